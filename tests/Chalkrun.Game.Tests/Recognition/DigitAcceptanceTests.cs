using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tests.Recognition;

public sealed class DigitAcceptanceTests
{
    private const float Bound = 0.85f;

    private static Reading Of(float best, float runnerUp, string digit = "7") =>
        new(new Result(digit, "7-w1-0001", best), new Result("1", "1-w1-0001", runnerUp));

    [Theory]
    // The floor at 20 holds a digit scored at it and refuses one just under it.
    [InlineData(DigitAcceptance.FloorAt20, 0.5f, 20, true)]
    [InlineData(DigitAcceptance.FloorAt20 - 0.001f, 0.5f, 20, false)]
    // A cloud of more points lies farther from everything: its floor is lower, and higher for fewer.
    [InlineData(DigitAcceptance.FloorAt20 - 0.01f, 0.5f, 32, true)]
    [InlineData(DigitAcceptance.FloorAt20, 0.5f, 12, false)]
    // Close behind another digit still counts: the margin asks for nothing.
    [InlineData(0.99f, 0.99f, 20, true)]
    // The bound comes first, even where the floor would let a score through.
    [InlineData(0.85f, 0.2f, 64, false)]
    public void ADigitIsTakenOnItsScoreAtTheResolutionItWasReadAt(float best, float runnerUp, int resolution, bool accepted)
    {
        Assert.Equal(accepted, DigitAcceptance.Accepts(Of(best, runnerUp), Bound, resolution));
    }

    [Theory]
    // A tap, and a dot a few pixels wide: too small on a 540 x 960 screen, and on a 1080-wide one.
    [InlineData(0, 0, 540, 960, true)]
    [InlineData(12, 9, 540, 960, true)]
    [InlineData(17, 3, 540, 960, false)]
    [InlineData(30, 20, 1080, 1920, true)]
    // A 1 is narrow but tall; a small digit on a small window still counts.
    [InlineData(1, 120, 540, 960, false)]
    [InlineData(13, 13, 400, 300, false)]
    public void ADrawingTooSmallToBeADigitIsToldByItsLongerSide(float width, float height, int screenWidth, int screenHeight, bool tooSmall)
    {
        Point[] drawn = [new(100, -200), new(100 + width, -200 - height / 2), new(100 + width / 2, -200 - height)];

        Assert.Equal(tooSmall, DigitAcceptance.IsTooSmall(drawn, screenWidth, screenHeight));
    }

    [Fact]
    public void NoMatchIsNeverTaken()
    {
        var none = new Result(PointCloudRecognizer.NoMatch, "", 0);

        Assert.False(DigitAcceptance.Accepts(new Reading(none, none), Bound, 20));
    }

    [Fact]
    public void TheFloorKeepsTheSameDistancePerPointAtEveryResolution()
    {
        foreach (var n in new[] { 8, 12, 16, 24, 32 })
            Assert.Equal((1 - DigitAcceptance.FloorAt20) / 20, (1 - DigitAcceptance.FloorAt(n)) / n, 6);
    }
}
