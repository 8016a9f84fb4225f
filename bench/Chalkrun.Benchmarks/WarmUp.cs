using System.Diagnostics;
using System.Globalization;
using Chalkrun.Engine;
using Chalkrun.Engine.Hosting;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Scene;
using Chalkrun.Raylib.Window;

namespace Chalkrun.Benchmarks;

/// <summary>
/// <c>warm-up [--levels 12] [--passes 2] [--seed S] [--window WxH] [--headless]</c>: how much slower the first levels run
/// than warm ones. The built-in player plays the first <c>levels</c> levels from an empty data folder, then again from
/// another empty one in the same process (the second pass plays the same frames on code already compiled and tiered
/// up), unpaced, every frame moving the game on by 1/60 s. Per level and pass: the median frame work (start of a frame
/// to the start of the next) and its 90th percentile; then each level's first-pass median over its last pass's.
/// Runtime settings (<c>DOTNET_TieredPGO</c>, <c>DOTNET_TC_QuickJitForLoops</c>, ...) are measured by running it under each.
/// </summary>
public static class WarmUp
{
    public static int Run(string[] args)
    {
        var levels = 12;
        var passes = 2;
        var seed = 3;
        var headless = false;
        (int W, int H) size = (540, 960);
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--levels": levels = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--passes": passes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--headless": headless = true; break;
                case "--window":
                    var parts = args[++i].Split('x');
                    size = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
                    break;
                default:
                    Console.Error.WriteLine($"warm-up: unknown argument '{args[i]}'");
                    Console.Error.WriteLine("usage: warm-up [--levels 12] [--passes 2] [--seed S] [--window WxH] [--headless]");
                    return 2;
            }
        }
        if (!headless) Environment.SetEnvironmentVariable("CHALKRUN_FIXED_STEP", "1");
        Environment.SetEnvironmentVariable("CHALKRUN_DYNAMIC_RESOLUTION", "0");
        Console.WriteLine($"warm-up: {levels} levels, {passes} passes, seed {seed}, {(headless ? "headless" : $"window {size.W}x{size.H}")}; " +
                          $"TieredPGO {Setting("TieredPGO")}, QuickJitForLoops {Setting("TC_QuickJitForLoops")}, TieredCompilation {Setting("TieredCompilation")}");
        var results = new List<List<double[]>>();
        for (var p = 0; p < passes; p++)
        {
            var clock = Stopwatch.StartNew();
            var perLevel = Pass(levels, seed, headless, size);
            if (perLevel is null) return 1;
            results.Add(perLevel);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pass {p + 1}: {perLevel.Sum(l => l.Length)} frames in {clock.Elapsed.TotalSeconds:0.0} s"));
        }
        var last = results[^1];
        var ratios = new List<double>();
        for (var l = 0; l < results[0].Count; l++)
        {
            var line = $"level {l + 1,2}:";
            foreach (var pass in results)
                line += l < pass.Count && pass[l].Length > 0
                    ? string.Create(CultureInfo.InvariantCulture, $"  {pass[l].Length,6} frames median {FrameStats.Percentile(pass[l], 50),6:0.000} p90 {FrameStats.Percentile(pass[l], 90),6:0.000} ms")
                    : "  -";
            if (results.Count > 1 && l < last.Count && last[l].Length > 0 && results[0][l].Length > 0)
            {
                var ratio = FrameStats.Percentile(results[0][l], 50) / FrameStats.Percentile(last[l], 50);
                if (l < 10) ratios.Add(ratio);
                line += string.Create(CultureInfo.InvariantCulture, $"  first/last {ratio:0.00}x");
            }
            Console.WriteLine(line);
        }
        if (ratios.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"levels 1-{ratios.Count}: first pass over last, median {Median(ratios):0.00}x, highest {ratios.Max():0.00}x"));
        return 0;
    }

    private static string Setting(string name) => Environment.GetEnvironmentVariable("DOTNET_" + name) ?? "default";

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>One pass: every frame's work, by the level it belongs to (a level from its load to the next one's).</summary>
    private static List<double[]>? Pass(int levels, int seed, bool headless, (int W, int H) size)
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-warm-up-").FullName;
        try
        {
            var options = new EngineOptions { DataDirectory = dir, LogToConsole = false, Seed = seed };
            using var services = LocalServices.Build(dir, ServiceAddresses.Resolve(null, null), HouseAdSettings.FromBuild(seed));
            var clock = Stopwatch.StartNew();
            var perLevel = new List<List<double>>();
            var last = double.NaN;
            var done = false;
            void Attach(FrameLoop loop, EngineContext engine)
            {
                loop.FrameStarting += _ =>
                {
                    var now = clock.Elapsed.TotalMilliseconds;
                    engine.App.TargetFrameRate = 0;
                    if (!double.IsNaN(last) && perLevel.Count > 0) perLevel[^1].Add(now - last);
                    last = now;
                    if (done) engine.App.Quit();
                };
                engine.Log.LineWritten += (_, line) =>
                {
                    if (!line.StartsWith("#CharacterControl: Level ", StringComparison.Ordinal) || !line.Contains(" on ", StringComparison.Ordinal)) return;
                    if (perLevel.Count == levels) done = true;
                    else perLevel.Add(new List<double>(16_000));
                };
            }
            // Room for slow levels; a level rarely takes more than 15,000 frames.
            var budget = levels * 20_000L;
            var game = new GameOptions { Autoplay = true };
            if (headless)
            {
                using var host = new HeadlessHost(options);
                Attach(host.Loop, host.Engine);
                ChalkrunGame.Start(host.Engine, game, services);
                for (var f = 0L; f < budget && !host.Engine.App.QuitRequested; f++) host.Step();
            }
            else
            {
                var code = WindowHost.Run(options, engine => ChalkrunGame.Start(engine, game, services), budget, Attach, new WindowOptions { Size = size });
                if (code != 0) return null;
            }
            return perLevel.Select(l => l.ToArray()).ToList();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
