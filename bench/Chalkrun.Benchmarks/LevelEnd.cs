using Chalkrun.Engine.Hosting;

namespace Chalkrun.Benchmarks;

/// <summary>
/// The end of a level as the log tells it: the end screen's line. The runner never reaches the track's last
/// metre (the finish throws it off the track first), so the log, not the distance, marks the end.
/// </summary>
public sealed class LevelEnd : IDisposable
{
    /// <summary>Ten minutes of game time: the slowest level (drawings slow the run) takes well under half.</summary>
    public const int MaxFrames = 60 * 600;

    private readonly EngineLog _log;

    public LevelEnd(EngineLog log)
    {
        _log = log;
        _log.LineWritten += OnLine;
    }

    public bool Reached { get; private set; }

    private void OnLine(LogLevel level, string line)
    {
        if (line.Contains("#CharacterControl: End of level: ", StringComparison.Ordinal)) Reached = true;
    }

    public void Dispose() => _log.LineWritten -= OnLine;
}
