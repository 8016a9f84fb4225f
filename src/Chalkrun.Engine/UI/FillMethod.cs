namespace Chalkrun.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial }
