using System.Numerics;
using Chalkrun.Engine.Input;
using Chalkrun.Raylib.Input;

namespace Chalkrun.Window.Tests;

public class PointerEdgeTests
{
    /// <summary>Presses (D) and releases (U) as they happened, a poll at each space, and whether the
    /// button is found held at the end of each poll (H) or not (-).</summary>
    [Theory]
    [InlineData("DU-", "Down Up")]                        // a click inside one poll still counts
    [InlineData("DUDU-", "Down Up Down Up")]              // two of them
    [InlineData("DH H U-", "Down Move | Move | Up")]      // an ordinary press, hold and release
    [InlineData("DH -", "Down Move | Up")]                // the release was never seen: the next poll ends it
    [InlineData("U- -", "|")]                             // a release without a press is nothing
    public void Every_press_and_release_becomes_an_event_in_order(string polls, string expected)
    {
        var tracker = new PointerTracker(0);
        var seen = new List<string>();
        foreach (var poll in polls.Split(' '))
        {
            var events = new List<PointerEvent>();
            foreach (var c in poll[..^1]) tracker.Edge(c == 'D', Vector2.One, events);
            tracker.Held(poll[^1] == 'H', Vector2.One, events);
            seen.Add(string.Join(" ", events.Select(e => e.Kind)));
        }
        Assert.Equal(expected, string.Join(" | ", seen).Trim());
    }
}
