/*
 * Checks nearest-rank percentiles on unsorted samples, and that FrameStats treats frame 0 apart
 * from the later frames.
 */
using Chalkrun.Raylib.Window;

namespace Chalkrun.Window.Tests;

public class FrameStatsTests
{
    [Theory]
    [InlineData(50, 3)]
    [InlineData(95, 10)]
    [InlineData(100, 10)]
    [InlineData(1, 1)]
    public void Percentiles_take_the_nearest_rank(double percent, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile([5, 1, 3, 10, 2], percent));

    [Fact]
    public void The_first_frame_and_the_interval_it_ends_are_kept_out_of_the_figures()
    {
        var stats = new FrameStats();
        // Frame 0 has no frame before it, so its interval is NaN; its 400 ms of work returns as
        // frame 1's interval.
        stats.Add(0, double.NaN, 400);
        stats.Add(1, 400, 8);
        stats.Add(2, 16.7, 9);
        stats.Add(3, 16.6, 10);
        Assert.Equal(400, stats.FirstFrameWorkMs);
        Assert.Equal(3, stats.Frames);
        Assert.DoesNotContain("400.00", stats.Summary());
    }
}
