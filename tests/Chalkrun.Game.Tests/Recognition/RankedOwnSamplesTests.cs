using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>A drawing read with the player's own samples and the closest sample of another digit: the
/// answer is the one the own-sample preference gives, and the runner-up is weighed as the answer was.</summary>
public sealed class RankedOwnSamplesTests
{
    private const int Writer = 4;

    [Fact]
    public void TheRankedReadingKeepsTheOwnSamplesPreferenceAndWeighsTheRunnerUpOnTheAnswersFooting()
    {
        var all = Drawings.Shipped(20);
        var mine = all.Where(g => g.FileName.Contains($"-w{Writer}-", StringComparison.Ordinal)).ToArray();
        var shipped = all.Except(mine).ToArray();
        // Two own samples per digit; the writer's other digits, moved about as a hand would, are the drawings.
        var own = mine.GroupBy(g => g.Name).SelectMany(d => d.Take(2)).ToArray();
        var random = new Random(11);
        var drawings = Drawings.ShippedRaw.Where(s => s.Name.Contains($"-w{Writer}-", StringComparison.Ordinal))
            .Where(s => own.All(o => o.FileName != s.Name)).OrderBy(_ => random.Next()).Take(40)
            .Select(s => new Gesture(Drawings.Vary(s.Points, random), "", 20)).ToList();
        var ownWon = 0;
        foreach (var drawing in drawings)
        {
            var reading = PlayerSamples.ClassifyRanked(drawing, shipped, own);
            Assert.Equal(PlayerSamples.Classify(drawing, shipped, own), reading.Best);
            var bestIsOwn = own.Any(o => o.FileName == reading.Best.GestureFileName);
            if (bestIsOwn) ownWon++;
            // Every sample of another class, one by one, shifted as the preference shifts it; the closest
            // is the runner-up, and one of no class (a shipped non-digit) scores 0 however close it is.
            var closest = shipped.Select(g => (g, Shift: bestIsOwn ? -PlayerSamples.OwnSampleBonus : 0f))
                .Concat(own.Select(g => (g, Shift: bestIsOwn ? 0f : PlayerSamples.OwnSampleBonus)))
                .Where(x => x.g.Name != reading.Best.GestureClass)
                .Select(x => (x.g, Score: MathF.Max((PlainRecognizer.GreedyCloudMatch(drawing.Points, x.g.Points) - 2) / -2, 0) + x.Shift))
                .MaxBy(x => x.Score);
            var expected = closest.g.Name.Length == 0 ? 0 : closest.Score;
            Assert.NotEqual(reading.Best.GestureClass, reading.RunnerUp.GestureClass);
            Assert.Equal(MathF.Max(0, expected), reading.RunnerUp.Score, 5);
            Assert.True(reading.Best.Score >= reading.RunnerUp.Score, $"{reading}");
        }
        // Both sides answered some: the test saw the shift both ways.
        Assert.InRange(ownWon, 1, drawings.Count - 1);
    }

    [Fact]
    public void AShippedSampleOfNoClassNearerThanTheOwnSamplesKeepsTheRunnerUpAtNoMatch()
    {
        var seven = Drawings.Of((0, 0), (40, 0), (15, -60));
        var shipped = new[]
        {
            new Gesture(seven, "7", 20) { FileName = "7-a" },
            new Gesture(Drawings.Of((0, 0), (40, 4), (17, -60)), "", 20) { FileName = "nondigit-a" },
        };
        var own = new[] { new Gesture(Drawings.Of((20, 0), (20, -60)), "1", 20) { FileName = "1-own" } };
        var drawing = new Gesture(Drawings.Of((0, 0), (41, 1), (15, -59)), "", 20);

        var reading = PlayerSamples.ClassifyRanked(drawing, shipped, own);

        Assert.Equal("7", reading.Best.GestureClass);
        Assert.Equal(new Result(PointCloudRecognizer.NoMatch, "nondigit-a", 0), reading.RunnerUp);
    }

    [Fact]
    public void WithoutOwnSamplesTheReadingIsThePlainRankedOne()
    {
        var shipped = Drawings.Shipped(20);
        var drawing = new Gesture(Drawings.Vary(Drawings.ShippedRaw[3].Points, new Random(2)), "", 20);
        Assert.Equal(PointCloudRecognizer.ClassifyRanked(drawing, shipped), PlayerSamples.ClassifyRanked(drawing, shipped, []));
    }
}
