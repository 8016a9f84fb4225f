using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Chalkrun.Engine.Hosting;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Scene;

namespace Chalkrun.Benchmarks;

/// <summary>
/// Headless frames of the real game around a classified drawing (<see cref="DrawingScenario"/>), against
/// whatever digit set ships in the build's assets:
/// <list type="bullet">
/// <item><c>ClassifyingFrame</c>: the whole frame that classifies the drawing; in the busiest form the wall
/// bursts in it or in the frame before, fever on;</item>
/// <item><c>FrameAfter</c>: each of the next 59 frames, while the pieces fly and fever trails;</item>
/// </list>
/// at sample resolutions 20 (the game's default) and 32. Each iteration plays a new drawing up to the
/// moment, untimed, then times its frames; drawings differ from one to the next, as a player's do.
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MaxColumn]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 4, iterationCount: 40, invocationCount: 1)]
public class DrawingMomentBenchmarks
{
    [Params("Busiest", "Plain")]
    public string Moment { get; set; } = "Busiest";

    [Params(20, 32)]
    public int Resolution { get; set; } = 20;

    private HeadlessHost _host = null!;
    private DrawingScenario _scenario = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("chalkrun-bench-").FullName;
        DrawingScenario.StoreLevel(_dir, Resolution);
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _dir, LogToConsole = false, Seed = 1 });
        _scenario = new DrawingScenario(_host.Engine, _host.Loop, seed: 1, busiest: Moment == "Busiest");
        ChalkrunGame.Start(_host.Engine, new GameOptions(), LocalServices.For(_host.Engine));
        ToNextMoment();
        Console.WriteLine($"// {DrawControl.Instance!.trainingSet.Length} samples at resolution {Resolution}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {_scenario.Moments} drawings, {string.Join(" ", _scenario.DrawingPoints)} points; " +
                          $"bursts (frames from the classification): {string.Join(" ", _scenario.BurstOffsets.Select(o => o?.ToString() ?? "none"))}");
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>Plays on until the next frame is the one that classifies a drawing.</summary>
    private void ToNextMoment()
    {
        if (!_host.StepUntil(() => _scenario.NextFrameClassifies, 3000))
            throw new InvalidOperationException("no drawing came to be classified");
    }

    [IterationSetup(Target = nameof(ClassifyingFrame))]
    public void BeforeClassifying() => ToNextMoment();

    [Benchmark]
    public void ClassifyingFrame() => _host.Step();

    [IterationSetup(Target = nameof(FrameAfter))]
    public void AfterClassifying()
    {
        ToNextMoment();
        _host.Step();
    }

    [Benchmark(OperationsPerInvoke = DrawingScenario.FramesAfter - 1)]
    public void FrameAfter() => _host.Step(DrawingScenario.FramesAfter - 1);
}
