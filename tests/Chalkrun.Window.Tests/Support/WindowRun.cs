using System.Diagnostics;
using System.Text;

namespace Chalkrun.Window.Tests.Support;

/// <summary>
/// One run of a program that opens a window: a fresh data folder and screenshot folder, the program's
/// exit code and output, and the screenshots it wrote. The folders are removed on dispose unless
/// CHALKRUN_KEEP_TEST_SHOTS is set, so failing pictures can be looked at.
/// </summary>
public sealed class WindowRun : IDisposable
{
    // Only for a run that never gets where it was sent: a run ends at its moments, however busy the machine.
    // A whole level on a machine loaded many times over its cores took more than five minutes.
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(15);

    /// <summary>The moments a run goes on until (<c>--until</c>): it ends once each has been announced; with
    /// none, once it ends itself.</summary>
    public sealed record Moments(string[] Names);

    public static Moments Until(params string[] names) => new(names);

    private WindowRun(string root)
    {
        Root = root;
        DataDirectory = Path.Combine(root, "data");
        ScreenshotDirectory = Path.Combine(root, "shots");
        Directory.CreateDirectory(DataDirectory);
        Directory.CreateDirectory(ScreenshotDirectory);
    }

    public string Root { get; }
    public string DataDirectory { get; }
    public string ScreenshotDirectory { get; }
    public int ExitCode { get; private set; }
    public string Output { get; private set; } = "";

    /// <summary>The game's log (every line; the console shows only warnings and errors unless --verbose).</summary>
    public string Log => Path.Combine(DataDirectory, "chalkrun.log") is var path && File.Exists(path) ? File.ReadAllText(path) : "";

    /// <summary>The game itself: the built <c>chalkrun</c> next to the test assembly.</summary>
    public static WindowRun Game(int frames, params string[] extra) =>
        Start(Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), [], frames, extra);

    /// <summary>The game on a data folder that <paramref name="prepare"/> fills first (a stored level, say).</summary>
    public static WindowRun Game(int frames, Action<string> prepare, params string[] extra) =>
        Start(Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), [], frames, extra, prepare);

    /// <summary>The game with environment variables of its own (a sample server's address, say).</summary>
    public static WindowRun Game(int frames, IReadOnlyDictionary<string, string> environment, params string[] extra) =>
        Start(Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), [], frames, extra, environment: environment);

    /// <summary>The game until each of <paramref name="until"/>'s moments has come.</summary>
    public static WindowRun Game(Moments until, params string[] extra) =>
        Start(Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), [], null, [.. UntilArgs(until), .. extra]);

    /// <summary>The game on a data folder that <paramref name="prepare"/> fills first, until the moments have come.</summary>
    public static WindowRun Game(Moments until, Action<string> prepare, params string[] extra) =>
        Start(Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), [], null, [.. UntilArgs(until), .. extra], prepare);

    /// <summary>The game with environment variables of its own, until the moments have come.</summary>
    public static WindowRun Game(Moments until, IReadOnlyDictionary<string, string> environment, params string[] extra) =>
        Start(Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), [], null, [.. UntilArgs(until), .. extra], environment: environment);

    /// <summary>A test scene until the moments it announces have come.</summary>
    public static WindowRun Scene(string name, Moments until) =>
        Start(typeof(WindowRun).Assembly.Location, ["scene", name], null, UntilArgs(until));

    // No moments: the run ends by itself (an input script's quit, the scene's own end).
    private static string[] UntilArgs(Moments until) => until.Names.Length == 0 ? [] : ["--until", string.Join(',', until.Names)];

    /// <summary>The game started with no display at all (no DISPLAY, no xvfb-run).</summary>
    public static WindowRun GameWithoutDisplay(int frames)
    {
        var run = new WindowRun(Directory.CreateTempSubdirectory("chalkrun-window-").FullName);
        run.Execute([Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), "--data-dir", run.DataDirectory, "--frames", frames.ToString()],
            withDisplay: false);
        return run;
    }

    /// <summary>A test scene (see <see cref="TestScenes"/>) in the real window host.</summary>
    public static WindowRun Scene(string name, int frames) =>
        Start(typeof(WindowRun).Assembly.Location, ["scene", name], frames, []);

    private static WindowRun Start(string assembly, string[] lead, int? frames, string[] extra, Action<string>? prepare = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var run = new WindowRun(Directory.CreateTempSubdirectory("chalkrun-window-").FullName);
        prepare?.Invoke(run.DataDirectory);
        var args = new List<string> { assembly };
        args.AddRange(lead);
        args.AddRange(["--data-dir", run.DataDirectory, "--screenshot-dir", run.ScreenshotDirectory]);
        if (frames is { } n) args.AddRange(["--frames", n.ToString()]);
        // Each frame one 60th of a second of the game's time: on a busy machine the pictures are the same, only later.
        args.Add("--steady-frames");
        args.AddRange(extra);
        // xvfb-run -a can lose a race for a display number with another run starting at the same moment.
        for (var attempt = 1; ; attempt++)
        {
            run.Execute(args, environment: environment);
            var lostRace = run.ExitCode != 0 && Display.Existing is null &&
                           run.Output.Contains("Xvfb failed to start", StringComparison.OrdinalIgnoreCase);
            if (!lostRace || attempt == 3) break;
            Thread.Sleep(500 * attempt);
        }
        return run;
    }

    private void Execute(IReadOnlyList<string> dotnetArgs, bool withDisplay = true, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!withDisplay)
        {
            psi.FileName = dotnet;
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        else if (Display.Existing is null)
        {
            psi.FileName = Display.XvfbRun!;
            foreach (var a in new[] { "-a", "-s", Display.XvfbScreen, dotnet }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = dotnet;
        foreach (var a in dotnetArgs) psi.ArgumentList.Add(a);
        // The pictures are judged at the world's full size, however busy the machine.
        psi.Environment["CHALKRUN_DYNAMIC_RESOLUTION"] = "0";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;

        var output = new StringBuilder();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output) output.AppendLine($"(killed after {Timeout.TotalSeconds} s)");
        }
        process.WaitForExit();
        ExitCode = process.HasExited ? process.ExitCode : -1;
        lock (output) Output = output.ToString();
    }

    private readonly Dictionary<string, Picture> _shots = [];

    /// <summary>The screenshot taken at a moment ("exit", or a name the scene gave), read once.</summary>
    public Picture Shot(string moment)
    {
        lock (_shots)
        {
            if (!_shots.TryGetValue(moment, out var picture)) _shots[moment] = picture = LoadShot(moment);
            return picture;
        }
    }

    private Picture LoadShot(string moment)
    {
        var file = Directory.EnumerateFiles(ScreenshotDirectory, $"*-{moment}.png").Order().LastOrDefault();
        Assert.True(file is not null, $"No '{moment}' screenshot in {ScreenshotDirectory}. Exit code {ExitCode}. Output:\n{Output}");
        return Picture.Load(file!);
    }

    public IReadOnlyList<string> ShotNames =>
        Directory.EnumerateFiles(ScreenshotDirectory, "*.png").Select(Path.GetFileName).Order().ToList()!;

    public void AssertSucceeded() =>
        Assert.True(ExitCode == 0, $"Exit code {ExitCode}. Output:\n{Output}");

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("CHALKRUN_KEEP_TEST_SHOTS") is { Length: > 0 }) return;
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
