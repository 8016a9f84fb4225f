namespace Chalkrun.Game.Platform;

/// <summary>
/// The outside services the game uses, built once (by <c>Scene.LocalServices</c>) by whoever starts the game
/// (the executable, a test) and handed to it: vibration, the ad network, the two analytics services, the
/// remote settings and the sample server of the recorder.
/// </summary>
public sealed class GameServices : IDisposable
{
    public required IVibrationService Vibration { get; init; }
    public required IAdNetwork Ads { get; init; }
    public required ISocialAnalytics SocialAnalytics { get; init; }
    public required IGameAnalytics GameAnalytics { get; init; }
    public required IRemoteSettingsService RemoteSettings { get; init; }

    /// <summary>Where the sample recorder sends new digit samples.</summary>
    public required ISampleServer SampleServer { get; init; }

    /// <summary>Flushes and stops the services that work in the background.</summary>
    public void Dispose()
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var service in new object[] { Vibration, Ads, SocialAnalytics, GameAnalytics, RemoteSettings })
            if (seen.Add(service) && service is IDisposable d) d.Dispose();
    }
}
