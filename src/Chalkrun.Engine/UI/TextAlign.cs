namespace Chalkrun.Engine.UI;

public enum TextAlign { Left, Center, Right }
