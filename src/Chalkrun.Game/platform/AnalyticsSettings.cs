namespace Chalkrun.Game.Platform;

/// <summary>How the analytics journal keeps and sends its events.</summary>
public sealed record AnalyticsSettings
{
    /// <summary>Where batches of events are posted; null keeps them on this machine only.</summary>
    public Uri? Collector { get; init; }

    /// <summary>Why an address that was given cannot be used, said once in the log.</summary>
    public string? CollectorProblem { get; init; }

    public int BatchSize { get; init; } = 50;

    /// <summary>Most events kept waiting for the collector; beyond it the oldest are dropped and counted.</summary>
    public int MaxUnsent { get; init; } = 5000;

    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan LastRetry { get; init; } = TimeSpan.FromMinutes(2);
}
