namespace Chalkrun.Game.Storage;

/// <summary>The game's settings and the player's shared state.</summary>
public static partial class Global
{
    /// <summary>Number of points every gesture is resampled to.</summary>
    public static int rcSampleResolution = 20;

    public static int screenWidth = 540;
    public static int screenHeight = 960;
    public static float overYResolutionIncreaseRatio = 0.47f;
}
