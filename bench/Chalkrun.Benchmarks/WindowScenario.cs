using System.Diagnostics;
using System.Globalization;
using Chalkrun.Engine;
using Chalkrun.Engine.Hosting;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Tools.Autoplay;
using Chalkrun.Raylib.Window;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chalkrun.Benchmarks;

/// <summary>
/// <c>window-run --scene home|level|busiest|bare [--window WxH] [--unpaced] [--seed S] [--frames N] [--headless] [--alloc-types] [--data-dir DIR]</c>: the
/// real game in the real window (on the caller's DISPLAY), one line per part of it, for
/// <c>bench/perf-report.sh</c>. Per part: frame intervals (start of a frame to the start of the next;
/// unpaced that is the frame's whole work), the main thread's allocation per frame and gen0 collections.
/// <list type="bullet">
/// <item><c>home</c>: the home screen, from its second second on.</item>
/// <item><c>level</c>: the built-in player on a regular level, taking the five-fold offer: its home moment, the level (run start to
/// end screen), the five-fold count-up with its coin flight (the ad closing to the pay) and the change to the
/// next level (NEXT pressed; its worst frame is the interval's max).</item>
/// <item><c>busiest</c>: <see cref="DrawingScenario"/>'s busiest moments (fever, a wall bursting as a drawing is read).</item>
/// <item><c>bare</c>: a bare Raylib-cs window that clears and draws a line of text, the yardstick.</item>
/// </list>
/// Each run starts on an empty data folder (a first start: the digit samples read from their files) unless
/// <c>--data-dir</c> names one to keep (run twice, the second is a later start, the samples read from their caches).
/// </summary>
public static class WindowScenario
{
    private const int Before = 5;
    private const int Moments = 8;

    private sealed class Frames
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        // Room for the longest run up front: growing the lists would count as the game's allocation.
        public readonly List<double> Starts = new(40_000);
        public readonly List<long> Allocated = new(40_000);
        public readonly List<int> Gen0 = new(40_000);
        public readonly List<int> Gen1 = new(40_000);
        public readonly List<double> Paused = new(40_000);
        public readonly List<long> Compiled = new(40_000);

        public int Count => Starts.Count;

        public void Mark()
        {
            Starts.Add(_clock.Elapsed.TotalMilliseconds);
            Allocated.Add(GC.GetAllocatedBytesForCurrentThread());
            Gen0.Add(GC.CollectionCount(0));
            Gen1.Add(GC.CollectionCount(1));
            Paused.Add(GC.GetTotalPauseDuration().TotalMilliseconds);
            Compiled.Add(System.Runtime.JitInfo.GetCompiledMethodCount());
        }

        /// <summary>One line for frames [from, to) (each frame's interval to the next).</summary>
        public string Line(string name, IEnumerable<(int From, int To)> ranges)
        {
            var intervals = new List<double>();
            long bytes = 0;
            var gen0 = 0;
            foreach (var (from, to) in ranges)
            {
                var a = Math.Max(from, 1);
                var b = Math.Min(to, Count - 1);
                for (var f = a; f < b; f++)
                {
                    intervals.Add(Starts[f + 1] - Starts[f]);
                    bytes += Allocated[f + 1] - Allocated[f];
                    gen0 += Gen0[f + 1] - Gen0[f];
                }
            }
            if (intervals.Count == 0) return $"part {name}: no frames";
            var seconds = intervals.Sum() / 1000;
            return string.Create(CultureInfo.InvariantCulture,
                $"part {name}: frames {intervals.Count}; interval median {FrameStats.Percentile(intervals, 50):0.00} p95 {FrameStats.Percentile(intervals, 95):0.00} " +
                $"p99 {FrameStats.Percentile(intervals, 99):0.00} max {intervals.Max():0.00}; fps {intervals.Count / seconds:0.0}; " +
                $"alloc {bytes / (double)intervals.Count:0} B/frame; gen0 {gen0}, gen0/min {gen0 / (seconds / 60):0.0}");
        }

