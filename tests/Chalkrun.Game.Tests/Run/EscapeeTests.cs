using Chalkrun.Game.Run;
using Chalkrun.Game.Track;
using Chalkrun.Game.World;

namespace Chalkrun.Game.Tests.Run;

/// <summary>The escapee of every third level on a regular map: how it keeps ahead, when it lets itself be
/// caught, and what catching it (or not) brings.</summary>
public sealed class EscapeeTests
{
    private static (RunningGame Run, EscapeeControl Escapee, PathFollower Follower) Chase()
    {
        var run = new RunningGame(level: 3);
        Assert.NotNull(run.C.escapeeObject);
        var follower = run.C.escapeeObjFollower!;
        Assert.Equal(run.C.baseSpeedValue, follower.speed);
        return (run, run.C.escapeeObject!.GetComponent<EscapeeControl>()!, follower);
    }

    /// <summary>Holds the runner at <paramref name="at"/> metres running at <paramref name="speed"/> and the
    /// escapee <paramref name="gap"/> metres ahead of it running at <paramref name="own"/>.</summary>
    private static void Place(RunningGame run, PathFollower escapee, float at, float speed, float gap, float own)
    {
        run.C.pathFollower!.distanceTravelled = at;
        run.C.pathFollower.speed = speed;
        escapee.distanceTravelled = at + gap;
        // Its pace from here on: no change of pace under way from before.
        run.Game.Engine.Tweens.Kill(escapee);
        escapee.speed = own;
    }

    [Theory]
    // gap, fever (run speed 20), escapee's speed a moment later
    [InlineData(25f, false, 9.5f)]
    [InlineData(5f, false, 10.5f)]
    [InlineData(15f, false, 10f)]
    [InlineData(5f, true, 10f)]
    [InlineData(25f, true, 19.5f)]
    public void BeforeTheCatchThresholdTheEscapeeKeepsTenToTwentyMetresAheadExceptFromFever(float gap, bool fever, float expected)
    {
        var (run, escapee, follower) = Chase();
        using var _ = run;
        if (fever) run.C.ActivateFeverMode();
        Place(run, follower, at: 30f, speed: fever ? 20f : 10f, gap, own: 10f);
        run.Host.Step(10);
        Assert.False(escapee.isCatchPermitted);
        Assert.Equal(expected, follower.speed, 2);
    }

