using BenchmarkDotNet.Attributes;
using Chalkrun.Engine.Hosting;
using Chalkrun.Game.Storage;

namespace Chalkrun.Benchmarks;

/// <summary>One enciphered read and one write on the real SQLite store (a fresh data folder).</summary>
[MemoryDiagnoser, MedianColumn]
public class StorageBenchmarks
{
    private HeadlessHost? _host;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-bench-").FullName;
        _host = new HeadlessHost(new EngineOptions { DataDirectory = dir, LogToConsole = false, Seed = 1 });
        SecuredPrefs.SetInt("TotalCoin", 1250);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int GetInt() => SecuredPrefs.GetInt("TotalCoin");

    [Benchmark]
    public void SetInt() => SecuredPrefs.SetInt("TotalCoin", _n++);
}
