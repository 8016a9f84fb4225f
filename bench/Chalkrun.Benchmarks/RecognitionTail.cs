using System.Diagnostics;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Benchmarks;

/// <summary>
/// <c>recognition-tail [--resolution R] [--rounds N] [--repeat M]</c>: finds the slowest 1 % of the held-out
/// drawings on one core (a worker of the pool, where the search stays on its own thread; the median of N
/// rounds each), then reads only those M times over, for a sampling profiler to see where their time goes
/// (<c>DOTNET_PerfMapEnabled=1 perf record -g</c>).
/// </summary>
internal static class RecognitionTail
{
    public static int Run(string[] args)
    {
        var b = new RecognitionCostBenchmarks();
        int Arg(string name, int fallback) => Array.IndexOf(args, name) is var at and >= 0
            ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture)
            : fallback;
        b.Resolution = Arg("--resolution", 20);
        var rounds = Arg("--rounds", 5);
        var repeat = Arg("--repeat", 200);
        b.Setup();
        return Task.Run(() =>
        {
            var drawings = b.Drawings;
            var times = new double[drawings.Length][];
            var clock = new Stopwatch();
            for (var i = 0; i < drawings.Length; i++) times[i] = new double[rounds];
            for (var round = 0; round <= rounds; round++)
                for (var i = 0; i < drawings.Length; i++)
                {
                    clock.Restart();
                    PointCloudRecognizer.Classify(drawings[i], b.Set);
                    if (round > 0) times[i][round - 1] = clock.Elapsed.TotalMilliseconds;
                }
            var medians = times.Select(t => t.Order().ElementAt(t.Length / 2)).ToArray();
            var slowest = Enumerable.Range(0, drawings.Length).OrderByDescending(i => medians[i]).Take(Math.Max(1, drawings.Length / 100)).ToArray();
            Console.WriteLine($"slowest 1 % at {b.Resolution}, one core: {string.Join(", ", slowest.Select(i => $"#{i} {medians[i]:0.00} ms"))}");
            Console.WriteLine($"median of all {medians.Order().ElementAt(medians.Length / 2):0.000} ms");
            clock.Restart();
            for (var r = 0; r < repeat; r++)
                foreach (var i in slowest)
                    PointCloudRecognizer.Classify(drawings[i], b.Set);
            Console.WriteLine($"the slowest, {repeat} times over: {clock.Elapsed.TotalMilliseconds / (repeat * slowest.Length):0.000} ms each");
            return 0;
        }).Result;
    }
}
