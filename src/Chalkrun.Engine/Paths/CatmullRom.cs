using System.Numerics;

namespace Chalkrun.Engine.Paths;

/// <summary>Uniform Catmull-Rom curves through points, as sampled polylines.</summary>
public static class CatmullRom
{
    /// <summary>The curve through <paramref name="points"/>, <paramref name="samplesPerSegment"/> samples a segment.
    /// The ends are extended by mirroring, so the curve starts and ends on the first and last points.</summary>
    public static Polyline Sample(IReadOnlyList<Vector3> points, int samplesPerSegment, bool closed = false)
    {
        var n = points.Count;
        if (n < 2) return new Polyline(points.Count == 0 ? [Vector3.Zero] : [points[0]]);
        samplesPerSegment = Math.Max(1, samplesPerSegment);
        var result = new List<Vector3>(n * samplesPerSegment + 1);
        var segments = closed ? n : n - 1;
        for (var s = 0; s < segments; s++)
        {
            var p0 = At(points, s - 1, closed);
            var p1 = At(points, s, closed);
            var p2 = At(points, s + 1, closed);
            var p3 = At(points, s + 2, closed);
            for (var k = 0; k < samplesPerSegment; k++)
                result.Add(Evaluate(p0, p1, p2, p3, k / (float)samplesPerSegment));
        }
        result.Add(closed ? points[0] : points[n - 1]);
        return new Polyline(result);
    }

    public static Vector3 Evaluate(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static Vector3 At(IReadOnlyList<Vector3> points, int i, bool closed)
    {
        var n = points.Count;
        if (closed) return points[((i % n) + n) % n];
        if (i < 0) return 2f * points[0] - points[1];
        if (i >= n) return 2f * points[n - 1] - points[n - 2];
        return points[i];
    }
}
