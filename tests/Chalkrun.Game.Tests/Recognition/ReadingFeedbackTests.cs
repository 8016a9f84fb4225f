using System.Numerics;
using Chalkrun.Engine.Audio;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;
using Chalkrun.Game.Track;
using Stage = Chalkrun.Game.Recognition.DrawControl.DrawingStages;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>What the player sees of a reading: the chalk turns into the digit read (or a "?") at the
/// lift of the pen, a refused drawing keeps the carried digit, and walls that drawings missed lead to
/// the end screen's offer to learn that digit.</summary>
public sealed class ReadingFeedbackTests : IDisposable
{
    private readonly RunningGame _run = new();
    private readonly List<AudioVoice> _sounds = [];

    public ReadingFeedbackTests() => _run.Game.Engine.Audio.Started += _sounds.Add;

    public void Dispose() => _run.Dispose();

    private Engine.Hosting.HeadlessHost Host => _run.Host;
    private DrawControl D => _run.Draw;

    private Vector2[][] StrokesOf(int digit, int count)
    {
        while (true)
            if (_run.Strokes(digit) is var s && s.Length == count) return s;
    }

    [Fact]
    public void TheFirstStrokesReadingShowsFaintlyAtTheLiftThenTheDrawingsReadingReplacesTheStrokesEvenForTheDigitCarried()
    {
        _run.Carry(2);
        // Without first strokes of two-stroke digits to rule them out, the 2 waits for a second stroke.
        D.FirstStrokes = [];
        Host.Stroke(StrokesOf(2, 1)[0]);
        Assert.True(Host.StepUntil(() => D.Chalk.Shown is not null, 3), "nothing shown at the lift");
        // Still waiting for a second stroke: the strokes stay under the faint figure.
        Assert.Equal(Stage.FirstPartEnd, D.Stage);
        Assert.True(D.Chalk.IsFaint);
        Assert.Equal(2, D.Chalk.Shown);
        Assert.Single(D.gestureLinesRenderer);
        Assert.Contains("#DrawControl: First stroke reads: 2", _run.LogLines);

        Assert.True(Host.StepUntil(() => D.Stage == Stage.NotStarted, 120));
        Assert.Equal(2, D.Chalk.Shown);
        Assert.False(D.Chalk.IsFaint);
        Assert.NotEmpty(D.Chalk.Lines);
        Assert.All(D.Chalk.Lines, l => Assert.True(l.PositionCount >= 2));
        Assert.Empty(D.gestureLinesRenderer);
        Assert.Contains("#DrawControl: Chalk shows: 2", _run.LogLines);
        Assert.Equal(2, _run.C.ActiveNumber);

        // It goes after a moment, with nothing left behind.
        _run.Game.StepGameSeconds(D.Chalk.showSeconds + 0.05f);
        Assert.Null(D.Chalk.Shown);
        Assert.Empty(D.Chalk.Lines);
        Assert.DoesNotContain(D.Transform.Children, c => c.SceneObject.GetComponent<Engine.Rendering.LineRenderer>() is not null);
    }

    [Fact]
    public void ASecondStrokeTakesTheFirstStrokesFigureAwayAndTheWholeDrawingIsShown()
    {
        var strokes = StrokesOf(4, 2);
        Host.Stroke(strokes[0]);
        Assert.True(Host.StepUntil(() => D.Chalk.Shown is not null, 3));
        Host.PointerDown(strokes[1][0]);
        Host.Step();
        Assert.Null(D.Chalk.Shown);
        Assert.Empty(D.Chalk.Lines);
        foreach (var p in strokes[1][1..])
        {
            Host.PointerMove(p);
            Host.Step();
        }
        Host.PointerUp(strokes[1][^1]);
        Assert.True(Host.StepUntil(() => D.Stage == Stage.NotStarted, 5));
        Assert.Equal(D.ActiveShapeNumber, D.Chalk.Shown);
        Assert.False(D.Chalk.IsFaint);
    }

    [Fact]
    public void ARefusedDrawingKeepsTheCarriedDigitShowsAQuestionMarkWithASoundAndIsLogged()
    {
        _run.Carry(3);
        var carriedBefore = _run.LogLines.Count();
        // Every reading falls short of this bound: the drawing is refused whatever the rule.
        D.lowBound = 1f;
        _run.DrawDigit(5);
        Assert.Equal(-1, D.ActiveShapeNumber);
        Assert.Equal(ChalkReading.NotADigit, D.Chalk.Shown);
        Assert.Contains(_run.LogLines, l => l.StartsWith("#DrawControl: Drawing: -1, %", StringComparison.Ordinal) && l.Contains(", File Name: "));
        Assert.Contains("#DrawControl: Chalk shows: ?", _run.LogLines);
        Assert.Contains(_sounds, v => v.Clip.Name == nameof(GameSound.Refused));
        _run.Game.StepGameSeconds(0.6f);
        Assert.Equal(3, _run.C.ActiveNumber);
        Assert.DoesNotContain(_run.LogLines.Skip(carriedBefore), l => l.StartsWith("#CharacterControl: Carried digit:", StringComparison.Ordinal));
    }

    [Fact]
    public void AWallMetWithAnotherDigitAfterADrawingCountsAsAMissOfItsDigitAndTwoOfThemOfferToLearnIt()
    {
        var (wall, at) = _run.Walls().First(w => w.Wall is ObstacleControl);
        var digit = ((ObstacleControl)wall).Name;
        _run.Carry((digit + 1) % 10);
        _run.MoveTo(at, 12f);
        D.lowBound = 1f;
        _run.DrawDigit(digit);
        _run.RunPast(at);
        Assert.Contains($"#ObstacleControl: Wall burst: {(digit + 1) % 10} is not {digit}", _run.LogLines);
        Assert.Equal(1, D.Misreads.MissesOf(digit));
        Assert.Null(D.Misreads.Offered);

        // A second such wall of the same digit in the level.
        D.Misreads.Drawn(-1);
        D.Misreads.WallMet(digit, (digit + 1) % 10);
        Assert.Equal(digit, D.Misreads.Offered);
        _run.C.ShowUIPanel(CharacterControl.UIPanel.EndGame);
        _run.Host.Step();
        var teach = _run.Game.Engine.Scene.Find("Canvas/EndGame/Teach")!;
        Assert.True(teach.ActiveInHierarchy);
        Assert.Equal(TeachOffer.Text(digit), teach.Transform.GetChild(0).SceneObject.GetComponent<UIText>()!.Text);
        Assert.Equal($"Teach me your {digit}", TeachOffer.Text(digit));

        // One press opens the handwriting screen on that digit; closing it comes back to the end screen.
        Host.Tap(teach.GetComponent<UIRect>()!.ScreenRect.Center);
        var handwriting = _run.Game.Engine.Scene.FindObjectOfType<HandwritingControl>(includeInactive: true)!;
        Assert.True(handwriting.IsOpen);
        Assert.Equal(digit, handwriting.currentDigit);
        Assert.False(_run.Game.Engine.Scene.Find("Canvas/EndGame")!.ActiveInHierarchy);
        Host.Tap(_run.Game.Engine.Scene.Find("HandwritingCanvas/Handwriting/Close")!.GetComponent<UIRect>()!.ScreenRect.Center);
        Assert.False(handwriting.IsOpen);
        Assert.True(_run.Game.Engine.Scene.Find("Canvas/EndGame")!.ActiveInHierarchy);
        Assert.Equal(CharacterControl.UIPanel.EndGame, _run.C.ActiveUIPanel);
    }

}
