using BenchmarkDotNet.Attributes;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Benchmarks;

/// <summary>
/// One classification of a drawing against the shipped digit samples at resolution 20, as the game
/// does after every drawing, against the plain way of matching every sample in full. Each call takes
/// the next of 200 drawings: shipped samples turned, slanted, stretched and shaken as a hand would,
/// so none is a sample itself.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RecognitionClassifyBenchmarks
{
    private Gesture[] _set = [];
    private Gesture[] _drawings = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var assets = new TextAssets(Path.Combine(AppContext.BaseDirectory, "assets")).LoadAll(GestureSet.ResourcePath);
        _set = GestureSet.Load(assets, "Benchmark");
        var random = new Random(7);
        _drawings = Enumerable.Range(0, 200)
            .Select(_ => GestureIO.ReadSample(assets[random.Next(assets.Count)].Text).Points.ToArray())
            .Select(points => new Gesture(Vary(points, random), "", 20))
            .ToArray();
        Console.WriteLine($"// set of {_set.Length} samples, {_drawings.Length} drawings");
    }

    [Benchmark(Baseline = true)]
    public Result Plain()
    {
        var drawing = _drawings[_next++ % _drawings.Length];
        var best = float.MaxValue;
        Gesture? winner = null;
        foreach (var sample in _set)
        {
            var d = PointCloudRecognizer.GreedyCloudMatch(drawing.Points, sample.Points);
            if (d < best)
            {
                best = d;
                winner = sample;
            }
        }
        return winner is null ? default : new Result(winner.Name, winner.FileName, MathF.Max((best - 2) / -2, 0));
    }

    [Benchmark]
    public Result Classify() => PointCloudRecognizer.Classify(_drawings[_next++ % _drawings.Length], _set);

    private static Point[] Vary(Point[] raw, Random random)
    {
        var angle = (random.NextSingle() - 0.5f) * 0.4f;
        var slant = (random.NextSingle() - 0.5f) * 0.4f;
        var stretch = 0.8f + random.NextSingle() * 0.4f;
        var (c, s) = (MathF.Cos(angle), MathF.Sin(angle));
        return raw.Select(p =>
        {
            var x = p.X * stretch + slant * p.Y;
            return new Point(MathF.Round(c * x - s * p.Y + (random.NextSingle() - 0.5f) * 4),
                MathF.Round(s * x + c * p.Y + (random.NextSingle() - 0.5f) * 4));
        }).ToArray();
    }
}

/// <summary>Loading the shipped digit samples as the game does at start-up: every file read, parsed
/// and normalised at resolution 20.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RecognitionLoadBenchmarks
{
    private TextAssets _resources = null!;
    private List<TextAsset> _assets = [];

    [GlobalSetup]
    public void Setup()
    {
        _resources = new TextAssets(Path.Combine(AppContext.BaseDirectory, "assets"));
        _assets = _resources.LoadAll(GestureSet.ResourcePath);
        Console.WriteLine($"// {_assets.Count} sample files, {_assets.Sum(a => a.Text.Length)} characters");
    }

    /// <summary>Files read from disk, then parsed and normalised.</summary>
    [Benchmark(Baseline = true)]
    public int LoadFromFiles() => GestureSet.LoadResources(_resources, "Benchmark").Length;

    /// <summary>Only parsing and normalising, the files already read.</summary>
    [Benchmark]
    public int ParseAndNormalise() => GestureSet.Load(_assets, "Benchmark").Length;
}