        /// <summary>The <paramref name="count"/> longest frames of [from, to), longest first, with what else happened in
        /// them: collections and their pause, methods compiled (on any thread), bytes allocated. Frame numbers count from
        /// <paramref name="origin"/>.</summary>
        public string LongestFrames(string name, int from, int to, int origin, int count = 5)
        {
            var frames = Enumerable.Range(Math.Max(from, 1), Math.Max(0, Math.Min(to, Count - 1) - Math.Max(from, 1)))
                .OrderByDescending(f => Starts[f + 1] - Starts[f]).Take(count)
                .Select(f => string.Create(CultureInfo.InvariantCulture,
                    $"{f - origin:+0;-0;0}: {Starts[f + 1] - Starts[f]:0.0} ms (gen0 {Gen0[f + 1] - Gen0[f]}, gen1 {Gen1[f + 1] - Gen1[f]}, " +
                    $"paused {Paused[f + 1] - Paused[f]:0.0} ms, compiled {Compiled[f + 1] - Compiled[f]}, alloc {(Allocated[f + 1] - Allocated[f]) / 1024.0:0} KB)"));
            return $"longest {name}: {string.Join("; ", frames)}";
        }
    }

    public static int Run(string[] args)
    {
        var scene = "home";
        (int W, int H) size = (540, 960);
        var unpaced = false;
        var seed = 1;
        long? frames = null;
        var headless = false;
        string? dataDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene": scene = args[++i]; break;
                case "--window":
                    var parts = args[++i].Split('x');
                    size = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
                    break;
                case "--unpaced": unpaced = true; break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--alloc-types": AllocationTypes.Wanted = true; break;
                case "--headless": headless = true; break;
                case "--data-dir": dataDir = args[++i]; break;
                default:
                    Console.Error.WriteLine($"window-run: unknown argument '{args[i]}'");
                    Console.Error.WriteLine("usage: window-run --scene home|level|busiest|bare [--window WxH] [--unpaced] [--seed S] [--frames N] [--headless] [--alloc-types] [--data-dir DIR]");
                    return 2;
            }
        }
        var code = scene switch
        {
            "bare" => Bare(size, unpaced, frames ?? 600),
            "home" or "level" or "busiest" => Game(scene, size, unpaced, seed, frames, headless, dataDir),
            _ => -1,
        };
        if (code == -1)
        {
            Console.Error.WriteLine($"window-run: unknown scene '{scene}'");
            return 2;
        }
        AllocationTypes.Report();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak memory {PeakMegabytes():0} MB"));
        return code;
    }

    private static double PeakMegabytes()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / 1048576.0;
    }

    private static int Bare((int W, int H) size, bool unpaced, long count)
    {
        var frames = new Frames();
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(size.W, size.H, "bare");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("window-run: the window could not be opened (is DISPLAY a running X server?)");
            return 1;
        }
        SetTargetFPS(unpaced ? 0 : 60);
        for (var f = 0; f < count && !WindowShouldClose(); f++)
        {
            frames.Mark();
            BeginDrawing();
            ClearBackground(Color.SkyBlue);
            DrawText("bare", 20, 20, 40, Color.White);
            EndDrawing();
            if (f == 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame {SinceStart():0} ms"));
        }
        frames.Mark();
        CloseWindow();
        Console.WriteLine(frames.Line("bare", [(60, frames.Count)]));
        return 0;
    }

    private static double SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    private static int Game(string scene, (int W, int H) size, bool unpaced, int seed, long? count, bool headless, string? keptDir)
    {
        var dir = keptDir is null ? Directory.CreateTempSubdirectory("chalkrun-window-run-").FullName : Directory.CreateDirectory(keptDir).FullName;
        try
        {
            if (scene != "home") DrawingScenario.StoreLevel(dir, level: AutoplayLevel.Level);
            var options = new EngineOptions { DataDirectory = dir, LogToConsole = false, Seed = seed };
            using var services = LocalServices.Build(dir, ServiceAddresses.Resolve(null, null), HouseAdSettings.FromBuild(seed));
            var frames = new Frames();
            var marks = new Dictionary<string, int>();
            DrawingScenario? busiest = null;
            var done = false;
            int? nextAt = null;
            AutoPlayer? player = null;
            void Attach(FrameLoop loop, EngineContext engine)
            {
                if (scene == "busiest") busiest = new DrawingScenario(engine, loop, seed);
                loop.FrameStarting += _ =>
                {
                    frames.Mark();
                    // The coin flight follows the five-fold offer only: a player that said no thanks would leave the
                    // coin flight and the level change unmeasured, as the seed and the frame times fell.
                    if (scene == "level" && player is null && engine.Scene.FindObjectOfType<AutoPlayer>() is { } p)
                    {
                        player = p;
                        p.fiveFoldChance = 1f;
                    }
                    if (unpaced) engine.App.TargetFrameRate = 0;
                    if (busiest is { Moments: >= Moments } b && frames.Count > b.LastMomentFrame + DrawingScenario.FramesAfter + 2) done = true;
                    if (nextAt is { } n && frames.Count > n + AfterNext + 2) done = true;
                    if (done) engine.App.Quit();
                };
                engine.Log.LineWritten += (_, line) =>
                {
                    // In order: each part's opening line counts only once the part before it has closed.
                    if (marks.Count < LevelMarks.Length && line.Contains(LevelMarks[marks.Count].Text, StringComparison.Ordinal))
                    {
                        marks[LevelMarks[marks.Count].Name] = frames.Count;
                        // Samples from the run on, not the start-up's.
                        if (AllocationTypes.Wanted) AllocationTypes.Listen();
                    }
                    if (scene == "level" && marks.ContainsKey("next")) nextAt ??= frames.Count;
                };
            }
            // Unpaced, the game's time runs in more, shorter frames.
            var budget = count ?? scene switch
            {
                "home" => 600,
                "busiest" => 600 + Moments * 400,
                _ => 60 * 120,
            } * (unpaced ? 4L : 1L);
            var game = new GameOptions { Autoplay = scene == "level" };
            if (headless)
            {
                // The same frames without a window: what the game itself costs.
                using var host = new HeadlessHost(options);
                Attach(host.Loop, host.Engine);
                ChalkrunGame.Start(host.Engine, game, services);
                for (var f = 0L; f < budget && !host.Engine.App.QuitRequested; f++) host.Step();
            }
            else
            {
                var code = WindowHost.Run(options, engine => ChalkrunGame.Start(engine, game, services), budget, Attach, new WindowOptions { Size = size });
                if (code != 0) return code;
            }
            switch (scene)
            {
                case "home":
                    Console.WriteLine(frames.Line("home", [(60, frames.Count)]));
                    break;
                case "busiest":
                    Console.WriteLine(frames.Line("busiest", busiest!.MomentFrames.Select(m => ((int)m - Before, (int)m + DrawingScenario.FramesAfter))));
                    break;
                default:
                    int At(string name) => marks.TryGetValue(name, out var f) ? f : -1;
                    // A part whose marks did not both come within the frames allowed has no figures (not the run's first frames).
                    string Part(string name, string from, string to, int before = 0, int after = 0) =>
                        At(from) < 0 || At(to) < 0 ? $"part {name}: not reached in {budget} frames ('{(At(from) < 0 ? from : to)}' did not come)"
                        : frames.Line(name, [(At(from) - before, At(to) + after)]);
                    Console.WriteLine(Part("level", "run", "end"));
                    Console.WriteLine(Part("coin-flight", "ad-closed", "paid"));
                    // The level change: the frame that pressed NEXT copies the next map and drops the old one.
                    Console.WriteLine(Part("next", "next", "next", Before, AfterNext));
                    // The coin flight's and the level change's longest frames, and what else they did.
                    if (At("ad-closed") >= 0 && At("paid") >= 0) Console.WriteLine(frames.LongestFrames("coin-flight", At("ad-closed"), At("paid"), At("ad-closed")));
                    if (At("next") >= 0) Console.WriteLine(frames.LongestFrames("next", At("next") - Before, At("next") + AfterNext, At("next")));
                    break;
            }
            var log = Path.Combine(dir, "chalkrun.log");
            foreach (var line in File.Exists(log) ? File.ReadLines(log) : [])
                if (line.Contains("Frame times over", StringComparison.Ordinal) || line.Contains("First frame drawn", StringComparison.Ordinal))
                    Console.WriteLine("log: " + line[(line.IndexOf("INFO", StringComparison.Ordinal) + 8)..]);
            return 0;
        }
        finally
        {
            if (keptDir is null) Directory.Delete(dir, true);
        }
    }

    /// <summary>Log lines that open and close the parts of a level.</summary>
    private static readonly (string Name, string Text)[] LevelMarks =
    [
        ("run", "#CharacterControl: Run started on level"),
        ("end", "#CharacterControl: End of level: "),
        ("ad-closed", "#ManagerAds: OnRewardedVideoClosedEvent received"),
        ("paid", "#CharacterControl: Paid "),
        ("next", "#CharacterControl: Level "),
    ];

    /// <summary>Frames after the level change that still count to it (the new map's first frames start its pieces).</summary>
    private const int AfterNext = 30;
}
