using BenchmarkDotNet.Attributes;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Storage;

namespace Chalkrun.Benchmarks;

/// <summary>Loading the shipped digit samples as the game does at start-up: every file read, parsed
/// and normalised at the stored sample resolution.</summary>
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
public class RecognitionLoadBenchmarks
{
    private TextAssets _resources = null!;
    private List<TextAsset> _assets = [];

    [Params(20, 32)]
    public int Resolution { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Global.rcSampleResolution = Resolution;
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
