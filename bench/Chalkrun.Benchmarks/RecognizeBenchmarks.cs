using BenchmarkDotNet.Attributes;
using Chalkrun.Engine.Hosting;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Tools.Autoplay;

namespace Chalkrun.Benchmarks;

/// <summary>
/// <see cref="DrawControl.Recognize"/> in the running game, as it reads a finished drawing: the drawing
/// normalised at the sample resolution in force, classified against whatever digit set ships in the
/// build's assets, and its log line written. Each call reads the next of 100 handwritten drawings of 36 to
/// 44 points, made as the built-in player makes them (shipped samples placed, resized and jittered).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RecognizeBenchmarks
{
    [Params(20, 32)]
    public int Resolution { get; set; } = 20;

    private HeadlessHost _host = null!;
    private DrawControl _draw = null!;
    private Point[][] _drawings = [];
    private int _next;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("chalkrun-bench-").FullName;
        DrawingScenario.StoreLevel(_dir, Resolution);
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _dir, LogToConsole = false, Seed = 1 });
        ChalkrunGame.Start(_host.Engine, new GameOptions(), LocalServices.For(_host.Engine));
        _host.Step(30);
        _draw = DrawControl.Instance ?? throw new InvalidOperationException("the level scene has no drawing control");

        var hand = new Handwriting(_host.Engine.Resources);
        var random = new EngineRandom(7);
        var screen = _host.Engine.Screen;
        var drawings = new List<Point[]>();
        while (drawings.Count < 100)
        {
            var digit = random.Range(0, 10);
            if (!hand.Has(digit)) continue;
            // The drawing's points as the control takes them: every stroke's, (x, -y).
            var points = hand.Draw(digit, screen.Width, screen.Height, random).SelectMany(s => s).Select(p => new Point(p.X, -p.Y)).ToArray();
            if (points.Length is >= 36 and <= 44) drawings.Add(points);
        }
        _drawings = drawings.ToArray();
        Console.WriteLine($"// {_draw.trainingSet.Length} samples at resolution {Resolution}; drawings of {_drawings.Average(d => d.Length):0.0} points on average");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public int Recognize()
    {
        _draw.points.Clear();
        _draw.points.AddRange(_drawings[_next++ % _drawings.Length]);
        _draw.Recognize();
        return _draw.ActiveShapeNumber;
    }
}
