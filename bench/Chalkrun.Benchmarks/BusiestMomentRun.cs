using System.Diagnostics;
using System.Globalization;
using Chalkrun.Engine;
using Chalkrun.Engine.Hosting;
using Chalkrun.Game.App;
using Chalkrun.Game.Scene;
using Chalkrun.Raylib.Window;

namespace Chalkrun.Benchmarks;

/// <summary>
/// <c>busiest [--window [--unpaced]] [--plain] [--moments N] [--seed S] [--resolution R]</c>: plays
/// <see cref="DrawingScenario"/> (its busiest form, or with <c>--plain</c> its plain one) in the real game
/// and reports the frames around each moment, a moment being the frame that classifies a drawing. Headless
/// it times each frame's work (the engine's frame without drawing); in the window (on the caller's DISPLAY,
/// under Xvfb) it times the interval from each frame's start to the next, which is what the player sees.
/// <c>--unpaced</c> lifts the window's 60 fps pacing, so an interval is the frame's whole work. With
/// <c>CHALKRUN_FRAME_STATS=1</c> the window's own per-phase figures for the whole run follow.
/// </summary>
public static class BusiestMomentRun
{
    /// <summary>Frames before a classification counted as part of its moment (the runner at the wall,
    /// the drawing's last points).</summary>
    private const int Before = 5;

    public static int Run(string[] args)
    {
        var window = false;
        var unpaced = false;
        var busiest = true;
        var moments = 12;
        var seed = 1;
        var resolution = 20;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--window": window = true; break;
                case "--unpaced": unpaced = true; break;
                case "--plain": busiest = false; break;
                case "--moments": moments = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--resolution": resolution = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"busiest: unknown argument '{args[i]}'");
                    Console.Error.WriteLine("usage: busiest [--window [--unpaced]] [--plain] [--moments N] [--seed S] [--resolution R]");
                    return 2;
            }
        }

        var dir = Directory.CreateTempSubdirectory("chalkrun-busiest-").FullName;
        try
        {
            DrawingScenario.StoreLevel(dir, resolution);
            var options = new EngineOptions { DataDirectory = dir, LogToConsole = false, Seed = seed };
            var clock = Stopwatch.StartNew();
            var starts = new List<double>();
            var work = new List<double>();
            DrawingScenario? scenario = null;
            void Attach(FrameLoop loop, EngineContext engine)
            {
                scenario = new DrawingScenario(engine, loop, seed, busiest);
                loop.FrameStarting += _ =>
                {
                    starts.Add(clock.Elapsed.TotalMilliseconds);
                    // The game asks for 60 fps as it starts; unpaced, the window runs as fast as it can.
                    if (unpaced) engine.App.TargetFrameRate = 0;
                };
            }

            // Enough frames for every moment: a cycle waits out its fever (3 s of game time) and a little more.
            var frameBudget = (600 + moments * 260L) * (unpaced ? 4 : 1);
            if (window)
            {
                var code = WindowHost.Run(options, engine => ChalkrunGame.Start(engine, new GameOptions(), LocalServices.For(engine)), frameBudget, Attach);
                if (code != 0) return code;
            }
            else
            {
                using var host = new HeadlessHost(options);
                Attach(host.Loop, host.Engine);
                ChalkrunGame.Start(host.Engine, new GameOptions(), LocalServices.For(host.Engine));
                for (var f = 0L; f < frameBudget && scenario!.Moments < moments; f++)
                {
                    var t0 = clock.Elapsed.TotalMilliseconds;
                    host.Step();
                    work.Add(clock.Elapsed.TotalMilliseconds - t0);
                }
                // One more cycle's worth of frames, so the last moment has its frames after.
                for (var f = 0; f < DrawingScenario.FramesAfter; f++)
                {
                    var t0 = clock.Elapsed.TotalMilliseconds;
                    host.Step();
                    work.Add(clock.Elapsed.TotalMilliseconds - t0);
                }
            }

            Report(scenario!, busiest, window, starts, work, Path.Combine(dir, "chalkrun.log"));
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static void Report(DrawingScenario scenario, bool busiest, bool window, List<double> starts, List<double> work, string logPath)
    {
        var log = File.Exists(logPath) ? File.ReadAllLines(logPath) : [];
        // A log line without its time stamp and level.
        string LogLine(string text) => log.LastOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } l ? l[(l.IndexOf('#') is var i and >= 0 ? i : l.IndexOf(text, StringComparison.Ordinal))..] : "";
        Console.WriteLine(LogLine("CharacterControl: Level "));
        Console.WriteLine(window ? "Window frame intervals (start of a frame to the start of the next), ms" : "Headless frame work (the engine's whole frame, no drawing), ms");
        // The value of frame f: its work, or in the window the interval from its start to the next frame's.
        double? Value(long f) => window
            ? f + 1 < starts.Count && f >= 0 ? starts[(int)f + 1] - starts[(int)f] : null
            : f >= 0 && f < work.Count ? work[(int)f] : null;

        var momentFrames = new List<double>();
        var spans = new List<double>();
        var n = 0;
        foreach (var m in scenario.MomentFrames)
        {
            var span = Enumerable.Range(-Before, Before + DrawingScenario.FramesAfter).Select(k => Value(m + k)).ToList();
            if (span.Any(v => v is null) || Value(m) is not { } at) continue;
            var values = span.Select(v => v!.Value).ToList();
            var offset = n < scenario.BurstOffsets.Count ? scenario.BurstOffsets[n] : null;
            var points = n < scenario.DrawingPoints.Count ? scenario.DrawingPoints[n] : 0;
            n++;
            momentFrames.Add(at);
            spans.AddRange(values);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"moment {n,2} (frame {m}, {points} points{(busiest ? ", wall burst " + (offset is { } o ? o == 0 ? "in the same frame" : o < 0 ? $"{-o} frame(s) before" : $"{o} frame(s) after" : "not seen") : "")}): " +
                $"classifying frame {at:0.00}; its {values.Count} frames: median {Percentile(values, 50):0.00}, p95 {Percentile(values, 95):0.00}, max {values.Max():0.00}"));
        }
        if (n == 0)
        {
            Console.WriteLine("no complete moment: the run was too short");
            return;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"classifying frames ({n}): median {Percentile(momentFrames, 50):0.00}, p95 {Percentile(momentFrames, 95):0.00}, max {momentFrames.Max():0.00}; " +
            $"without the first: median {Percentile(momentFrames.Skip(1).ToList(), 50):0.00}, max {(n > 1 ? momentFrames.Skip(1).Max() : double.NaN):0.00}"));
        var fps = window ? $", {spans.Count / (spans.Sum() / 1000):0.0} fps" : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all {spans.Count} frames of the moments: median {Percentile(spans, 50):0.00}, p95 {Percentile(spans, 95):0.00}, max {spans.Max():0.00}{fps}"));
        if (window && LogLine("Frame times over") is { Length: > 0 } stats) Console.WriteLine("whole run: " + stats);
    }

    private static double Percentile(IReadOnlyList<double> samples, double percent) => FrameStats.Percentile(samples, percent);
}
