/*
 * Runs the tap lesson to its end and checks that the closing card appears with the tap, names the
 * handwriting screen and hides after its own time.
 */
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Tutorial;
using Chalkrun.Game.World;

namespace Chalkrun.Game.Tests.Tutorial;

/// <summary>The tutorial's lessons end with a short card that points to the handwriting screen.</summary>
public sealed class ClosingCardTests
{
    [Fact]
    public void TheLastLessonEndsWithACardPointingToTheHandwritingScreenThatGoesByItself()
    {
        using var run = new RunningGame(level: 1);
        var t = run.Tutorial;
        // Counts the three drawing lessons as taken, so the next to open is the tap lesson near
        // the finish.
        t.tutorialID = 3;
        run.MoveTo(run.Map.path!.Length - FinishBuilder.GaugeDistance, 2f);
        Assert.True(run.Host.StepUntil(() => t.IsTutorialOnScreen, 60 * 5), "the tap lesson did not show");
        var card = t.closingCard!;
        Assert.False(card.ActiveSelf);

        // Waits until the hand has begun to shrink, so the tap falls within its press.
        Assert.True(run.Host.StepUntil(() => t.Hand!.Transform.LocalScale.X < 1f, 120));
        run.Host.Tap(GameTestHost.ScreenCenter);
        Assert.Contains("#TutorialControl: Tutorial over", run.LogLines);
        Assert.True(card.ActiveInHierarchy);
        Assert.Contains("#TutorialControl: Closing card shown", run.LogLines);
        Assert.Contains(HandwritingControl.ScreenName, TutorialControl.ClosingCard.Line);
        var texts = card.GetComponentsInChildren<Engine.UI.UIText>().Select(x => x.Text).ToList();
        Assert.Contains(TutorialControl.ClosingCard.Title, texts);

        // Runs just past the card's time; no input closes it.
        run.Game.StepGameSeconds(t.closingCardSeconds + 0.1f);
        Assert.False(card.ActiveSelf);
    }
}
