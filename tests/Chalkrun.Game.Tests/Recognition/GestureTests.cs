/*
 * Checks how Gesture turns raw points into a normalised cloud: scaled, centred, then resampled to
 * a given count. Single steps are tested on shapes that can be reckoned by hand, and the
 * constructor is then compared bit for bit with the composed steps and with
 * PlainRecognizer.Normalise. Further tests cover drawings with no usable size, which must give an
 * empty cloud and never match, and the resolution read through SampleResolution.InForce. Those
 * last set the static Global.rcSampleResolution, so they put 20 back in a finally block for the
 * tests that follow.
 */
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.Recognition;

public sealed class GestureTests
{
    [Fact]
    public void ResamplingALineOf19GivesTwentyPointsOneApart()
    {
        var points = Gesture.Resample(Drawings.Of((0, 0), (19, 0)), 20);

        Assert.Equal(20, points.Length);
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(i, points[i].X, 4);
            Assert.Equal(0, points[i].Y);
        }
    }

    [Fact]
    public void TwoStrokesAreResampledAsOnePathAcrossTheJump()
    {
        // Two upright bars 10 apart: the path runs from the top of the first to the foot of the second.
        var points = Drawings.Of((0, 0), (0, 10), (10, 0), (10, 10));

        // The path is 10 + 14.14 + 10 = 34.14 long, so the steps are 34.14 / 19, about 1.8, and
        // eight points fall on the jump. It runs from (0, 10) to (10, 0), where y = 10 - x.
        var resampled = Gesture.Resample(points, 20);

        var onTheJump = resampled.Where(p => p.X is > 0.01f and < 9.99f).ToList();
        Assert.NotEmpty(onTheJump);
        Assert.All(onTheJump, p => Assert.Equal(10 - p.X, p.Y, 3));
    }

    [Fact]
    public void NormalisingScalesThenCentresThenResamples()
    {
        // An L of unequal sides, so scaling, centring and resampling each leave their mark.
        var raw = Drawings.Of((100, -300), (100, -200), (150, -200));

        // The raw shape is 50 wide and 100 high. Both axes are divided by the larger side, so the
        // height becomes 1 and the width 0.5, and the proportions are kept.
        var gesture = new Gesture(raw, "7", 20);

        var xs = gesture.Points.Select(p => p.X).ToArray();
        var ys = gesture.Points.Select(p => p.Y).ToArray();
        Assert.Equal(1, ys.Max() - ys.Min(), 5);
        Assert.Equal(0.5, xs.Max() - xs.Min(), 5);
        // Centred before resampling, so the resampled cloud's centroid is near the origin but off it.
        Assert.InRange(Math.Abs(xs.Average()) + Math.Abs(ys.Average()), 1e-4, 0.1);
        Assert.Equal("7", gesture.Name);
        Assert.Equal("", gesture.FileName);
    }

    [Fact]
    public void TheCallersPointsAreLeftAsTheyWere()
    {
        var raw = Drawings.Of((3, -4), (30, -40), (60, -10));
        var copy = raw.ToArray();

        var gesture = new Gesture(raw, "1", 20);

        Assert.Equal(copy, raw);
        // ToArray copies the array but not any objects in it, so the comparison with the copy
        // could miss a point changed in place. The literal X values catch that.
        Assert.Equal([3f, 30f, 60f], raw.Select(p => p.X));
        Assert.DoesNotContain(gesture.Points, p => raw.Contains(p));
    }

    [Fact]
    public void TheConstructorGivesExactlyTheStepsComposedAndThePlainNormalisation()
    {
        // The fixed seed brings a failing drawing back on the next run. The sequence is lazy and
        // draws from this one generator, so it must be enumerated just once: a second pass would
        // give other drawings.
        var random = new Random(4);
        var raws = Drawings.ShippedRaw.Take(300).Select(s => Drawings.Vary(s.Points, random))
            .Concat(Enumerable.Range(0, 300).Select(_ => Drawings.Scribble(random)));
        foreach (var raw in raws)
        {
            foreach (var n in (int[])[2, 8, 20, 32, 64])
            {
                var scaled = Gesture.Scale(raw);
                var composed = Gesture.Resample(Gesture.TranslateTo(scaled, Gesture.Centroid(scaled)), n);
                var made = new Gesture(raw, "", n).Points;
                // The constructor must match to the last bit, so a change in the order of its
                // float operations can fail here even when the result looks the same.
                Assert.Equal(Bits(composed), Bits(made));
                Assert.Equal(Bits(PlainRecognizer.Normalise(raw, n)), Bits(made));
            }
        }
    }

    /// <summary>
    /// None of these has a size to scale by: there is no extent, a coordinate isn't finite, or the
    /// extent overflows. In the last row 3e38 - (-3e38) is 6e38, above the float limit of about
    /// 3.4e38, so it becomes infinite.
    /// </summary>
    public static TheoryData<string, (float, float)[]> Degenerate => new()
    {
        { "no points", [] },
        { "one point", [(5, -5)] },
        { "all points equal", [(7, -3), (7, -3), (7, -3), (7, -3)] },
        { "not a number", [(1, 1), (float.NaN, 2), (3, 3)] },
        { "infinite", [(1, 1), (float.PositiveInfinity, 2), (3, 3)] },
        { "too far apart for a float", [(-3e38f, 0), (3e38f, 0)] },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void ADegenerateDrawingMakesAnEmptyCloudThatIsNeverTakenForADigit(string why, (float, float)[] points)
    {
        var drawing = new Gesture(Drawings.Of(points), "", 20);

        Assert.Empty(drawing.Points);
        var result = PointCloudRecognizer.Classify(drawing, Drawings.Shipped(20));
        Assert.True(result == new Result("No match", "", 0), why);
        // The empty cloud and the reason must agree: points that give no cloud must also give a
        // reason why.
        Assert.NotNull(Gesture.DegenerateReason(Drawings.Of(points)));
    }

    [Fact]
    public void AnEmptySampleNeverWins()
    {
        // Two equal points give this sample an empty cloud. A distance summed over no points would
        // be zero and look like a perfect match, so the classifier has to pass it over.
        var set = new[] { new Gesture(Drawings.Of((1, 1), (1, 1)), "8", 20) { FileName = "dot" } };

        Assert.Equal(new Result("No match", "", 0), PointCloudRecognizer.Classify(new Gesture(Drawings.Of((0, 0), (5, 9)), "", 20), set));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-7)]
    public void AResolutionBelowTwoFallsBackTo20AndIsLoggedOnce(int resolution)
    {
        using var game = new GameTestHost();
        try
        {
            Global.rcSampleResolution = resolution;
            var first = new Gesture(Drawings.Of((0, 0), (10, 20), (20, 0)), "", SampleResolution.InForce());
            var second = new Gesture(Drawings.Of((0, 0), (10, 20)), "", SampleResolution.InForce());

            Assert.Equal(20, first.Points.Length);
            Assert.Equal(20, second.Points.Length);
            // InForce ran twice with the same bad value, so one line shows that the fallback is
            // applied each time but reported once.
            Assert.Single(game.LogLines, l => l == $"#Global: Sample resolution {resolution} is below 2; using 20");
        }
        finally
        {
            Global.rcSampleResolution = 20;
        }
    }

    [Fact]
    public void TheResolutionInForceIsReadAfreshEachTime()
    {
        using var game = new GameTestHost();
        try
        {
            // Two values within one test show that InForce doesn't hold on to the first it read.
            Global.rcSampleResolution = 32;
            Assert.Equal(32, new Gesture(Drawings.Of((0, 0), (10, 20)), "", SampleResolution.InForce()).Points.Length);
            Global.rcSampleResolution = 20;
            Assert.Equal(20, new Gesture(Drawings.Of((0, 0), (10, 20)), "", SampleResolution.InForce()).Points.Length);
        }
        finally
        {
            Global.rcSampleResolution = 20;
        }
    }

    /// <summary>
    /// Resample itself throws where InForce falls back to 20. Spacing needs at least one gap
    /// between points, and n points have n - 1 gaps, so 1 leaves none.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void ResamplingToFewerThanTwoPointsIsRefused(int n) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Gesture.Resample(Drawings.Of((0, 0), (1, 1)), n));

    /// <summary>
    /// Turns the coordinates into their bit patterns, so 0 and -0 differ although == calls them
    /// equal.
    /// </summary>
    private static (int, int)[] Bits(Point[] points) =>
        points.Select(p => (BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y))).ToArray();
}
