using Chalkrun.Engine.Rendering;
using Chalkrun.Game.Run;
using Chalkrun.Game.Track;

namespace Chalkrun.Game.Tests.Run;

/// <summary>The weight of a burst and of a streak, in scaled time.</summary>
public sealed class RunImpactTests : IDisposable
{
    private readonly RunningGame _run = new(level: 6, seed: 2);

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_burst_holds_the_runner_a_moment_and_shakes_the_camera_back_to_rest()
    {
        var (found, at) = _run.Walls().First(w => w.Wall is ObstacleControl);
        var wall = (ObstacleControl)found;
        _run.Carry((wall.Name + 1) % 10);
        _run.MoveTo(at, 3f);
        Assert.True(_run.Host.StepUntil(() => RunImpact.Instance!.HitStopLeft > 0f, 120), "no hit-stop on the burst");
        var held = _run.C.pathFollower!.distanceTravelled;
        _run.Host.Step();
        Assert.Equal(held, _run.C.pathFollower!.distanceTravelled);
        Assert.NotEqual(RunImpact.Instance!.restPosition, Camera.Main!.Transform.LocalPosition);
        Assert.True(_run.Host.StepUntil(() => _run.C.pathFollower!.distanceTravelled > held, 30), "the runner never went on");
        Assert.True(_run.Host.StepUntil(() => Camera.Main!.Transform.LocalPosition == RunImpact.Instance!.restPosition, 60), "the camera never came to rest");
    }

    [Fact]
    public void The_streak_counts_right_answers_to_fever_and_a_paused_game_holds_the_shake()
    {
        var impact = RunImpact.Instance!;
        var text = impact.streakText!;
        string[] shown = ["", "", "x2", "x3", "FEVER!"];
        for (var i = 1; i <= 4; i++)
        {
            _run.C.AddFeverFillValue();
            _run.Host.Step();
            Assert.Equal(i, impact.Streak);
            Assert.Equal(i >= 2, text.SceneObject.ActiveSelf);
            if (i >= 2) Assert.Equal(shown[i], text.Text);
        }
        _run.C.DeActivateFeverMode();
        _run.Host.Step();
        Assert.False(text.SceneObject.ActiveSelf);

        // Scaled time stopped (the pause): a shake stays where it is until time runs again.
        impact.Burst(false);
        _run.Host.Step();
        _run.Game.Engine.Time.Scale = 0f;
        var frozen = Camera.Main!.Transform.LocalPosition;
        _run.Host.Step(5);
        Assert.Equal(frozen, Camera.Main!.Transform.LocalPosition);
        Assert.True(impact.HitStopLeft > 0f);
        _run.Game.Engine.Time.Scale = 1f;
    }
}
