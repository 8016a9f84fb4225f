/*
 * Holds the matrices from ViewProjection against the engine camera's own WorldToScreenPoint and
 * against the winding of a cube's faces. The constructor takes a hold on the headless setup, then
 * starts an engine with one camera; xUnit builds a new instance for each case, so poses do not
 * leak between them. A test poses the camera, gets the combined matrix from ViewProjectionOf and
 * projects points with WorldToScreen. Dispose ends the engine before it releases the hold.
 */
using Chalkrun.Window.Tests.Support;
using System.Numerics;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Raylib.Rendering;

namespace Chalkrun.Window.Tests;

/// <summary>The matrices the window gives the GPU put things where the engine's own camera maths
/// (which pointer input goes through) says they are: right on the right, up at the top.</summary>
[Collection(EngineCollection.Name)]
public sealed class ViewProjectionTests : IDisposable
{
    /// <summary>
    /// Used for the engine's screen, the aspect ratio and WorldToScreen alike; the two projections
    /// can only be compared while all three agree.
    /// </summary>
    private const int W = 540, H = 960;
    private readonly string _dir = Directory.CreateTempSubdirectory("chalkrun-vp-").FullName;
    private readonly IDisposable _hold;
    private readonly HeadlessHost _host;
    private readonly Camera _camera;

    public ViewProjectionTests()
    {
        _hold = HeadlessSetup.Hold();
        try
        {
            _host = new HeadlessHost(new EngineOptions { DataDirectory = _dir, LogToConsole = false, ScreenWidth = W, ScreenHeight = H });
            _camera = _host.Engine.Scene.Create("Camera").AddComponent(new Camera { FieldOfView = 50f });
        }
        catch
        {
            // No Dispose follows a failed constructor: the other headless engines must not wait for ever.
            _hold.Dispose();
            throw;
        }
    }

    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        // camera position, camera Euler angles, a world point in view
        { Vector3.Zero, Vector3.Zero, new Vector3(2, 1, 10) },
        { Vector3.Zero, Vector3.Zero, new Vector3(-3, -2, 8) },
        { new Vector3(0, 3, -6), new Vector3(20, 0, 0), new Vector3(1.5f, 0.5f, 2) },
        { new Vector3(4, 2, 0), new Vector3(10, -90, 0), new Vector3(-6, 1, 1) },
        { new Vector3(1, 1, 1), new Vector3(-15, 135, 25), new Vector3(4, 2.5f, -3) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_point_lands_where_the_engine_camera_projects_it(Vector3 position, Vector3 euler, Vector3 world)
    {
        _camera.Transform.Position = position;
        _camera.Transform.Rotation = Rotations.Euler(euler);
        var expected = _camera.WorldToScreenPoint(world);
        var drawn = ViewProjection.WorldToScreen(world, ViewProjectionOf(_camera), W, H);
        // Checked before the positions, because a point behind the camera would make the
        // comparison meaningless.
        Assert.True(expected.Z > 0, "the point should be in front of the camera");
        Assert.InRange(Vector2.Distance(new Vector2(drawn.X, drawn.Y), new Vector2(expected.X, expected.Y)), 0f, 0.05f);
        // Depth must agree as well as position, to a thousandth of a unit.
        Assert.InRange(drawn.Z - expected.Z, -1e-3f, 1e-3f);
    }

    /// <summary>
    /// Poses supplies three values per case, so the unused world point still needs a parameter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void The_camera_right_is_drawn_right_and_its_up_drawn_up(Vector3 position, Vector3 euler, Vector3 _)
    {
        _camera.Transform.Position = position;
        _camera.Transform.Rotation = Rotations.Euler(euler);
        var t = _camera.Transform;
        // A point straight ahead must land in the middle; one unit to the camera's right or up
        // from it must then move along one window axis only, even when the camera is rolled.
        var ahead = t.Position + t.Forward * 10f;
        var vp = ViewProjectionOf(_camera);
        var centre = ViewProjection.WorldToScreen(ahead, vp, W, H);
        var right = ViewProjection.WorldToScreen(ahead + t.Right, vp, W, H);
        var up = ViewProjection.WorldToScreen(ahead + t.Up, vp, W, H);
        Assert.InRange(centre.X, W / 2f - 0.5f, W / 2f + 0.5f);
        Assert.True(right.X > centre.X + 10 && MathF.Abs(right.Y - centre.Y) < 0.5f, $"right went to {right}");
        Assert.True(up.Y > centre.Y + 10 && MathF.Abs(up.X - centre.X) < 0.5f, $"up went to {up}");
    }

    /// <summary>A mesh's faces seen from outside must come out with the winding the host does not cull.</summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(-20, 200, 10)]
    public void Faces_towards_the_camera_wind_the_way_the_host_keeps(float pitch, float yaw, float roll)
    {
        var cube = Primitives.Cube();
        // System.Numerics multiplies row vectors, so the left factor applies first: the cube turns
        // about its own centre and is then moved in front of the camera.
        var model = Matrix4x4.CreateFromQuaternion(Rotations.Euler(pitch, yaw, roll)) * Matrix4x4.CreateTranslation(0.3f, -0.2f, 6f);
        _camera.Transform.Position = Vector3.Zero;
        _camera.Transform.Rotation = Quaternion.Identity;
        var vp = ViewProjectionOf(_camera);
        int facing = 0, away = 0;
        for (var i = 0; i < cube.Triangles.Length; i += 3)
        {
            Vector3 P(int k) => Vector3.Transform(cube.Vertices[cube.Triangles[i + k]], model);
            var normal = Vector3.TransformNormal(cube.Normals[cube.Triangles[i]], model);
            // The camera stands at the origin, so zero minus the corner points from the face to
            // the camera. Moving the camera would require its position here.
            var towards = Vector3.Dot(normal, Vector3.Zero - P(0)) > 0;
            var a = ViewProjection.WorldToScreen(P(0), vp, W, H);
            var b = ViewProjection.WorldToScreen(P(1), vp, W, H);
            var c = ViewProjection.WorldToScreen(P(2), vp, W, H);
            // Signed area in a y-up window: negative is clockwise.
            var area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            // A face seen edge-on has almost no area, and the sign of what is left would be
            // rounding noise.
            if (MathF.Abs(area) < 1e-3f) continue;
            var clockwise = area < 0;
            // With FrontFacesClockwise true, a face towards the camera needs a negative area and
            // one turned away a positive area; with false, the reverse.
            Assert.Equal(towards, clockwise == ViewProjection.FrontFacesClockwise);
            if (towards) facing++;
            else away++;
        }
        // Both kinds must have occurred, or the loop could pass by skipping triangles.
        Assert.True(facing > 0 && away > 0);
    }

    /// <summary>
    /// View comes first for the same row-vector reason; swapping the factors gives a different
    /// matrix.
    /// </summary>
    private static Matrix4x4 ViewProjectionOf(Camera c) =>
        ViewProjection.View(c.Transform.Position, c.Transform.Rotation) * ViewProjection.Projection(c.FieldOfView, W / (float)H, c.NearClip, c.FarClip);

    public void Dispose()
    {
        _host.Dispose();
        _hold.Dispose();
        // A folder that cannot be removed because of an IOException does not fail a test that has
        // passed.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
