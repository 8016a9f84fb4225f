using System.Globalization;
using System.Numerics;

namespace Chalkrun.Engine.Input;

/// <summary>
/// Pointer events replayed from a text file, one a line: <c>FRAME down|move|up X Y</c>. FRAME is the
/// number of the frame the event arrives in (0 is the first frame); X and Y are window pixels from the
/// top-left corner, as a desktop reports them, turned into the engine's bottom-left convention when they
/// are queued. A line <c>wait MOMENT</c> holds the lines after it until the game announces that moment
/// (<see cref="EngineContext.MomentReached"/>); their frames then count from the frame after it, so a
/// script follows the game's state however slowly the machine runs it. A line <c>quit</c> ends the game
/// there, as its own quit does. Blank lines and lines starting with <c>#</c> are skipped. Events of one frame keep their order; frames must not go backwards.
/// </summary>
public sealed class InputScript
{
    /// <summary>One line: a pointer event at a frame of its part of the script, or (with <see cref="WaitFor"/>)
    /// the wait for a moment that starts the next part.</summary>
    public readonly record struct Entry(long Frame, PointerEventKind Kind, Vector2 WindowPosition, int Line, string? WaitFor = null,
        bool Quit = false);

    private readonly Entry[] _entries;
    private int _next;
    // The frame the current part of the script counts from; the moment it waits for, once it waits.
    private long _partStart;
    private string? _waiting;
    private bool _released;
    private Action? _quit;

    private InputScript(Entry[] entries) => _entries = entries;

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>Whether every event has been queued.</summary>
    public bool IsFinished => _next >= _entries.Length;

    /// <summary>Reads a script; a line that cannot be read raises <see cref="FormatException"/> naming it.</summary>
    public static InputScript Parse(string text, string source = "input script")
    {
        var entries = new List<Entry>();
        var lines = text.Split('\n');
        long lastFrame = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var lineNumber = i + 1;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts[0].Equals("wait", StringComparison.OrdinalIgnoreCase))
            {
                if (parts.Length != 2) throw Bad(source, lineNumber, line, "expected wait MOMENT");
                entries.Add(new Entry(0, default, default, lineNumber, parts[1]));
                lastFrame = 0;
                continue;
            }
            if (parts.Length == 1 && parts[0].Equals("quit", StringComparison.OrdinalIgnoreCase))
            {
                entries.Add(new Entry(0, default, default, lineNumber, Quit: true));
                continue;
            }
            if (parts.Length != 4)
                throw Bad(source, lineNumber, line, "expected FRAME down|move|up X Y, wait MOMENT or quit");
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                throw Bad(source, lineNumber, line, $"'{parts[0]}' is not a frame number");
            if (frame < lastFrame)
                throw Bad(source, lineNumber, line, $"frame {frame} comes before frame {lastFrame} of an earlier line");
            PointerEventKind kind = parts[1].ToLowerInvariant() switch
            {
                "down" => PointerEventKind.Down,
                "move" => PointerEventKind.Move,
                "up" => PointerEventKind.Up,
                _ => throw Bad(source, lineNumber, line, $"'{parts[1]}' is not down, move or up"),
            };
            if (!TryCoordinate(parts[2], out var x) || !TryCoordinate(parts[3], out var y))
                throw Bad(source, lineNumber, line, "X and Y are numbers of pixels");
            lastFrame = frame;
            entries.Add(new Entry(frame, kind, new Vector2(x, y), lineNumber));
        }
        return new InputScript(entries.ToArray());
    }

    private static bool TryCoordinate(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) &&
        MathF.Abs(value) < 1e6f;

    private static FormatException Bad(string source, int line, string text, string why) =>
        new($"{source}, line {line}: {why}: \"{(text.Length > 80 ? text[..80] + "..." : text)}\"");

    /// <summary>Queues the events of <paramref name="frame"/> (and any overdue ones) on the input.</summary>
    public void QueueFrame(long frame, InputState input, int windowHeight)
    {
        if (_released)
        {
            _released = false;
            _waiting = null;
            _partStart = frame;
        }
        while (_waiting is null && _next < _entries.Length && _partStart + _entries[_next].Frame <= frame)
        {
            var e = _entries[_next++];
            if (e.WaitFor is { } moment)
            {
                _waiting = moment;
                break;
            }
            if (e.Quit)
            {
                _quit?.Invoke();
                continue;
            }
            input.QueuePointer(new PointerEvent(e.Kind, new Vector2(e.WindowPosition.X, windowHeight - e.WindowPosition.Y)));
        }
    }

    /// <summary>The script's wait is over when its moment comes; its next part starts with the next frame.</summary>
    public void MomentReached(string moment)
    {
        if (_waiting is not null && string.Equals(_waiting, moment, StringComparison.Ordinal)) _released = true;
    }

    /// <summary>The moment the script waits for, if it waits.</summary>
    public string? WaitingFor => _released ? null : _waiting;

    /// <summary>Replays this script on an engine: its events reach the frames they name.</summary>
    public void Attach(Hosting.FrameLoop loop, EngineContext engine)
    {
        loop.FrameStarting += frame => QueueFrame(frame, engine.Input, engine.Screen.Height);
        engine.MomentReached += MomentReached;
        _quit = engine.App.Quit;
    }
}
