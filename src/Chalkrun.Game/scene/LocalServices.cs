using Chalkrun.Engine;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Tools.Recorder;
using Chalkrun.Game.UI;

namespace Chalkrun.Game.Scene;

/// <summary>The one place the game's outside services are built: the executable, the tests and the
/// benchmarks all start the game on services made here.</summary>
public static class LocalServices
{
    /// <summary>The local implementations: the engine's vibration, the house ads, the analytics journal in
    /// the data folder (sent to a collector when there is one), remote settings over HTTP when an address is
    /// given, and the sample server by FTP with the build's settings or the environment's.</summary>
    public static GameServices Build(string dataDirectory, ServiceAddresses? addresses = null, HouseAdSettings? ads = null,
        AnalyticsSettings? analytics = null, RemoteSettingsLimits? remoteLimits = null, SampleServerSettings? samples = null)
    {
        addresses ??= ServiceAddresses.None;
        var journal = new AnalyticsJournal(dataDirectory, (analytics ?? new AnalyticsSettings()) with
        {
            Collector = addresses.AnalyticsCollector,
            CollectorProblem = addresses.AnalyticsCollectorProblem,
        });
        var local = new LocalAnalytics(journal);
        return new GameServices
        {
            Vibration = new EngineVibration(),
            Ads = new HouseAdNetwork(ads ?? HouseAdSettings.FromBuild(), HouseAdScreen.Build),
            SocialAnalytics = local,
            GameAnalytics = local,
            RemoteSettings = new HttpRemoteSettings(addresses.RemoteConfig, remoteLimits, addresses.RemoteConfigProblem),
            SampleServer = new FtpSampleServer(samples ?? SampleServerSettings.Resolve()),
        };
    }

    /// <summary>The services of a game on <paramref name="engine"/>'s data folder with the build's house ads
    /// under the engine's seed, and no remote settings or collector.</summary>
    public static GameServices For(EngineContext engine) =>
        Build(engine.Data.Path, ads: HouseAdSettings.FromBuild(engine.Options.Seed));
}
