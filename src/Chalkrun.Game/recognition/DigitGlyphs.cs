using System.Numerics;
using Chalkrun.Engine.Rendering;

namespace Chalkrun.Game.Recognition;

/// <summary>The digits 0–9 as chalk strokes: polylines in a box 0.6 wide (x from -0.3 to 0.3) and
/// 1 high (y from 0 to 1), read with x to the right. Meshes sweep a round brush along them.</summary>
public static class DigitGlyphs
{
    public static IReadOnlyList<Vector2[]> Strokes(int digit) => digit switch
    {
        0 => [Arc(new(0, 0.5f), 0.27f, 0.45f, 90, 450, 28)],
        1 => [[new(-0.15f, 0.78f), new(0.04f, 0.97f), new(0.04f, 0.03f)], [new(-0.17f, 0.03f), new(0.24f, 0.03f)]],
        2 => [Join(Arc(new(0, 0.71f), 0.25f, 0.25f, 160, -35, 14), [new(-0.26f, 0.04f), new(0.28f, 0.04f)])],
        3 => [Join(Arc(new(0, 0.75f), 0.22f, 0.22f, 155, -90, 14), Arc(new(0, 0.28f), 0.26f, 0.26f, 90, -155, 16))],
        4 => [[new(0.13f, 0.03f), new(0.13f, 0.97f), new(-0.28f, 0.33f), new(0.3f, 0.33f)]],
        5 => [Join([new(0.25f, 0.97f), new(-0.19f, 0.97f), new(-0.23f, 0.56f)], Arc(new(0, 0.33f), 0.27f, 0.27f, 125, -150, 16))],
        6 => [Join([new(0.2f, 0.95f), new(-0.02f, 0.9f), new(-0.2f, 0.7f)], Arc(new(0, 0.3f), 0.27f, 0.27f, 165, 525, 24))],
        7 => [[new(-0.27f, 0.97f), new(0.28f, 0.97f), new(0.05f, 0.45f), new(-0.04f, 0.03f)]],
        8 => [Arc(new(0, 0.75f), 0.2f, 0.21f, -90, 270, 20), Arc(new(0, 0.28f), 0.26f, 0.27f, 90, 450, 24)],
        9 => [Join(Arc(new(0, 0.7f), 0.25f, 0.26f, -15, 345, 22), [new(0.24f, 0.5f), new(0.18f, 0.2f), new(0.06f, 0.03f)])],
        _ => throw new ArgumentOutOfRangeException(nameof(digit), digit, "A digit is 0 to 9."),
    };

    /// <summary>A mesh of the digit: a round brush of <paramref name="radius"/> swept along its strokes,
    /// scaled to <paramref name="height"/>, standing on y = 0, centred on x and z. It reads right when
    /// seen from behind (looking along +z); <paramref name="mirrored"/> gives the one that reads right from the front.</summary>
    public static Mesh Mesh(int digit, float height = 1f, float radius = 0.09f, int sides = 10, bool mirrored = false)
    {
        var b = new MeshBuilder("Digit " + digit + (mirrored ? " (front)" : ""));
        var flip = mirrored ? -1f : 1f;
        foreach (var stroke in Strokes(digit))
        {
            var pts = stroke.Select(p => new Vector3(flip * p.X * height, p.Y * height, 0)).ToArray();
            for (var i = 0; i < pts.Length; i++)
            {
                b.AddSphere(pts[i], radius * height, sides, sides / 2 + 1);
                if (i > 0) AddTube(b, pts[i - 1], pts[i], radius * height, sides);
            }
        }
        return b.Build();
    }

    /// <summary>A round tube from a to b.</summary>
    public static void AddTube(MeshBuilder b, Vector3 a, Vector3 c, float radius, int sides)
    {
        var axis = c - a;
        var length = axis.Length();
        if (length < 1e-5f) return;
        var dir = axis / length;
        var side = MathF.Abs(dir.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(dir, side));
        var v = Vector3.Cross(dir, u);
        for (var s = 0; s < sides; s++)
        {
            var a0 = 2 * MathF.PI * s / sides;
            var a1 = 2 * MathF.PI * (s + 1) / sides;
            var n0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var n1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            var n = Vector3.Normalize(n0 + n1);
            b.AddQuad(a + n0 * radius, c + n0 * radius, c + n1 * radius, a + n1 * radius, n);
        }
    }

    private static Vector2[] Arc(Vector2 center, float rx, float ry, float fromDegrees, float toDegrees, int segments)
    {
        var pts = new Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / segments) * MathF.PI / 180f;
            pts[i] = center + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return pts;
    }

    private static Vector2[] Join(Vector2[] a, Vector2[] b) => [.. a, .. b];
}
