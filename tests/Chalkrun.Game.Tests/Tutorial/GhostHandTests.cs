/*
 * Checks the tutorial's demonstrating hand in two ways. One test opens the first lesson, draws
 * beside the hand and watches its image and lines fade. The other needs no run: it compares the
 * lesson paths made for several window sizes with the same paths at the design size.
 */
using System.Numerics;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Tutorial;

namespace Chalkrun.Game.Tests.Tutorial;

/// <summary>The demonstrating hand as a ghost: another colour than the player's chalk, stepping back while
/// the player draws, and a digit of the same shape at every window shape.</summary>
public sealed class GhostHandTests
{
    private static void OpenFirstLesson(RunningGame run)
    {
        // The triggers may come in any order, so the smallest distance along the path picks the
        // first lesson's stop.
        var stop = run.C.ActiveMap!.GetComponentsInChildren<Chalkrun.Game.Track.TriggerControl>().Where(t => t.CompareTag(Tags.TutorialTrigger))
            .Select(t => run.Map.path!.GetClosestDistanceAlongPath(t.Transform.Position)).Min();
        run.MoveTo(stop, 2f);
        Assert.True(run.Host.StepUntil(() => run.Tutorial.IsTutorialOnScreen, 60 * 5), "the first lesson did not show");
        Assert.True(run.Host.StepUntil(() => run.Tutorial.gestureLinesRenderer.Count > 0, 120), "the hand drew no line");
    }

    [Fact]
    public void The_hand_draws_in_its_own_colour_and_fades_while_the_player_draws_beside_it()
    {
        using var run = new RunningGame(level: 1);
        OpenFirstLesson(run);
        var t = run.Tutorial;
        var hand = t.Hand!.GetComponent<UIImage>()!;
        Assert.Equal(1f, t.ghostOpacity);
        // Both alphas are set to 1, so the colours themselves must differ and not just their
        // opacity.
        Assert.All(t.gestureLinesRenderer, l => Assert.NotEqual(Palette.Chalk.WithAlpha(1f), l.Color.WithAlpha(1f)));

        // The player starts a stroke of their own: the ghost steps back and stays back while the drawing is on screen.
        var w = run.Game.Engine.Screen.Width;
        var h = run.Game.Engine.Screen.Height;
        // The stroke goes from 30% to 48% of the width in six frames. The pointer is not lifted,
        // so the drawing is still under way when the fade is checked.
        run.Host.PointerDown(new Vector2(0.3f * w, 0.3f * h));
        for (var i = 1; i <= 6; i++)
        {
            run.Host.PointerMove(new Vector2((0.3f + 0.03f * i) * w, 0.3f * h));
            run.Host.Step();
        }
        Assert.True(run.Host.StepUntil(() => t.ghostOpacity <= TutorialControl.GhostWhileDrawing, 60), $"ghost at {t.ghostOpacity}");
        Assert.InRange(hand.Color.A, 0f, 0.2f);
        Assert.All(t.gestureLinesRenderer, l => Assert.InRange(l.Color.A, 0f, 0.2f));
        Assert.Contains(run.Draw.gestureLinesRenderer, l => l.Color == Palette.Chalk);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(960, 960)]
    public void The_lessons_digits_keep_their_shape_at_every_window_shape(int width, int height)
    {
        using var run = new RunningGame(level: 1, width: width, height: height, startRun: false);
        // Only the first three paths are digits to draw; the fourth lesson is a tap.
        foreach (var path in run.Tutorial.TutorialPaths.Take(3))
        {
            var design = TutorialHandPaths.InWindow(
                TutorialHandPaths.Lessons[run.Tutorial.TutorialPaths.IndexOf(path)].Path, TutorialHandPaths.DesignWidth, TutorialHandPaths.DesignHeight);
            Assert.Equal(Aspect(design), Aspect(path), 3);
            // The lower limit is the raise of the path rather than 0, which keeps the digit above
            // whatever takes up the bottom of the window.
            Assert.All(path, p => Assert.True(p.X >= 0 && p.X <= width && p.Y >= run.Tutorial.PathRaise() && p.Y <= height, $"{p} off the {width}x{height} window"));
        }
    }

    /// <summary>
    /// Width over height of the path's bounding box: 200 by 400 gives 0.5, and even scaling or
    /// moving leaves it unchanged. The path needs some height, as it is the divisor.
    /// </summary>
    private static float Aspect(Vector3[] path) =>
        (path.Max(p => p.X) - path.Min(p => p.X)) / (path.Max(p => p.Y) - path.Min(p => p.Y));
}