    [Theory]
    // its speed at the threshold, whether it then tires
    [InlineData(10.5f, true)]
    [InlineData(9f, true)]
    [InlineData(8.5f, false)]
    public void PastEightyPercentAnEscapeeAtNineOrFasterSlowsToNineStopsSteeringAndIsCaughtUp(float own, bool tires)
    {
        var (run, escapee, follower) = Chase();
        using var _ = run;
        var track = run.Map.path!.Length;
        Place(run, follower, at: 0.82f * track, speed: 10f, gap: 15f, own);
        run.Game.StepGameSeconds(0.6f);
        Assert.True(escapee.isCatchPermitted);
        Assert.Equal(tires, escapee.isEscapeOver);
        Assert.Equal(tires ? run.C.baseSpeedValue - 1 : own, follower.speed, 3);
        if (!tires) return;

        // Close behind it the tired escapee no longer pulls away, and the runner gains on it.
        follower.distanceTravelled = run.C.pathFollower!.distanceTravelled + 8f;
        var gap = escapee.distance;
        run.Game.StepGameSeconds(1f);
        Assert.Equal(run.C.baseSpeedValue - 1, follower.speed);
        Assert.True(gap - escapee.distance >= 0.98f, $"the gap closed by {gap - escapee.distance} in a second");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACaughtEscapeePaysItsBonusAndOneNeverCaughtIsRemovedAtTheFinishWithNothing(bool caught)
    {
        var (run, escapee, follower) = Chase();
        using var _ = run;
        var c = run.C;
        var body = c.escapeeObject!;
        var track = run.Map.path!.Length;
        // No coins on the way: what is collected is the escapee's alone.
        c.ActiveMap!.GetComponentInChildren<CollectablesParent>()!.SceneObject.SetActive(false);
        if (caught)
        {
            // Tired and standing just ahead: the runner runs into it.
            escapee.isEscapeOver = true;
            Place(run, follower, at: 0.85f * track, speed: 10f, gap: 2.5f, own: 0f);
            var where = run.Map.path.GetPointAtDistance(follower.distanceTravelled, Engine.Paths.EndOfPathInstruction.Stop);
            Assert.True(run.Host.StepUntil(() => c.isEscapeeCathed, 60));
            run.Host.Step();
            Assert.False(body.IsAlive);
            Assert.Null(c.escapeeObject);
            var burst = run.Game.Engine.Scene.AllObjects().Single(o => o.Name.StartsWith("Escapee catch"));
            Assert.True(System.Numerics.Vector3.Distance(where + new System.Numerics.Vector3(0, 2, 0), burst.Transform.Position) < 1f);
            Assert.Contains("#CharacterControl: Escapee caught: 10 coins", run.LogLines);
        }
        run.MoveTo(track - FinishBuilder.GaugeDistance, 1f);
        Assert.True(run.Host.StepUntil(() => c.isFinishJumpActivated, 60));
        run.Host.Step();
        Assert.False(body.IsAlive);
        Assert.Equal(caught, c.isEscapeeCathed);
        run.Game.StepGameSeconds(0.6f);
        Assert.Equal(caught ? c.escapeeBonus : 0, c.collectedCoins);
    }

    [Fact]
    public void ANewLevelsEscapeeChasesFromTheStartWhateverTheBarOfTheLevelBeforeShowed()
    {
        using var run = new RunningGame(level: 3, startRun: false);
        var c = run.C;
        // A level ends with its bar full and the runner's follower stopped by the flight, and its end
        // screen's next control loads the next one.
        c.pathFollower!.LevelBarImage!.FillAmount = 1f;
        c.pathFollower.Enabled = false;
        c.ShowUIPanel(CharacterControl.UIPanel.EndGame);
        c.EndGameNextButton!.SetActive(true);
        run.Host.Tap(c.EndGameNextButton.GetComponent<Engine.UI.UIRect>()!.ScreenRect.Center);
        Assert.Equal(CharacterControl.UIPanel.Home, c.ActiveUIPanel);
        run.Host.Step(2);
        run.PressPlay();
        run.Game.StepGameSeconds(1f);
        var escapee = c.escapeeObject!.GetComponent<EscapeeControl>()!;
        Assert.True(escapee.isEscapingStarted);
        Assert.False(escapee.isCatchPermitted || escapee.isEscapeOver);
        Assert.InRange(escapee.distance, 18f, 21f);
    }

    [Fact]
    public void TheEscapeeRunsOnLegsWhileItsFollowerMovesAndHopsOverTheWalls()
    {
        var (run, _, follower) = Chase();
        using var __ = run;
        var figure = follower.SceneObject.GetComponentInChildren<Engine.Animation.Animator>()!;
        var hop = follower.Transform.GetChild(0);
        run.Host.Step(3);
        Assert.Equal("Run", figure.CurrentState);

        // Level with a wall it rises over it, between walls it keeps to the road.
        var wall = run.Walls()[1].At;
        Place(run, follower, at: wall - 15f, speed: 0f, gap: 15f, own: 0f);
        run.Host.Step(3);
        Assert.True(hop.LocalPosition.Y > WallTemplates.Height, $"{hop.LocalPosition.Y} m above the road at the wall");
        Assert.Equal("Wait", figure.CurrentState);
        follower.distanceTravelled = wall - 10f;
        run.Host.Step(3);
        Assert.Equal(0f, hop.LocalPosition.Y);
    }
}
