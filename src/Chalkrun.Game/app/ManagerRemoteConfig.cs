using Chalkrun.Game.Storage;

namespace Chalkrun.Game.App;

/// <summary>Receives the remotely configured sample resolution of the recognizer and stores it.</summary>
public sealed class ManagerRemoteConfig : Engine.Scene.Component
{
    public const string logTag = "ManagerRemoteConfig";

    /// <summary>The remote key that feeds <see cref="rcSampleResolution"/>.</summary>
    public const string SampleResolutionKey = "rcSampleResolution";

    // Measured on the shipped samples against writers they were not built from: below 8 points the
    // reading falls off fast (76 % right at 4, 85 % at 6, 88 % at 8, 93 % at 20); above 64 it gets no
    // better while one drawing's classification goes from under a millisecond (64) to about 50 ms (128),
    // a visible stall of every drawing.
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
