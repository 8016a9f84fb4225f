namespace Chalkrun.Game.Platform;

public enum AdSize { Banner }
