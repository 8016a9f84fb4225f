using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Chalkrun.Window.Tests.Support;

/// <summary>The game running on a <see cref="PrivateDisplay"/>, on a data folder that may outlive it (a restart).</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    public GameProcess(PrivateDisplay display, string dataDirectory, string screenshotDirectory, int frames, params string[] extra)
        : this(display, dataDirectory, screenshotDirectory, frames, null, extra) { }

    public GameProcess(PrivateDisplay display, string dataDirectory, string screenshotDirectory, int frames,
        IReadOnlyDictionary<string, string>? environment, params string[] extra)
        : this(display, dataDirectory, screenshotDirectory, (long?)frames, environment, extra) { }

    /// <summary>The game until each of the moments has come.</summary>
    public GameProcess(PrivateDisplay display, string dataDirectory, string screenshotDirectory, WindowRun.Moments until, params string[] extra)
        : this(display, dataDirectory, screenshotDirectory, null, null, ["--until", string.Join(',', until.Names), .. extra]) { }

    /// <summary>The game for as long as the test drives it: <see cref="Close"/> ends it as its window's close would.</summary>
    public static GameProcess Open(PrivateDisplay display, string dataDirectory, string screenshotDirectory,
        IReadOnlyDictionary<string, string>? environment = null, params string[] extra) =>
        new(display, dataDirectory, screenshotDirectory, null, environment, extra);

    private GameProcess(PrivateDisplay display, string dataDirectory, string screenshotDirectory, long? frames,
        IReadOnlyDictionary<string, string>? environment, string[] extra)
    {
        DataDirectory = dataDirectory;
        ScreenshotDirectory = screenshotDirectory;
        Directory.CreateDirectory(screenshotDirectory);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // The pictures are judged at the world's full size, however busy the machine.
        psi.Environment["CHALKRUN_DYNAMIC_RESOLUTION"] = "0";
        psi.Environment["CHALKRUN_POINTER_TRACE"] = _tracePath;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), "--data-dir", dataDirectory,
                     "--screenshot-dir", screenshotDirectory })
            psi.ArgumentList.Add(a);
        if (frames is { } n)
        {
            psi.ArgumentList.Add("--frames");
            psi.ArgumentList.Add(n.ToString());
        }
        foreach (var a in extra) psi.ArgumentList.Add(a);
        // A data folder kept from an earlier run already has a log: this run's lines are those after it.
        _logStart = File.Exists(LogPath) ? new FileInfo(LogPath).Length : 0;
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string DataDirectory { get; }
    public string ScreenshotDirectory { get; }

    private readonly long _logStart;

    // Where the game writes the pointer each of its frames starts with (see Draw).
    private readonly string _tracePath = Path.Combine(Path.GetTempPath(), $"chalkrun-pointer-{Guid.NewGuid():N}");

    public string LogPath => Path.Combine(DataDirectory, "chalkrun.log");

    /// <summary>The log lines this run wrote.</summary>
    public string Log => File.Exists(LogPath) ? ReadShared(LogPath, _logStart) : "";

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    private static string ReadShared(string path, long from)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Seek(Math.Min(from, stream.Length), SeekOrigin.Begin);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Waits until the log has a line containing the text; false if the game ended or time ran out first
    /// (a time only a game that never gets there reaches, even on a busy machine).</summary>
    public bool WaitForLog(string text, double seconds = 240) => WaitForLogAfter(0, text, seconds);

    /// <summary>As <see cref="WaitForLog"/>, for a line written after the first <paramref name="from"/>
    /// characters of this run's log (after something the test did).</summary>
    public bool WaitForLogAfter(int from, string text, double seconds = 240)
    {
        bool Seen() => Log is var log && log.Length > from && log.IndexOf(text, from, StringComparison.Ordinal) >= 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (Seen()) return true;
            if (_process.HasExited) return Seen();
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Asks the game to quit (a TERM signal: it ends its frame, takes its last screenshot and keeps
    /// its window settings, as when its window is closed) and waits for it; its exit code.</summary>
    public int Close(double seconds = 300)
    {
        if (!_process.HasExited) _ = Kill(_process.Id, 15);
        return WaitForExit(seconds);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>Waits for the game to end; its exit code.</summary>
    public int WaitForExit(double seconds = 300)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            return -1;
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public Picture Shot(string moment)
    {
        var file = Directory.EnumerateFiles(ScreenshotDirectory, $"*-{moment}.png").Order().LastOrDefault();
        Assert.True(file is not null, $"No '{moment}' screenshot in {ScreenshotDirectory}. Log:\n{Log}\nOutput:\n{Output}");
        return Picture.Load(file!);
    }

    /// <summary>The number of the game's last frame, and the pointer (window pixels) and button it started with.</summary>
    private (long Frame, int X, int Y, bool Down)? PointerSeen()
    {
        try
        {
            var parts = File.ReadAllText(_tracePath).Split(' ', StringSplitOptions.TrimEntries);
            if (parts.Length == 4 && long.TryParse(parts[0], CultureInfo.InvariantCulture, out var frame) &&
                int.TryParse(parts[1], CultureInfo.InvariantCulture, out var x) && int.TryParse(parts[2], CultureInfo.InvariantCulture, out var y))
                return (frame, x, y, parts[3] == "1");
        }
        catch (IOException)
        {
            // Not written yet, or being rewritten: the next look sees it.
        }
        return null;
    }

    /// <summary>Waits until the game has the pointer at (x, y) and the button as given: with <paramref name="taken"/>,
    /// until two frames in a row have started with it (the frame between them has then taken that spot into a
    /// drawing, however slow the machine's frames are); else until one frame has started with it (that frame
    /// handles it, and whatever the pointer does next comes in a later frame).</summary>
    public bool WaitForPointer(int x, int y, bool down, bool taken = true, double seconds = 240)
    {
        long? first = null;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !_process.HasExited)
        {
            if (PointerSeen() is { } seen && seen.X == x && seen.Y == y && seen.Down == down)
            {
                first ??= seen.Frame;
                if (!taken || seen.Frame > first) return true;
            }
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>
    /// Draws the strokes with the real pointer (window pixels from the top left) at the pace the game takes
    /// them: each stroke pressed at its first spot and moved through the rest, each spot held until the game
    /// has seen it, and let go; the next stroke is pressed as soon as a frame has started with the release.
    /// A fixed pace would leave spots unseen on a busy machine, and the drawing would lose its shape. One
    /// xdotool takes every command, so the time between a release and the next press is the game's frame and
    /// the test's look at it, never the start of a process: the game's wait for a second stroke is shorter
    /// than that start can take on a busy machine.
    /// </summary>
    public void Draw(PrivateDisplay display, string window, IEnumerable<Vector2[]> strokes)
    {
        static string Num(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
        using var pointer = display.Session();
        void Hold(Vector2 p, bool down, bool taken = true) =>
            Assert.True(WaitForPointer((int)MathF.Round(p.X), (int)MathF.Round(p.Y), down, taken),
                $"the game never saw the pointer at {p} ({(down ? "pressed" : "up")}):\n{Log}\n{pointer.Errors}");

        var all = strokes.ToList();
        for (var s = 0; s < all.Count; s++)
        {
            var stroke = all[s];
            pointer.Run("mousemove", "--window", window, Num(stroke[0].X), Num(stroke[0].Y), "mousedown", "1");
            Hold(stroke[0], down: true);
            foreach (var p in stroke.Skip(1))
            {
                pointer.Run("mousemove", "--window", window, Num(p.X), Num(p.Y));
                Hold(p, down: true);
            }
            pointer.Run("mouseup", "1");
            // A release the next stroke follows is the game's once a frame has started with it.
            Hold(stroke[^1], down: false, taken: s == all.Count - 1);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        File.Delete(_tracePath);
    }
}
