namespace Chalkrun.Game.Platform;

public enum AdPosition { Bottom, Top }
