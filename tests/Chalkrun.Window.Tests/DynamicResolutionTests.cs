using Chalkrun.Raylib.Window;

namespace Chalkrun.Window.Tests;

public class DynamicResolutionTests
{
    /// <summary>Feeds runs of frames ("frames x work ms", 60 fps: a 16.7 ms budget) and checks the world's share after each run.</summary>
    [Theory]
    [InlineData("600x8", "100")]                                  // room to spare from the start: full size
    [InlineData("5x40 600x8", "100 100")]                        // a few slow frames are a hiccup, not a moment
    [InlineData("30x20", "85")]                                  // a moment (half a second) over budget: one step down
    [InlineData("1000x30", "50")]                                // always over: down in steps to the floor, no lower
    [InlineData("30x20 59x20", "85 85")]                         // after a change it settles a second before the next
    [InlineData("30x20 60x20", "85 70")]
    [InlineData("60x20 200x5", "85 100")]                        // room again for a while: grows back
    [InlineData("60x20 200x12", "85 85")]                        // fits, but without room: stays
    public void The_world_shrinks_when_frames_stay_over_budget_and_grows_back_with_room(string runs, string expected)
    {
        var resolution = new DynamicResolution();
        var seen = new List<string>();
        foreach (var run in runs.Split(' '))
        {
            var parts = run.Split('x');
            for (var i = 0; i < int.Parse(parts[0]); i++) resolution.Observe(double.Parse(parts[1]), 1000.0 / 60);
            seen.Add(((int)MathF.Round(resolution.Scale * 100)).ToString());
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void Each_change_is_said_once()
    {
        var resolution = new DynamicResolution();
        var lines = Enumerable.Range(0, 200).Select(_ => resolution.Observe(25, 1000.0 / 60)).OfType<string>().ToList();
        Assert.Equal(["World resolution 100 % -> 85 % (frame work 25.0 ms on average, over the budget).",
            "World resolution 85 % -> 70 % (frame work 25.0 ms on average, over the budget).",
            "World resolution 70 % -> 60 % (frame work 25.0 ms on average, over the budget)."], lines);
        Assert.Equal((3, 0.6f), (resolution.Changes, resolution.Lowest));
    }
}
