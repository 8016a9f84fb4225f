namespace Chalkrun.Engine.UI;

public enum ImageShape { Rectangle, Rounded, Circle, Icon }
