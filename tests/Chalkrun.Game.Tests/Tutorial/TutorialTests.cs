using System.Numerics;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Tweening;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;
using Chalkrun.Game.Track;
using Chalkrun.Game.Tutorial;
using Chalkrun.Game.World;

namespace Chalkrun.Game.Tests.Tutorial;

/// <summary>The first level's lessons in the running game: what holds the run, what ends a lesson, and
/// what a player who copies the hand is read as.</summary>
public sealed class TutorialTests
{
    /// <summary>How a player's finger moves along the hand's curve in 1.5 s.</summary>
    public enum Pace
    {
        Even,
        /// <summary>As the hand itself moves: fast at first, slowing to the end.</summary>
        AsTheHand,
    }

    /// <summary>The hand's path as a player traces it: one whole-pixel point a frame along its curve.</summary>
    private static List<Vector2> Traced(IReadOnlyList<Vector3> path, Pace pace, int frames = 90)
    {
        var curve = CatmullRom.Sample(path, 10);
        var points = new List<Vector2>();
        for (var f = 0; f <= frames; f++)
        {
            var t = f / (float)frames;
            var at = curve.PointAt((pace == Pace.AsTheHand ? Easing.Evaluate(Easing.Default, t) : t) * curve.Length);
            var p = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            if (points.Count == 0 || points[^1] != p) points.Add(p);
        }
        return points;
    }

    private static List<float> Stops(RunningGame run) =>
        run.C.ActiveMap!.GetComponentsInChildren<TriggerControl>().Where(t => t.CompareTag(Tags.TutorialTrigger))
            .Select(t => run.Map.path!.GetClosestDistanceAlongPath(t.Transform.Position)).Order().ToList();

    /// <summary>Puts the runner before the stop of lesson <paramref name="step"/> (the lessons before it
    /// counted as taken) and runs until the lesson shows. The tap lesson's run-up passes the gauge's start.</summary>
    private static void OpenLesson(RunningGame run, int step)
    {
        run.Tutorial.tutorialID = step;
        var stop = Stops(run)[step];
        run.MoveTo(step == 3 ? run.Map.path!.Length - FinishBuilder.GaugeDistance : stop, 2f);
        Assert.True(run.Host.StepUntil(() => run.Tutorial.IsTutorialOnScreen, 60 * 5), $"lesson {step} did not show");
    }

    private static void TraceTheHand(RunningGame run, Pace pace = Pace.AsTheHand)
    {
        run.Host.Stroke(Traced(run.Tutorial.TutorialPaths[run.Tutorial.tutorialID], pace));
        Assert.True(run.Host.StepUntil(() => run.Draw.Stage == DrawControl.DrawingStages.NotStarted, 120), "the tracing never ended");
    }

    private static int DemonstrationLines(RunningGame run) =>
        run.Tutorial.Transform.Children.Count(c => c.SceneObject.GetComponent<LineRenderer>() is not null);

    [Theory]
    // lesson, its digit, a wrong digit drawn first
    [InlineData(0, 2, 7)]
    [InlineData(1, 3, 5)]
    [InlineData(2, 6, 4)]
    public void ADrawingLessonHoldsTheRunThroughAWrongDigitAndEndsOnItsOwnLeavingNoLine(int step, int digit, int wrong)
    {
        using var run = new RunningGame(level: 1);
        OpenLesson(run, step);
        var c = run.C;
        var t = run.Tutorial;
        var at = c.pathFollower!.distanceTravelled;
        Assert.Equal(0f, c.pathFollower.speed);
        Assert.All(c.animator, a => Assert.Equal(0f, a.Speed));
        Assert.True(t.TutorialPanel!.ActiveInHierarchy && t.TutorialTextPanels[step].ActiveSelf && t.Hand!.ActiveInHierarchy);
        Assert.Single(t.TutorialTextPanels, p => p.ActiveSelf);

        // A wrong digit is carried, and the lesson stays with the run held.
        run.DrawDigit(wrong);
        run.Game.StepGameSeconds(0.5f);
        Assert.Equal(wrong, run.Draw.ActiveShapeNumber);
        Assert.Equal(wrong, c.ActiveNumber);
        Assert.True(t.IsTutorialOnScreen);
        Assert.Equal(step, t.tutorialID);
        Assert.Equal(at, c.pathFollower.distanceTravelled, 3);

        // The hand draws its digit again and again, its line growing as it goes.
        Assert.True(run.Host.StepUntil(() => t.drawStage == TutorialControl.AutoDrawStage.Start, 200), "the hand did not start again");
        run.Host.Step(30);
        Assert.Equal(1, DemonstrationLines(run));
        Assert.True(t.points.Count > 15, $"the hand's line has {t.points.Count} points");

        // Traced from the start of a loop, the drawing is read while the hand is half way along its path.
        Assert.True(run.Host.StepUntil(() => t.drawStage == TutorialControl.AutoDrawStage.Start, 200));
        var path = Traced(t.TutorialPaths[step], Pace.AsTheHand);
        run.Host.PointerDown(path[0]);
        run.Host.Step();
        foreach (var p in path.Skip(1))
        {
            run.Host.PointerMove(p);
            run.Host.Step();
        }
        run.Host.PointerUp(path[^1]);
        var lastStage = t.drawStage;
        var lastLines = DemonstrationLines(run);
        while (t.IsTutorialOnScreen && run.Host.Engine.Time.FrameCount < 100_000)
        {
            lastStage = t.drawStage;
            lastLines = DemonstrationLines(run);
            run.Host.Step();
        }
        Assert.Equal(digit, run.Draw.ActiveShapeNumber);
        Assert.Equal((TutorialControl.AutoDrawStage.Cont, 1), (lastStage, lastLines));

        run.Game.StepGameSeconds(2f);
        Assert.Equal(step + 1, t.tutorialID);
        Assert.Equal(0, DemonstrationLines(run));
        Assert.Empty(t.points);
        Assert.Equal(TutorialControl.AutoDrawStage.NotStarted, t.drawStage);
        Assert.False(t.TutorialPanel.ActiveSelf || t.TutorialTextPanels.Any(p => p.ActiveSelf));
        Assert.Equal(digit, c.ActiveNumber);
        Assert.True(c.isTutoralActive);
        Assert.True(c.pathFollower.distanceTravelled > at + 5f, "the run did not go on");
        Assert.Contains($"#TutorialControl: Lesson {step} ended on a recognized {digit}", run.LogLines);
    }

