using BenchmarkDotNet.Attributes;
using Chalkrun.Game.App;

namespace Chalkrun.Benchmarks;

/// <summary>Making every sound of the game from its waveforms, as the game does once at start.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SoundBankBenchmarks
{
    [Benchmark]
    public int Generate() => SoundBank.Generate().Clips.Count;
}
