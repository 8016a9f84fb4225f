using Chalkrun.Game.App;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// The number of points drawings and samples are resampled to, as the recognizer can use it:
/// <see cref="Global.rcSampleResolution"/>, or <see cref="Default"/> while that is below <see cref="Minimum"/>
/// (a bad remote value), logged once when such a value arrives.
/// </summary>
public static class SampleResolution
{
    /// <summary>The smallest sample resolution that can resample a path (both its ends).</summary>
    public const int Minimum = 2;

    /// <summary>The resolution used while the configured one cannot resample a path.</summary>
    public const int Default = 20;

    private static int _lastSeen = Default;

    public static int InForce()
    {
        var n = Global.rcSampleResolution;
        var changed = n != _lastSeen;
        _lastSeen = n;
        if (n >= Minimum) return n;
        if (changed) UtilScript.LogError(Global.logTag, $"Sample resolution {n} is below {Minimum}; using {Default}");
        return Default;
    }
}
