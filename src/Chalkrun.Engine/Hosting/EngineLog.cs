namespace Chalkrun.Engine.Hosting;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's information, warning and error logs: a log file in the data folder that gets
/// every line, the console (warnings and errors, and information lines only when asked for), and any
/// listeners (tests read the lines from here).</summary>
public sealed class EngineLog : IDisposable
{
    private readonly bool _toConsole;
    private readonly bool _infoToConsole;
    private readonly StreamWriter? _file;
    private readonly List<(LogLevel Level, string Line)> _lines = [];
    private readonly Lock _gate = new();

    private const int MaxKeptLines = 20_000;

    public EngineLog(bool toConsole, string? filePath, bool infoToConsole = false)
    {
        _toConsole = toConsole;
        _infoToConsole = infoToConsole;
        if (filePath is null) return;
        try
        {
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                AutoFlush = true,
            };
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Log file {filePath} cannot be opened: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine($"Log file {filePath} cannot be opened: {e.Message}");
        }
    }

    /// <summary>Every line written since the engine started, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Line)> Lines => _lines;

    public event Action<LogLevel, string>? LineWritten;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // One line at a time: the start builds parts of the game on workers, and any of them may have something to say.
        lock (_gate)
        {
            // Keep a bounded history: long sessions must not grow without end.
            if (_lines.Count >= MaxKeptLines) _lines.RemoveRange(0, MaxKeptLines / 2);
            _lines.Add((level, message));
            var stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level.ToString().ToUpperInvariant(),-7} {message}";
            if (_toConsole)
            {
                if (level == LogLevel.Info)
                {
                    if (_infoToConsole) Console.Out.WriteLine(message);
                }
                else Console.Error.WriteLine($"{level}: {message}");
            }
            try { _file?.WriteLine(stamped); }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            LineWritten?.Invoke(level, message);
        }
    }

    public void Dispose()
    {
        // What a full disk kept from the file is lost, but it must not end the process at exit.
        try { _file?.Dispose(); }
        catch (IOException) { }
    }
}
