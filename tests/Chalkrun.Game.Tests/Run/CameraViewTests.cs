using Chalkrun.Engine.Rendering;
using Chalkrun.Game.Run;
using Chalkrun.Game.Track;

namespace Chalkrun.Game.Tests.Run;

/// <summary>What the run's camera sees of a wall: never a view filled with it while the runner is beyond it.</summary>
public sealed class CameraViewTests : IDisposable
{
    private readonly RunningGame _run = new(level: 6, seed: 2);

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wall_between_the_camera_and_the_runner_is_faint_and_whole_again_once_the_camera_is_past(bool rightDigit)
    {
        var (found, at) = _run.Walls().First(w => w.Wall is ObstacleControl);
        var wall = (ObstacleControl)found;
        var renderer = wall.parentMeshRenderer!;
        _run.Carry(rightDigit ? wall.Name : (wall.Name + 1) % 10);
        _run.MoveTo(at, 6f);
        _run.Host.Step(2);
        Assert.Equal(1f, renderer.Opacity);

        // The runner just through: the wall, or the pieces of its burst, stand between it and the camera.
        _run.RunPast(at, 1.2f);
        _run.Host.Step();
        var camera = Camera.Main!.Transform.Position;
        Assert.True(System.Numerics.Vector3.Dot(wall.Transform.Position - camera, _run.C.Transform.Forward) > 0, "the camera is still short of the wall");
        if (rightDigit) Assert.InRange(renderer.Opacity, 0f, SeeThroughWhenPassed.PassedOpacity + 0.01f);
        var pieces = wall.BrokenWall!.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToList();
        Assert.All(pieces.Where(p => SeeThroughWhenPassed.Between(p.Transform.Position) < 1f), p => Assert.True(p.Opacity < 1f));

        // Once the camera has gone through, the wall behind it is drawn as it is.
        Assert.True(_run.Host.StepUntil(() =>
            System.Numerics.Vector3.Dot(wall.Transform.Position - Camera.Main!.Transform.Position, _run.C.Transform.Forward) < -0.6f, 240));
        _run.Host.Step();
        Assert.Equal(1f, renderer.Opacity);
        // The colour the wall's rules set is untouched by the fade.
        Assert.Equal(1f, wall.material!.Color.A);
    }
}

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
