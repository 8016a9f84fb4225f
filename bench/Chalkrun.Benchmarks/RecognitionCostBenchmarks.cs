using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Mathematics;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Benchmarks;

/// <summary>
/// The cost of reading one drawing against a set of many writers' digits (<see cref="StandInSet"/>, about
/// 12,000 samples), per drawing: each iteration classifies the next of 500 held-out digits once, so the
/// median and the 95th and 99th percentiles are those of single drawings (no outlier is dropped).
/// </summary>
[Config(typeof(PerDrawingConfig))]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 50, iterationCount: 1000, invocationCount: 1)]
public class RecognitionCostBenchmarks
{
    private Gesture[] _set = [];
    private Gesture[] _drawings = [];
    private int _next;

    internal Gesture[] Set => _set;
    internal Gesture[] Drawings => _drawings;

    [Params(20, 32)]
    public int Resolution { get; set; } = 20;

    [GlobalSetup]
    public void Setup()
    {
        var standIn = StandInSet.Read();
        _set = standIn.Set(Resolution);
        _drawings = standIn.HeldOut.Where((_, i) => i % 2 == 0).Take(500).Select(p => new Gesture(p, "", Resolution)).ToArray();
        Console.WriteLine($"// {_set.Length} samples at resolution {Resolution}, {_drawings.Length} held-out drawings");
    }

    [Benchmark]
    public Result Classify() => PointCloudRecognizer.Classify(_drawings[_next++ % _drawings.Length], _set);

    [Benchmark]
    public Reading ClassifyRanked() => PointCloudRecognizer.ClassifyRanked(_drawings[_next++ % _drawings.Length], _set);

    /// <summary><c>recognition-cost [--resolution R] [--ranked] [--rounds N]</c>: the same drawings timed with a
    /// stopwatch, for a quick look while working (the figures to quote come from the benchmark).</summary>
    public static int Quick(string[] args)
    {
        var b = new RecognitionCostBenchmarks();
        var ranked = args.Contains("--ranked");
        var at = Array.IndexOf(args, "--resolution");
        if (at >= 0) b.Resolution = int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture);
        var roundsAt = Array.IndexOf(args, "--rounds");
        var rounds = roundsAt >= 0 ? int.Parse(args[roundsAt + 1], System.Globalization.CultureInfo.InvariantCulture) : 3;
        b.Setup();
        var times = new List<double>();
        var cpu0 = TimeSpan.Zero;
        var clock = new Stopwatch();
        for (var round = 0; round <= rounds; round++)
        {
            if (round == 1) cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            foreach (var _ in b._drawings)
            {
                clock.Restart();
                if (ranked) b.ClassifyRanked();
                else b.Classify();
                if (round > 0) times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        Console.WriteLine($"cpu per drawing {(Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / times.Count:0.000} ms");
        times.Sort();
        double P(double q) => times[(int)Math.Min(times.Count - 1, Math.Round(q * (times.Count - 1)))];
        Console.WriteLine($"{(ranked ? "ClassifyRanked" : "Classify")} at {b.Resolution}: median {P(0.5):0.000} ms, p95 {P(0.95):0.000}, p99 {P(0.99):0.000}, max {times[^1]:0.000} over {times.Count}");
        return 0;
    }

    /// <summary><c>recognition-paired [--resolution R] [--rounds N] [--against grids|older] [--cpu]</c>: each drawing read
    /// with the search as built and with one part of it switched off (the grids' bound ahead of the sweep, or
    /// with <c>older</c> every speed-up that has a switch: the search as it was before them), in turn and in a
    /// seeded random order, on one core (a worker of the pool, where the search stays on its own thread); prints
    /// both sides' figures and the median of the per-drawing ratios with its quartiles. With <c>--cpu</c> each reading
    /// is timed by the processor time its thread was given (Linux), so that a machine too busy to run it does not count.</summary>
    public static int Paired(string[] args)
    {
        var b = new RecognitionCostBenchmarks();
        var at = Array.IndexOf(args, "--resolution");
        if (at >= 0) b.Resolution = int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture);
        var roundsAt = Array.IndexOf(args, "--rounds");
        var rounds = roundsAt >= 0 ? int.Parse(args[roundsAt + 1], System.Globalization.CultureInfo.InvariantCulture) : 3;
        var againstAt = Array.IndexOf(args, "--against");
        var against = againstAt >= 0 ? args[againstAt + 1] : "grids";
        Action<bool> turn = against switch
        {
            "grids" => on => PointCloudRecognizer.UseGrids = on,
            "older" => on => (PointCloudRecognizer.UseRegisters, PointCloudRecognizer.UseRadixSort) = (on, on),
            _ => throw new ArgumentException($"--against takes grids or older, not {against}"),
        };
        var (builtName, offName) = against == "grids" ? ("with the grids", "sweep only") : ("as built", "older search");
        var onCpu = args.Contains("--cpu");
        if (onCpu && !OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("--cpu reads the thread's clock of Linux");
        b.Setup();
        return Task.Run(() =>
        {
            var random = new Random(1);
            var (with, without, ratios) = (new List<double>(), new List<double>(), new List<double>());
            var clock = new Stopwatch();
            double Time(Gesture drawing, bool built)
            {
                turn(built);
                if (onCpu)
                {
                    var start = ThreadCpu.Milliseconds();
                    PointCloudRecognizer.Classify(drawing, b._set);
                    return ThreadCpu.Milliseconds() - start;
                }
                clock.Restart();
                PointCloudRecognizer.Classify(drawing, b._set);
                return clock.Elapsed.TotalMilliseconds;
            }
            for (var round = 0; round <= rounds; round++)
                foreach (var drawing in b._drawings)
                {
                    var first = random.Next(2) == 0;
                    var one = Time(drawing, first);
                    var other = Time(drawing, !first);
                    if (round == 0) continue;
                    var (w, wo) = first ? (one, other) : (other, one);
                    with.Add(w);
                    without.Add(wo);
                    ratios.Add(w / wo);
                }
            turn(true);
            static double P(List<double> v, double q) => v.Order().ElementAt((int)Math.Round(q * (v.Count - 1)));
            foreach (var (name, v) in new[] { (builtName, with), (offName, without) })
                Console.WriteLine($"{name} at {b.Resolution}, one core{(onCpu ? ", the thread's processor time" : "")}: median {P(v, 0.5):0.000} ms, p95 {P(v, 0.95):0.000}, p99 {P(v, 0.99):0.000} over {v.Count}");
            Console.WriteLine($"ratio {builtName} / {offName} per drawing: median {P(ratios, 0.5):0.000} (quartiles {P(ratios, 0.25):0.000}-{P(ratios, 0.75):0.000})");
            return 0;
        }).Result;
    }

    private sealed class PerDrawingConfig : ManualConfig
    {
        public PerDrawingConfig()
        {
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, new PercentileColumn(99), StatisticColumn.Max);
            WithOption(ConfigOptions.DisableOptimizationsValidator, false);
        }
    }

    /// <summary>A percentile the built-in columns lack (they stop at the 95th).</summary>
    private sealed class PercentileColumn(int percentile) : IColumn
    {
        public string Id => "P" + percentile;
        public string ColumnName => "P" + percentile;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => $"Percentile {percentile}";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var statistics = summary[benchmarkCase]?.ResultStatistics;
            if (statistics is null) return "NA";
            var value = statistics.Percentiles.Percentile(percentile);
            return (value / 1e6).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " ms";
        }
    }
}
