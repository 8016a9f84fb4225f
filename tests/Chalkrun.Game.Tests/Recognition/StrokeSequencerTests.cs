using System.Collections;
using Chalkrun.Engine.Timing;
using Chalkrun.Game.Recognition;
using Stage = Chalkrun.Game.Recognition.DrawControl.DrawingStages;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>The drawing order every drawing screen follows, without an engine: each case is a script of
/// what the pointer and the frames do, and what the screen was told.</summary>
public sealed class StrokeSequencerTests
{
    // P press, p press while no drawing may start, R release, T frame with the pointer in the area,
    // t frame outside it, W the wait for a second stroke runs out, C a gate cuts the wait short, X clear,
    // A the screen ends the next drawing at its first stroke's lift (no wait) and N it waits again.
    // Told: B0/B1 a stroke begins, .0/.1 a point is due, L the first stroke lifted (the wait starts), E the drawing ends.
    [Theory]
    [InlineData("P T T R T W T", "B0 .0 L E", Stage.NotStarted)]
    [InlineData("P T R T", "B0 L", Stage.FirstPartEnd)]
    [InlineData("P T R T P T T R T", "B0 L B1 .1 E", Stage.NotStarted)]
    // The second stroke's press in the wait keeps the drawing going: the wait then finds another stage.
    [InlineData("P T R T P W T", "B0 L B1", Stage.SecondPartCont)]
    // A press and release within one frame still make a stroke (of no points), which then waits as any first stroke.
    [InlineData("P R T T", "B0 L", Stage.FirstPartEnd)]
    [InlineData("p T", "", Stage.NotStarted)]
    // A press outside the area starts no stroke; its release lets it go.
    [InlineData("P t t R t", "", Stage.NotStarted)]
    // A finger held outside the area takes no point but stays in the stroke.
    [InlineData("P T t t", "B0", Stage.FirstPartCont)]
    // A press while a stroke is being drawn changes nothing.
    [InlineData("P T P T", "B0 .0", Stage.FirstPartCont)]
    [InlineData("P T R T C", "B0 L", Stage.AllPartsEnd)]
    [InlineData("P T R T C T W", "B0 L E", Stage.NotStarted)]
    [InlineData("P T C", "B0", Stage.FirstPartCont)]
    // A second stroke begun outside the area and let go ends the drawing as its release would have.
    [InlineData("P T R T P t R t T", "B0 L E", Stage.NotStarted)]
    // A drawing cleared during its wait: the wait finds it gone, and the next drawing starts afresh.
    [InlineData("P T R T X W", "B0 L", Stage.NotStarted)]
    [InlineData("P T R T X P T", "B0 L B0", Stage.FirstPartCont)]
    // A first stroke ended at its lift ends the drawing in that frame; the next press starts a new drawing.
    [InlineData("A P T T R T", "B0 .0 L E", Stage.NotStarted)]
    [InlineData("A P T R T P T", "B0 L E B0", Stage.FirstPartCont)]
    [InlineData("A P T R T N P T R T", "B0 L E B0 L", Stage.FirstPartEnd)]
    public void ADrawingFollowsItsStrokes(string script, string told, Stage end)
    {
        var strokes = new StrokeSequencer();
        var log = new List<string>();
        IEnumerator? wait = null;
        var endAtLift = false;
        strokes.StrokeBegins = s => log.Add("B" + s);
        strokes.PointDue = s => log.Add("." + s);
        strokes.FirstStrokeLifted = () =>
        {
            log.Add("L");
            if (endAtLift)
            {
                strokes.EndAtLift();
                return;
            }
            wait = strokes.WaitForSecondPart(new WaitSeconds(0.2f));
            Assert.True(wait.MoveNext());
            Assert.IsType<WaitSeconds>(wait.Current);
        };
        strokes.DrawingEnds = () => log.Add("E");

        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "P": strokes.Press(); break;
                case "p": strokes.Press(mayStart: false); break;
                case "R": strokes.Release(); break;
                case "T": strokes.Tick(inside: true); break;
                case "t": strokes.Tick(inside: false); break;
                case "W": Assert.False(wait!.MoveNext()); break;
                case "C": strokes.CutShort(); break;
                case "X": strokes.Clear(); break;
                case "A": endAtLift = true; break;
                case "N": endAtLift = false; break;
            }
        }

        Assert.Equal(told, string.Join(' ', log));
        Assert.Equal(end, strokes.Stage);
    }

    [Theory]
    [InlineData(true, StrokePress.FirstStroke)]
    [InlineData(false, StrokePress.Nothing)]
    public void APressSaysWhatItDid(bool mayStart, StrokePress first)
    {
        var strokes = new StrokeSequencer();
        Assert.Equal(first, strokes.Press(mayStart));
        if (!mayStart) return;
        Assert.Equal(StrokePress.Nothing, strokes.Press());
        strokes.Tick(inside: true);
        strokes.Release();
        strokes.Tick(inside: true);
        // In the wait a press goes on with the drawing, even when no new drawing may start.
        Assert.Equal(StrokePress.SecondStroke, strokes.Press(mayStart: false));
    }

    [Fact]
    public void ALineDroppedTakesNoMorePointsUntilTheNextStroke()
    {
        var strokes = new StrokeSequencer();
        var points = 0;
        strokes.PointDue = _ => points++;
        strokes.Press();
        strokes.Tick(inside: true);
        strokes.Tick(inside: true);
        strokes.DropLine();
        strokes.Tick(inside: true);

        Assert.Equal((1, false, Stage.FirstPartCont), (points, strokes.IsDrawable, strokes.Stage));
    }
}