    [Fact]
    public void AnAnswerWallAnsweredDuringALessonBoostsOnlyWhenTheRunResumes()
    {
        using var run = new RunningGame(level: 1);
        OpenLesson(run, 2);
        var c = run.C;
        var wall = run.Walls().Single(w => w.Wall is CheckAnswer);
        // Held inside the answer wall's volume with its answer: the wall is answered, the boost kept.
        run.Carry(6);
        c.pathFollower!.distanceTravelled = wall.At;
        run.Game.StepGameSeconds(0.5f);
        Assert.True(((CheckAnswer)wall.Wall).isAnswered);
        Assert.True(run.Tutorial.isThereActiveBooster);
        Assert.Equal((1f, 0f), (c.speedRegulator, c.pathFollower.speed));

        TraceTheHand(run);
        Assert.True(run.Host.StepUntil(() => !run.Tutorial.IsTutorialOnScreen, 60));
        Assert.Equal(SpeedTable.Boost, c.speedRegulator);
        Assert.Equal(SpeedTable.Boost * c.baseSpeedValue, c.pathFollower.speed);
        Assert.False(run.Tutorial.isThereActiveBooster);
    }

    [Fact]
    public void TheTapLessonPulsesOnTheTapSpotEndsOnTheTapAndNoLessonOpensAfterIt()
    {
        using var run = new RunningGame(level: 1);
        OpenLesson(run, 3);
        var c = run.C;
        var t = run.Tutorial;
        var hand = t.Hand!.Transform;
        Assert.True(c.isFinishJumpActivated);
        Assert.Equal(t.TapHandPos, t.HandPosition());
        var smallest = 1f;
        for (var i = 0; i < 40; i++)
        {
            run.Host.Step();
            smallest = MathF.Min(smallest, hand.LocalScale.X);
        }
        Assert.True(smallest < 0.9f, $"the hand did not pulse (smallest scale {smallest})");
        Assert.True(t.IsTutorialOnScreen);

        // The tap comes as the hand presses down: the pulse under way is its shrinking half.
        var previous = hand.LocalScale.X;
        Assert.True(run.Host.StepUntil(() =>
        {
            var shrinking = previous == 1f && hand.LocalScale.X < 1f;
            previous = hand.LocalScale.X;
            return shrinking;
        }, 120));
        run.Host.Tap(GameTestHost.ScreenCenter);
        Assert.True(c.isJumpTapSucces);
        Assert.False(t.IsTutorialOnScreen);
        Assert.False(c.isTutoralActive);
        Assert.Equal(4, t.tutorialID);
        Assert.Contains("#TutorialControl: Lesson 3 ended on the tap", run.LogLines);
        // The pulse under way runs out, and the hand is back at its own size.
        run.Game.StepGameSeconds(0.6f);
        Assert.Equal(Vector3.One, hand.LocalScale);

        // Back over a lesson's stop: nothing holds the run any more.
        c.pathFollower!.distanceTravelled = Stops(run)[2] - 2f;
        run.Game.StepGameSeconds(0.6f);
        Assert.False(t.IsTutorialOnScreen);
        Assert.Equal(4, t.tutorialID);
        Assert.True(c.pathFollower.speed > 0f);
        Assert.True(c.pathFollower.distanceTravelled > Stops(run)[2] + 1f);
    }

