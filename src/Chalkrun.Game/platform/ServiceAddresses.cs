using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Platform;

/// <summary>
/// Where the remote settings and the analytics collector are. Each comes from the command line, else
/// its environment variable, else the build-time setting; an empty value means none.
/// </summary>
public sealed record ServiceAddresses
{
    public const string RemoteConfigVariable = "CHALKRUN_REMOTE_CONFIG";
    public const string AnalyticsCollectorVariable = "CHALKRUN_ANALYTICS_URL";
    public const string RemoteConfigBuildSetting = "RemoteConfigUrl";
    public const string AnalyticsCollectorBuildSetting = "AnalyticsCollectorUrl";

    public static readonly ServiceAddresses None = new();

    public Uri? RemoteConfig { get; init; }
    public string? RemoteConfigProblem { get; init; }
    public Uri? AnalyticsCollector { get; init; }
    public string? AnalyticsCollectorProblem { get; init; }

    /// <summary>An absolute http or https address, or null with the reason.</summary>
    public static Uri? Parse(string text, out string? problem)
    {
        problem = null;
        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        problem = $"'{text}' is not an http or https address";
        return null;
    }

    /// <summary>The addresses in force: command line first, then the environment, then the build.</summary>
    public static ServiceAddresses Resolve(string? remoteConfigArgument, string? analyticsArgument, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var (remote, remoteProblem) = Pick(remoteConfigArgument, "--remote-config", RemoteConfigVariable, RemoteConfigBuildSetting, environment);
        var (collector, collectorProblem) = Pick(analyticsArgument, "--analytics-url", AnalyticsCollectorVariable, AnalyticsCollectorBuildSetting, environment);
        return new ServiceAddresses
        {
            RemoteConfig = remote,
            RemoteConfigProblem = remoteProblem,
            AnalyticsCollector = collector,
            AnalyticsCollectorProblem = collectorProblem,
        };
    }

    private static (Uri?, string?) Pick(string? argument, string option, string variable, string buildSetting, Func<string, string?> environment)
    {
        foreach (var (value, from) in new[] { (argument, option), (environment(variable), variable), (BuildSettingAttribute.Get(buildSetting), buildSetting) })
        {
            if (value is null) continue;
            if (value.Trim().Length == 0) return (null, null);
            var uri = Parse(value, out var problem);
            return (uri, uri is null ? $"{from}: {problem}" : null);
        }
        return (null, null);
    }
}
