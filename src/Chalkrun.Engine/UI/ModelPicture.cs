using System.Numerics;
using Chalkrun.Engine.Rendering;

namespace Chalkrun.Engine.UI;

/// <summary>Flattens a mesh into a picture of coloured triangles, the far ones first, so that drawing
/// them in order paints the near faces over the far ones.</summary>
public static class ModelPicture
{
    public readonly record struct Triangle(Vector2 A, Vector2 B, Vector2 C, Color Color);

    /// <summary>Light from the viewer's upper left front (the mesh's +x is on the viewer's left).</summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.35f, 0.75f, 0.55f));
    private const float Ambient = 0.5f;

    /// <summary>The mesh seen from +z (its x then reads right to left), turned by <paramref name="turn"/>
    /// and fitted into the unit square, centred. Faces turned away are left out. With <paramref name="flat"/>
    /// every face has that colour; otherwise its vertex colours (or white) times <paramref name="baseColor"/>, lit.</summary>
    public static Triangle[] Draw(Mesh mesh, Quaternion turn, Color? baseColor, Color? flat = null)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        if (v.Length == 0 || t.Length < 3) return [];
        var p = new Vector3[v.Length];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < v.Length; i++)
        {
            p[i] = Vector3.Transform(v[i], turn);
            var seen = Seen(p[i]);
            min = Vector2.Min(min, seen);
            max = Vector2.Max(max, seen);
        }
        var size = max - min;
        var scale = 1f / MathF.Max(1e-6f, MathF.Max(size.X, size.Y));
        var offset = (Vector2.One - size * scale) / 2f;
        Vector2 Fit(Vector3 q) => (Seen(q) - min) * scale + offset;

        var faces = new List<(float Depth, Triangle Triangle)>(t.Length / 3);
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var (a, b, c) = (p[t[i]], p[t[i + 1]], p[t[i + 2]]);
            var normal = Vector3.Cross(b - a, c - a);
            // Only faces towards the viewer, who stands on +z.
            if (normal.LengthSquared() < 1e-14f || normal.Z <= 0) continue;
            Color color;
            if (flat is { } f) color = f;
            else
            {
                var n = Vector3.Normalize(normal);
                var light = Ambient + (1 - Ambient) * MathF.Max(0, Vector3.Dot(n, Light));
                var own = mesh.Colors is { } colors ? Average(colors[t[i]], colors[t[i + 1]], colors[t[i + 2]]) : Color.White;
                var tinted = own * (baseColor ?? Color.White);
                color = new Color(Math.Min(1, tinted.R * light), Math.Min(1, tinted.G * light), Math.Min(1, tinted.B * light), tinted.A);
            }
            faces.Add(((a.Z + b.Z + c.Z) / 3f, new Triangle(Fit(a), Fit(b), Fit(c), color)));
        }
        // Far (small z) first; a stable sort keeps the mesh's own order between faces at one depth.
        return faces.OrderBy(f => f.Depth).Select(f => f.Triangle).ToArray();
    }

    private static Vector2 Seen(Vector3 q) => new(-q.X, q.Y);

    private static Color Average(Color a, Color b, Color c) =>
        new((a.R + b.R + c.R) / 3f, (a.G + b.G + c.G) / 3f, (a.B + b.B + c.B) / 3f, (a.A + b.A + c.A) / 3f);
}
