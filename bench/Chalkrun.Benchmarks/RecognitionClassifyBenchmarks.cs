using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Tools.Gestures;

namespace Chalkrun.Benchmarks;

/// <summary>
/// One classification of a drawing against the shipped digit samples, as the game does in the frame
/// a drawing ends, at the default sample resolution and at the largest the remote settings are
/// expected to choose; against the plain way of matching every sample in full (the cost with no
/// sample ruled out early). Each call takes the next of 200 drawings: shipped samples turned,
/// slanted, stretched and shaken as a hand would, so none is a sample itself. Scribbles are what a
/// player draws who is not drawing a digit; the slowest drawing is the one of the 200 drawings and
/// 100 scribbles that took longest when the benchmark was set up.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
public class RecognitionClassifyBenchmarks
{
    private Gesture[] _set = [];
    private Gesture[] _drawings = [];
    private Gesture[] _scribbles = [];
    private Gesture _slowest = null!;
    private int _next;

    [Params(20, 32)]
    public int Resolution { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var assets = new TextAssets(Path.Combine(AppContext.BaseDirectory, "assets")).LoadAll(GestureSet.ResourcePath);
        _set = assets.Select(a => GestureSet.TryRead(a, Resolution, out var g, out _) ? g : null).OfType<Gesture>().ToArray();
        var random = new Random(7);
        _drawings = Enumerable.Range(0, 200)
            .Select(_ => GestureIO.ReadSample(assets[random.Next(assets.Count)].Text).Points.ToArray())
            .Select(points => new Gesture(Vary(points, random), "", Resolution))
            .ToArray();
        _scribbles = Enumerable.Range(0, 100).Select(_ => new Gesture(RandomWalks.Walk(random, 8), "", Resolution)).ToArray();
        // Which drawing is slowest is found once here (after a pass that lets the code settle, each
        // drawing's best of three); its cost is then measured like the others.
        var all = _drawings.Concat(_scribbles).ToArray();
        foreach (var drawing in all) PointCloudRecognizer.Classify(drawing, _set);
        var timer = new Stopwatch();
        var longest = TimeSpan.Zero;
        foreach (var drawing in all)
        {
            var best = TimeSpan.MaxValue;
            for (var i = 0; i < 3; i++)
            {
                timer.Restart();
                PointCloudRecognizer.Classify(drawing, _set);
                if (timer.Elapsed < best) best = timer.Elapsed;
            }
            if (best > longest)
            {
                longest = best;
                _slowest = drawing;
            }
        }
        Console.WriteLine($"// set of {_set.Length} samples at resolution {Resolution}, {_drawings.Length} drawings, {_scribbles.Length} scribbles");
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

    [Benchmark]
    public Result ClassifyScribble() => PointCloudRecognizer.Classify(_scribbles[_next++ % _scribbles.Length], _set);

    [Benchmark]
    public Result ClassifySlowest() => PointCloudRecognizer.Classify(_slowest, _set);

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
