namespace Chalkrun.Game.Platform;

/// <summary>Bounds of a fetch, so no answer can stall or swamp the game.</summary>
public sealed record RemoteSettingsLimits
{
    /// <summary>The whole fetch, from connecting to the last byte.</summary>
    public TimeSpan TimeOut { get; init; } = TimeSpan.FromSeconds(5);
    public int MaxBytes { get; init; } = 64 * 1024;
    public int MaxDepth { get; init; } = 16;
    public int MaxRedirects { get; init; } = 5;
}