    [Fact]
    public void APauseThatFindsTheRunBoostedFreezesItsPaceAndTheDrawingsReturnToNormalTimeButNotTheScreensAnimations()
    {
        using var run = new RunningGame(level: 1);
        var c = run.C;
        run.MoveTo(Stops(run)[0], 3f);
        // Held just before the stop while a digit is drawn, then boosted into it as a speed panel does,
        // with a success text flashing: the pause comes while the time scale is on its way back to 1.
        c.pathFollower!.speed = 0;
        run.DrawDigit(7);
        Assert.True(run.Game.Engine.Time.Scale < 0.7f);
        c.BoostSpeed(true);
        c.ShowTextMessage(true);
        Assert.True(run.Host.StepUntil(() => run.Tutorial.IsTutorialOnScreen, 60));
        var frozen = run.Game.Engine.Time.Scale;
        Assert.InRange(frozen, 0.61f, 0.99f);

        run.Game.StepGameSeconds(1.5f);
        Assert.Equal(frozen, run.Game.Engine.Time.Scale);
        Assert.Equal((1f, 0f), (c.speedRegulator, c.pathFollower.speed));
        Assert.All(c.animator, a => Assert.Equal(0f, a.Speed));
        Assert.All(c.TextMessageList, m => Assert.False(m.ActiveSelf));

        // The player's next drawing brings the time scale back.
        TraceTheHand(run);
        run.Game.StepGameSeconds(0.6f);
        Assert.Equal(1f, run.Game.Engine.Time.Scale);
        Assert.False(run.Tutorial.IsTutorialOnScreen);
    }

    [Fact]
    public void RestartingTheLevelDuringALessonStartsTheTutorialOverFromItsFirstLesson()
    {
        using var run = new RunningGame(level: 1);
        OpenLesson(run, 1);
        var c = run.C;
        // Esc, then the pause panel's restart control, as a player does.
        run.Game.Engine.Input.QueueKey(Engine.Input.Key.Escape);
        run.Host.Step();
        var restart = run.Game.Engine.Scene.Find("PauseCanvas/Pause/Card/Restart")!;
        run.Host.Tap(restart.GetComponent<Engine.UI.UIRect>()!.ScreenRect.Center);
        Assert.Equal(CharacterControl.UIPanel.Home, c.ActiveUIPanel);
        run.Host.Step(2);

        var t = run.Tutorial;
        Assert.False(t.IsTutorialOnScreen || t.TutorialPanel!.ActiveSelf);
        Assert.Equal(0, t.tutorialID);
        Assert.Equal(0, DemonstrationLines(run));
        Assert.All(c.animator, a => Assert.Equal(1f, a.Speed));
        run.PressPlay();
        Assert.True(run.Host.StepUntil(() => t.IsTutorialOnScreen, 60 * 8), "the first lesson did not show again");
        Assert.Equal(0, t.tutorialID);
        Assert.InRange(c.pathFollower!.distanceTravelled, Stops(run)[0] - 1f, Stops(run)[0] + 1f);
    }

    public static TheoryData<int, int, int, Pace> Tracings()
    {
        var data = new TheoryData<int, int, int, Pace>();
        foreach (var step in new[] { 0, 1, 2 })
            foreach (var (width, height) in new[] { (540, 960), (720, 1280), (1080, 1920) })
                foreach (var pace in Enum.GetValues<Pace>())
                    data.Add(step, width, height, pace);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tracings))]
    public void APlayerWhoTracesTheHandsPathIsReadAsTheLessonsDigit(int step, int width, int height, Pace pace)
    {
        using var run = new RunningGame(level: 1, width: width, height: height);
        OpenLesson(run, step);
        var digit = TutorialControl.ExpectedDigit(step);
        // The hand's path is the lesson's path at this size of screen, in its own proportions, above any banner.
        Assert.Equal(TutorialHandPaths.InWindow(TutorialHandPaths.Lessons[step].Path, width, height, run.Tutorial.PathRaise()),
            run.Tutorial.TutorialPaths[step]);

        TraceTheHand(run, pace);

        Assert.True(run.Draw.ActiveShapeNumber == digit,
            $"read as {run.Draw.ActiveShapeNumber}: {run.LogLines.Last(l => l.StartsWith("#DrawControl: Drawing: "))}");
        Assert.Equal(step + 1, run.Tutorial.tutorialID);
    }
}
