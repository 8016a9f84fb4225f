using Chalkrun.Engine.Hosting;

namespace Chalkrun.Engine.Tests;

public sealed class RandomTests
{
    [Fact]
    public void IntegerRangesExcludeTheMaximumAndFloatRangesIncludeBothEnds()
    {
        var random = new EngineRandom(11);
        var ints = Enumerable.Range(0, 5000).Select(_ => random.Range(0, 10)).ToArray();
        Assert.Equal(Enumerable.Range(0, 10), ints.Distinct().Order());
        var floats = Enumerable.Range(0, 5000).Select(_ => random.Range(-1f, 1f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, -1f, 1f));
        Assert.True(floats.Min() < -0.99f && floats.Max() > 0.99f);
        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
    }

    [Fact]
    public void TheSameSeedGivesTheSameDraws()
    {
        var a = new EngineRandom(42);
        var b = new EngineRandom(42);
        var drawsA = Enumerable.Range(0, 50).Select(_ => (a.Range(0, 100), a.Range(0f, 1f))).ToArray();
        Assert.Equal(drawsA, Enumerable.Range(0, 50).Select(_ => (b.Range(0, 100), b.Range(0f, 1f))));
        a.Reseed(42);
        Assert.Equal(drawsA[0], (a.Range(0, 100), a.Range(0f, 1f)));
        var other = new EngineRandom(43);
        Assert.NotEqual(drawsA, Enumerable.Range(0, 50).Select(_ => (other.Range(0, 100), other.Range(0f, 1f))));
    }
}
