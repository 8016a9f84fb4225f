using Chalkrun.Game.Storage;

namespace Chalkrun.Game.App;

/// <summary>Receives the remotely configured sample resolution of the recognizer and stores it.</summary>
public sealed class ManagerRemoteConfig : Engine.Scene.Component
{
    public const string logTag = "ManagerRemoteConfig";

    /// <summary>The remote key that feeds <see cref="rcSampleResolution"/>.</summary>
    public const string SampleResolutionKey = "rcSampleResolution";

    // Below 8 points a drawn 1, 7 and 4 lose what tells them apart; above 64 every drawing costs the
    // recognizer several times as much for no better reading.
    public const int MinSampleResolution = 8;
    public const int MaxSampleResolution = 64;

    public int rcSampleResolution
    {
        get => Global.rcSampleResolution;
        set
        {
            UtilScript.Log(logTag, "Remote Config Retrieved. Key rcSampleResolution");
            var v = Math.Clamp(value, MinSampleResolution, MaxSampleResolution);
            if (v != value)
                UtilScript.LogError(logTag,
                    $"rcSampleResolution {value} is outside {MinSampleResolution}..{MaxSampleResolution}; {v} is stored instead");
            Global.sampleResolution = v;
        }
    }
}
