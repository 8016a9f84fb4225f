using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class TransformTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 0.99999f,
            $"expected {expected}, got {actual}");

    [Theory]
    // Axis turned, Euler degrees, where it points: +z forward, +x right, y up; z turns first, then x, then y.
    [InlineData(0f, 0f, 1f, 0f, 90f, 0f, 1f, 0f, 0f)]   // yaw right: forward goes right
    [InlineData(0f, 0f, 1f, 90f, 0f, 0f, 0f, -1f, 0f)]  // pitch 90: forward goes down
    [InlineData(1f, 0f, 0f, 0f, 0f, 90f, 0f, 1f, 0f)]   // roll 90: right goes up
    [InlineData(1f, 0f, 0f, 0f, 90f, 90f, 0f, 1f, 0f)]  // roll first, then yaw: right stays up
    [InlineData(0f, 0f, 1f, 90f, 90f, 0f, 0f, -1f, 0f)] // pitch first, then yaw: forward stays down
    public void EulerAnglesTurnZThenXThenY(float ax, float ay, float az, float x, float y, float z, float ex, float ey, float ez) =>
        AssertNear(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(ax, ay, az), Rotations.Euler(x, y, z)));

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 350f, 0f)]
    [InlineData(10f, 270f, 5f)]
    [InlineData(300f, 20f, 200f)]
    [InlineData(90f, 30f, 0f)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z)
    {
        var obj = SceneObject.Create("O");
        obj.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var back = obj.Transform.LocalEulerAngles;
        AssertSameRotation(Rotations.Euler(x, y, z), Rotations.Euler(back));
        if (x != 90f) AssertNear(new Vector3(x, y, z), back, 0.01f);
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 359.999f));
    }

    [Fact]
    public void WorldPoseComposesParentPositionRotationAndScale()
    {
        var parent = SceneObject.Create("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rotations.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2);
        var child = SceneObject.Create("C", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalRotation = Rotations.Euler(90, 0, 0);

        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(new Vector3(0, -1, 0), child.Forward);
        AssertNear(Vector3.Normalize(child.TransformPoint(Vector3.UnitZ) - child.Position), child.Forward);
        AssertNear(new Vector3(2), child.LossyScale);

        child.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        AssertSameRotation(Rotations.Euler(0, -90, 0), child.LocalRotation);
    }

    [Fact]
    public void MovingAnAncestorMovesEveryDescendantEvenAfterTheirPosesWereRead()
    {
        var a = SceneObject.Create("A").Transform;
        var b = SceneObject.Create("B", a).Transform;
        var c = SceneObject.Create("C", b).Transform;
        b.LocalPosition = new Vector3(0, 1, 0);
        c.LocalPosition = new Vector3(0, 0, 1);
        AssertNear(new Vector3(0, 1, 1), c.Position);

        b.LocalPosition = new Vector3(0, 2, 0); // b dirty; a untouched
        a.Position = new Vector3(5, 0, 0);
        AssertNear(new Vector3(5, 2, 1), c.Position);
        a.Rotation = Rotations.Euler(0, 180, 0);
        AssertNear(new Vector3(5, 2, -1), c.Position);
        AssertNear(new Vector3(0, 0, -1), c.Forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsTheWorldPoseOrTheLocalOneAsAsked(bool worldPositionStays)
    {
        var parent = SceneObject.Create("P").Transform;
        parent.Position = new Vector3(0, 0, 10);
        parent.Rotation = Rotations.Euler(0, 90, 0);
        var obj = SceneObject.Create("O").Transform;
        obj.Position = new Vector3(1, 2, 3);

        obj.SetParent(parent, worldPositionStays);
        Assert.Same(parent, obj.Parent);
        Assert.DoesNotContain(obj.SceneObject, _t.Engine.Scene.Roots);
        if (worldPositionStays) AssertNear(new Vector3(1, 2, 3), obj.Position);
        else AssertNear(new Vector3(1, 2, 3), obj.LocalPosition);

        obj.SetParent(null, worldPositionStays);
        Assert.Contains(obj.SceneObject, _t.Engine.Scene.Roots);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    [Fact]
    public void LookAtTurnsTheForwardAxisToThePoint()
    {
        var obj = SceneObject.Create("O").Transform;
        obj.Position = new Vector3(1, 1, 1);
        obj.LookAt(new Vector3(1, 1, -5));
        AssertNear(new Vector3(0, 0, -1), obj.Forward);
        AssertNear(Vector3.UnitY, obj.Up);
    }
}
