using System.Numerics;

namespace Chalkrun.Raylib.Rendering;

/// <summary>
/// The matrices the host hands to OpenGL for the engine's camera, in System.Numerics' row-vector
/// convention (transpose them for Raylib-cs, whose matrices are column-vector).
/// </summary>
/// <remarks>
/// The engine's world is left-handed (x right, y up, z forward) and OpenGL's eye space is right-handed
/// (x right, y up, looking down -z). The view matrix takes engine camera space to eye space by flipping z,
/// and that flip is the only mirror in the host: meshes, lines and particles go to the GPU in engine
/// coordinates, so what the engine calls right is drawn on the right. The flip turns the engine's
/// front faces clockwise on screen, so the host culls counter-clockwise faces instead of clockwise ones.
/// </remarks>
public static class ViewProjection
{
    /// <summary>Engine front faces wind clockwise in window space once through <see cref="View"/>.</summary>
    public const bool FrontFacesClockwise = true;

    private static readonly Matrix4x4 EngineToEye = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out var worldToCamera);
        return worldToCamera * EngineToEye;
    }

    /// <summary>OpenGL's perspective projection (depth to [-1, 1]) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var fov = Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 180f;
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        var f = 1f / MathF.Tan(fov / 2f);
        return new Matrix4x4(
            f / MathF.Max(aspect, 1e-6f), 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>A shift of the whole projected image by whole pixels (screen shake); y up as on the engine's screen.</summary>
    public static Matrix4x4 PixelShift(Vector2 pixels, int width, int height)
    {
        var m = Matrix4x4.Identity;
        m.M41 = 2f * pixels.X / Math.Max(1, width);
        m.M42 = 2f * pixels.Y / Math.Max(1, height);
        return m;
    }

    /// <summary>Where a world point lands: engine screen pixels (origin bottom left) and its depth in
    /// front of the camera, through the same matrices the GPU gets.</summary>
    public static Vector3 WorldToScreen(Vector3 world, Matrix4x4 viewProjection, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, 0);
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        return new Vector3((ndc.X + 1f) / 2f * width, (ndc.Y + 1f) / 2f * height, clip.W);
    }
}
