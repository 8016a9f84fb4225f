/*
 * Finds a white cube and a red marker in the scene's screenshots by colour and compares their
 * bounding boxes. The vibration test sets three shaken shots against the steady one, and both
 * tests use "exit", which is taken at the resized window size.
 */
using Chalkrun.Window.Tests.Support;
using static Chalkrun.Window.Tests.TestScenes.Layout;

namespace Chalkrun.Window.Tests;

/// <summary>What the window does with the engine's requests: vibration shakes the view (not the UI),
/// a resolution request resizes the window and the picture follows.</summary>
public sealed class WindowBehaviourTests(BehaviourScene scene) : IClassFixture<BehaviourScene>
{
    private static (int Left, int Top, int Right, int Bottom) Bounds(Picture p, Func<Rgb, bool> match)
    {
        // Edges are inclusive pixel positions. Without a match the start values come back:
        // int.MaxValue for left and top, -1 for right and bottom.
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
            {
                if (!match(p[x, y])) continue;
                l = Math.Min(l, x); t = Math.Min(t, y); r = Math.Max(r, x); b = Math.Max(b, y);
            }
        return (l, t, r, b);
    }

    private static bool White(Rgb c) => c is { R: > 245, G: > 245, B: > 245 };
    private static bool Red(Rgb c) => c is { R: > 230, G: < 40, B: < 40 };

    [WindowFact]
    public void A_vibration_shakes_the_view_for_a_moment_while_the_UI_stays_put()
    {
        var steady = scene.Shot("steady");
        var cube = Bounds(steady, White);
        var marker = Bounds(steady, Red);
        var shaken = Enumerable.Range(1, 3).Select(i => scene.Shot("shaken" + i)).ToList();
        // Takes the larger shift of the left and top edges per shot: 3 px sideways and 1 px down
        // counts as 3.
        var moves = shaken.Select(s => Bounds(s, White)).Select(b => Math.Max(Math.Abs(b.Left - cube.Left), Math.Abs(b.Top - cube.Top))).ToList();
        Assert.True(moves.Max() >= 2, $"the cube moved at most {moves.Max()} px");
        Assert.True(moves.Max() <= 20, $"the cube jumped {moves.Max()} px");
        Assert.All(shaken, s => Assert.Equal(marker, Bounds(s, Red)));
        // Settled again by the end.
        var exit = scene.Shot("exit");
        var settled = Bounds(exit, White);
        // Measured against the middle of the window, since "steady" positions do not carry over to
        // the new size.
        Assert.InRange((settled.Left + settled.Right) / 2f, exit.Width / 2f - 2, exit.Width / 2f + 2);
    }

    [WindowFact]
    public void A_resolution_request_resizes_the_window_and_the_picture_follows()
    {
        var exit = scene.Shot("exit");
        Assert.Equal((ResizedWidth, ResizedHeight), (exit.Width, exit.Height));
        var marker = Bounds(exit, Red);
        // Right is inclusive, so this counts the columns beyond the marker: width 600 and right
        // edge 591 leave 8.
        Assert.InRange(exit.Width - 1 - marker.Right, 3, 14);
        Assert.InRange(marker.Top, 3, 14);
        var cube = Bounds(exit, White);
        Assert.InRange((cube.Top + cube.Bottom) / 2f, exit.Height / 2f - 2, exit.Height / 2f + 2);
    }
}
