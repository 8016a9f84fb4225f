using System.Collections.Concurrent;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Chalkrun.Engine.Hosting;

namespace Chalkrun.Benchmarks;

/// <summary>
/// A whole regular level played headless by the built-in player (<c>--autoplay</c>), from its home screen
/// (the player waits there a moment, then presses PLAY) through the run and the finish (gauge and flight)
/// to the end screen, on each regular map and a few seeds. Building the game and its map is left out (each
/// iteration builds a fresh one, untimed).
/// <c>Game s</c> is the level's length in game time (its frames at 1/60 s) and <c>Game s / s</c> that over
/// the median wall time: how many times faster than a player sees it the level plays.
/// </summary>
[Config(typeof(Columns))]
[MemoryDiagnoser]
[MedianColumn, MinColumn, MaxColumn]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 8, iterationCount: 10, invocationCount: 1)]
public class AutoplayLevelBenchmarks
{
    /// <summary>Regular maps, by their index among the game's maps (0 is the tutorial, 1 the bonus map).</summary>
    [Params(2, 3, 4, 5)]
    public int Map { get; set; } = 2;

    [Params(1, 2)]
    public int Seed { get; set; } = 1;

    private AutoplayLevel? _level;
    private readonly List<int> _frames = [];

    [IterationSetup]
    public void Load() => _level = AutoplayLevel.Load(Map, Seed);

    [IterationCleanup]
    public void Unload()
    {
        _level?.Dispose();
        _level = null;
    }

    [Benchmark]
    public int WholeLevel()
    {
        var frames = _level!.Play();
        _frames.Add(frames);
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => Console.WriteLine($"// map {Map}, seed {Seed}: frames of each level played: {string.Join(" ", _frames)}");

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new GameTimeColumn(false), new GameTimeColumn(true));
    }

    /// <summary>The level's game time, found by playing it once in this process (the same seed plays the same frames).</summary>
    private sealed class GameTimeColumn(bool perWallSecond) : IColumn
    {
        private static readonly ConcurrentDictionary<(int, int), int> Frames = new();

        public string Id => nameof(GameTimeColumn) + perWallSecond;
        public string ColumnName => perWallSecond ? "Game s / s" : "Game s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => perWallSecond ? 1 : 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => perWallSecond ? "Game seconds played per wall-clock second (median)" : "The level's game time: its frames at 1/60 s";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var map = (int)benchmarkCase.Parameters["Map"];
            var seed = (int)benchmarkCase.Parameters["Seed"];
            var frames = Frames.GetOrAdd((map, seed), key =>
            {
                using var level = AutoplayLevel.Load(key.Item1, key.Item2);
                return level.Play();
            });
            var gameSeconds = frames * (double)HeadlessHost.FrameSeconds;
            if (!perWallSecond) return gameSeconds.ToString("0.0", CultureInfo.InvariantCulture);
            if (summary[benchmarkCase]?.ResultStatistics is not { } stats) return "-";
            return (gameSeconds / (stats.Median / 1e9)).ToString("0", CultureInfo.InvariantCulture);
        }
    }
}
