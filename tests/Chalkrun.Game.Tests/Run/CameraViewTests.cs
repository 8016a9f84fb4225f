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
