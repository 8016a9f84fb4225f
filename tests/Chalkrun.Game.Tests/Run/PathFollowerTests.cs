using System.Numerics;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Tests.Run;

public sealed class PathFollowerTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly TrackPath _path;
    private readonly UIImage _bar;

    public PathFollowerTests()
    {
        var track = SceneObject.Create("Track");
        _path = track.AddComponent<TrackPath>();
        _path.SetControlPoints([new(0, 0, 0), new(0, 0, 40), new(30, 5, 80), new(30, 5, 120)]);
        _bar = SceneObject.Create("Bar").AddComponent(new UIImage { FillAmount = 0.5f });
    }

    public void Dispose() => _game.Dispose();

    private PathFollower Follower(float speed, TrackPath? path, bool escapee = false)
    {
        var o = SceneObject.Create("Runner");
        return o.AddComponent(new PathFollower { trackPath = path, speed = speed, LevelBarImage = _bar, isEscapeObject = escapee });
    }

    [Fact]
    public void EachPhysicsStepMovesAlongTheTrackAndFillsTheBar()
    {
        var f = Follower(10, _path);
        for (var step = 1; step <= 30; step++)
        {
            _game.Host.Loop.Tick(0.02f);
            var d = 10 * 0.02f * step;
            Assert.Equal(d, f.distanceTravelled, 3);
            Assert.True(Vector3.Distance(_path.GetPointAtDistance(d), f.Transform.Position) < 1e-3f);
            Assert.True(MathF.Abs(Quaternion.Dot(_path.GetRotationAtDistance(d), f.Transform.Rotation)) > 0.9999f);
            Assert.Equal(d / _path.Length, _bar.FillAmount, 4);
        }
    }

    [Fact]
    public void TheFollowerSlowsWithTheTimeScale()
    {
        var f = Follower(10, _path);
        _game.Engine.Time.Scale = 0.6f;
        _game.Host.Step(60);
        Assert.Equal(6f, f.distanceTravelled, 1);
    }

    [Fact]
    public void AtSpeedZeroItStillPlacesTheObjectAndTheBar()
    {
        var f = Follower(0, _path);
        f.distanceTravelled = 50;
        _game.Step(2);
        Assert.True(Vector3.Distance(_path.GetPointAtDistance(50), f.Transform.Position) < 1e-3f);
        Assert.Equal(50 / _path.Length, _bar.FillAmount, 4);
    }

    [Fact]
    public void WithoutATrackNothingMovesNotEvenTheBar()
    {
        var f = Follower(10, null);
        f.Transform.Position = new Vector3(1, 2, 3);
        _game.Step(10);
        Assert.Equal(0, f.distanceTravelled);
        Assert.Equal(new Vector3(1, 2, 3), f.Transform.Position);
        Assert.Equal(0.5f, _bar.FillAmount);

        var gone = Follower(10, _path);
        SceneObject.Destroy(_path.SceneObject);
        _game.Step();
        _bar.FillAmount = 0.5f;
        _game.Step(10);
        Assert.Equal(0.5f, _bar.FillAmount);
        Assert.True(gone.distanceTravelled < 1f);
    }

    [Fact]
    public void TheEscapeesFollowerNeverTouchesTheBar()
    {
        var f = Follower(10, _path, escapee: true);
        _game.Step(30);
        Assert.True(f.distanceTravelled > 4);
        Assert.Equal(0.5f, _bar.FillAmount);
    }

    [Fact]
    public void PastTheEndTheEndRuleHolds()
    {
        var f = Follower(0, _path);
        f.endOfPathInstruction = EndOfPathInstruction.Stop;
        f.distanceTravelled = _path.Length + 30;
        _game.Step(2);
        Assert.True(Vector3.Distance(_path.GetPointAtDistance(_path.Length, EndOfPathInstruction.Stop), f.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void WhenTheTrackChangesTheFollowerCarriesOnFromTheNearestPoint()
    {
        var f = Follower(0, _path);
        f.distanceTravelled = 20;
        _game.Step(2);
        var at = f.Transform.Position;
        _path.SetControlPoints([new(0, 0, -10), new(0, 0, 40), new(0, 0, 80)]);
        // The new track starts 10 units earlier: the same spot is 10 units further along it.
        Assert.InRange(f.distanceTravelled, 29.5f, 30.5f);
        _game.Step();
        // The new track is the z axis: the follower stands level with where it was.
        Assert.Equal(at.Z, f.Transform.Position.Z, 2);
    }
}
