using System.Numerics;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class PathTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private static TrackPath MakePath(params Vector3[] points)
    {
        var path = SceneObject.Create("Track").AddComponent<TrackPath>();
        path.SetControlPoints(points);
        return path;
    }

    /// <summary>Ten units straight along +z: distances are z values.</summary>
    private static TrackPath Straight() => MakePath(new(0, 0, 0), new(0, 0, 5), new(0, 0, 10));

    private static readonly Vector3[] Winding =
        [new(0, 0, 0), new(0, 0, 20), new(10, 1, 40), new(0, 2, 60), new(-12, 0, 80), new(0, 0, 100)];

    [Theory]
    [InlineData(EndOfPathInstruction.Loop, 3f, 3f)]
    [InlineData(EndOfPathInstruction.Loop, 13f, 3f)]
    [InlineData(EndOfPathInstruction.Loop, 10f, 0f)]
    [InlineData(EndOfPathInstruction.Loop, -2f, 8f)]
    [InlineData(EndOfPathInstruction.Reverse, 3f, 3f)]
    [InlineData(EndOfPathInstruction.Reverse, 13f, 7f)]
    [InlineData(EndOfPathInstruction.Reverse, 23f, 3f)]
    [InlineData(EndOfPathInstruction.Reverse, -2f, 2f)]
    [InlineData(EndOfPathInstruction.Stop, 3f, 3f)]
    [InlineData(EndOfPathInstruction.Stop, 13f, 10f)]
    [InlineData(EndOfPathInstruction.Stop, -2f, 0f)]
    public void ThePointAtADistanceFollowsTheEndRule(EndOfPathInstruction end, float distance, float expectedZ)
    {
        var path = Straight();
        Assert.Equal(10f, path.Length, 3);
        var p = path.GetPointAtDistance(distance, end);
        Assert.Equal(expectedZ, p.Z, 3);
        Assert.Equal(0f, p.X, 4);
    }

    [Theory]
    [InlineData(EndOfPathInstruction.Loop, 13f, 1f)]
    [InlineData(EndOfPathInstruction.Reverse, 13f, -1f)]
    [InlineData(EndOfPathInstruction.Reverse, 23f, 1f)]
    [InlineData(EndOfPathInstruction.Stop, 13f, 1f)]
    public void TheRotationFacesTheWayOfTravel(EndOfPathInstruction end, float distance, float forwardZ)
    {
        var path = Straight();
        var forward = Vector3.Transform(Vector3.UnitZ, path.GetRotationAtDistance(distance, end));
        Assert.Equal(forwardZ, forward.Z, 4);
    }

    [Fact]
    public void TheCurvePassesThroughItsControlPointsAndIsMeasuredAlongItself()
    {
        var path = MakePath(Winding);
        Assert.InRange(path.Length, 100f, 120f);
        Assert.True(Vector3.Distance(Winding[0], path.GetPointAtDistance(0)) < 1e-4f);
        Assert.True(Vector3.Distance(Winding[^1], path.GetPointAtDistance(path.Length, EndOfPathInstruction.Stop)) < 1e-4f);
        foreach (var cp in Winding)
            Assert.True(Vector3.Distance(cp, path.GetPointAtDistance(path.GetClosestDistanceAlongPath(cp), EndOfPathInstruction.Stop)) < 1e-3f);

        // Equal distances along the track are equal steps in space (the arc-length table at work).
        for (var d = 0f; d + 1f < path.Length; d += 7f)
            Assert.InRange(Vector3.Distance(path.GetPointAtDistance(d), path.GetPointAtDistance(d + 1f)), 0.98f, 1.0001f);
    }

    [Fact]
    public void TheClosestDistanceFindsTheNearestPartOfTheTrackInWorldSpace()
    {
        var path = MakePath(Winding);
        path.Transform.Position = new Vector3(100, 0, 0);
        path.Transform.Rotation = Rotations.Euler(0, 90, 0);
        foreach (var d in new[] { 0f, 12.5f, 50f, 99f })
        {
            var onTrack = path.GetPointAtDistance(d);
            var beside = onTrack + new Vector3(0, 0.5f, 0) + Vector3.Cross(path.GetDirectionAtDistance(d), Vector3.UnitY) * 0.5f;
            Assert.Equal(d, path.GetClosestDistanceAlongPath(beside), 1);
        }
        Assert.Equal(path.Length, path.GetClosestDistanceAlongPath(new Vector3(600, 0, 0)), 1);
    }

    [Fact]
    public void AClosedPathLoopsWithoutAJump()
    {
        var path = SceneObject.Create("Ring").AddComponent(new TrackPath { IsClosed = true });
        path.SetControlPoints([new(10, 0, 0), new(0, 0, 10), new(-10, 0, 0), new(0, 0, -10)]);
        Assert.True(Vector3.Distance(path.GetPointAtDistance(0), path.GetPointAtDistance(path.Length - 0.01f)) < 0.02f);
    }

    [Fact]
    public void ChangingTheControlPointsNotifiesAndRemeasures()
    {
        var path = Straight();
        var changes = 0;
        path.Changed += () => changes++;
        path.SetControlPoints([new(0, 0, 0), new(0, 0, 20)]);
        Assert.Equal(1, changes);
        Assert.Equal(20f, path.Length, 3);
    }
}
