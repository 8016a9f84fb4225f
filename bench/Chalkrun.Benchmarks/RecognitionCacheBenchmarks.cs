using BenchmarkDotNet.Attributes;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Benchmarks;

/// <summary>
/// Loading the digit set the way the game now does, on its worker: through the cache in the data folder
/// (<see cref="GestureSetCache"/>: the folder's fingerprint checked, then one file read) against reading
/// every gesture file; for the shipped set and for a set of many writers' size (<see cref="StandInSet"/>,
/// about 12,000 files, written to a temporary assets folder); and for the first strokes of two-stroke digits
/// (<see cref="FirstStrokeRule"/>, through their own cache).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
public class RecognitionCacheBenchmarks
{
    private TextAssets _resources = null!;
    private string _dir = "";
    private string _cache = "";

    [Params("shipped", "stand-in", "first-strokes")]
    public string Set { get; set; } = "shipped";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("chalkrun-bench-set-").FullName;
        var root = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Set == "stand-in")
        {
            root = Path.Combine(_dir, "assets");
            StandInSet.Read().Write(Path.Combine(root, "GestureSet"));
        }
        _resources = new TextAssets(root);
        _cache = Path.Combine(_dir, FirstStrokes ? FirstStrokeRule.CacheFileName : GestureSetCache.FileName);
        var loaded = Load();
        Console.WriteLine($"// {loaded.Samples.Length} samples from {loaded.Source}");
    }

    private bool FirstStrokes => Set == "first-strokes";

    private LoadedGestureSet Load() => FirstStrokes ? FirstStrokeRule.Load(_resources, _cache, 20) : GestureSetCache.Load(_resources, _cache, 20);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    /// <summary>What a start after the first does: the fingerprint matches, the cache is read.</summary>
    [Benchmark(Baseline = true)]
    public int FromTheCache() => Load().Samples.Length;

    /// <summary>Every file read as a string, parsed and normalised (as the first start read them before).</summary>
    [Benchmark]
    public int FromTheFiles() => GestureSet.Load(_resources.LoadAll(Folder), 20, []).Length;

    /// <summary>Every file read into a kept buffer, parsed and normalised (the first start, or a changed folder).</summary>
    [Benchmark]
    public int FromTheFilesInABuffer() => GestureSet.LoadFolder(_resources, Folder, 20, [], "").Length;

    private string Folder => FirstStrokes ? FirstStrokeRule.ResourcePath : GestureSet.ResourcePath;
}
