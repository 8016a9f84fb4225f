using System.Numerics;
using Chalkrun.Engine.Input;
using Chalkrun.Raylib.Input;

namespace Chalkrun.Window.Tests;

public class PointerTrackerTests
{
    /// <summary>Button states frame by frame as "pressed held released" flags (P, H, R or -), and the events expected.</summary>
    [Theory]
    [InlineData("PH- -H- -H- --R", "Down | Move | Move | Up")]
    [InlineData("P-R ---", "Down Up |")]                       // pressed and let go between two frames
    [InlineData("-H- -H- ---", "Down | Move | Up")]            // held when the window first saw it (focus came back)
    [InlineData("PH- --- ---", "Down | Up |")]                 // the release happened while the window was not looking
    [InlineData("--- --R ---", "| |")]                         // a release without a press is nothing
    public void Button_states_become_down_moves_and_up(string frames, string expected)
    {
        var tracker = new PointerTracker(0);
        var seen = new List<string>();
        var i = 0;
        foreach (var f in frames.Split(' '))
        {
            var events = new List<PointerEvent>();
            tracker.Update(f[0] == 'P', f[1] == 'H', f[2] == 'R', new Vector2(i, 2 * i), events);
            Assert.All(events, e => Assert.Equal(new Vector2(i, 2 * i), e.Position));
            seen.Add(string.Join(" ", events.Select(e => e.Kind)));
            i++;
        }
        Assert.Equal(expected, string.Join(" | ", seen).Replace("  ", " ").Trim());
    }
}
