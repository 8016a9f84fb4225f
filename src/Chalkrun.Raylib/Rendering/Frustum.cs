using System.Numerics;

namespace Chalkrun.Raylib.Rendering;

/// <summary>
/// The six planes of what a camera sees, from the view-projection matrix the GPU gets (row-vector, depth
/// to [-1, 1]), so what it keeps is exactly what could reach the screen. A mesh is tested by the sphere
/// round its bounds: cheap, and never too small, so nothing that shows is left out.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // clip = p * M: clip.x is p against M's first column, and so on.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalize(w + x);
        _right = Normalize(w - x);
        _bottom = Normalize(w + y);
        _top = Normalize(w - y);
        _near = Normalize(w + z);
        _far = Normalize(w - z);
    }

    private static Vector4 Normalize(Vector4 plane)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return n > 1e-12f ? plane / n : plane;
    }

    /// <summary>True unless the sphere lies wholly outside one plane.</summary>
    public bool Sees(Vector3 center, float radius) =>
        Side(_left, center) >= -radius && Side(_right, center) >= -radius && Side(_bottom, center) >= -radius &&
        Side(_top, center) >= -radius && Side(_near, center) >= -radius && Side(_far, center) >= -radius;

    /// <summary>Local bounds placed by <paramref name="model"/>: the sphere through their corners.</summary>
    public bool Sees((Vector3 Min, Vector3 Max) bounds, Matrix4x4 model)
    {
        var center = Vector3.Transform((bounds.Min + bounds.Max) * 0.5f, model);
        var scale = MathF.Sqrt(MathF.Max(new Vector3(model.M11, model.M12, model.M13).LengthSquared(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).LengthSquared(), new Vector3(model.M31, model.M32, model.M33).LengthSquared())));
        // A little more than the corner sphere: rounding in the GPU's own clipping must never show a gap.
        var radius = (bounds.Max - bounds.Min).Length() * 0.5f * scale * 1.01f + 1e-3f;
        return Sees(center, radius);
    }

    private static float Side(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;
}
