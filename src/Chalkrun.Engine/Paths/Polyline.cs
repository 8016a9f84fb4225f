using System.Numerics;

namespace Chalkrun.Engine.Paths;

/// <summary>A chain of points with its arc-length table: points by distance along it, and back.</summary>
public sealed class Polyline
{
    private readonly Vector3[] _points;
    private readonly float[] _distances;

    public Polyline(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) throw new ArgumentException("A polyline needs at least one point.", nameof(points));
        _points = points.ToArray();
        _distances = new float[_points.Length];
        for (var i = 1; i < _points.Length; i++)
            _distances[i] = _distances[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
    }

    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Distance from the start to each point.</summary>
    public IReadOnlyList<float> Distances => _distances;

    public float Length => _distances[^1];

    /// <summary>The point at a distance along the chain, clamped to its ends.</summary>
    public Vector3 PointAt(float distance)
    {
        var (i, t) = Locate(distance);
        return i + 1 >= _points.Length ? _points[i] : Vector3.Lerp(_points[i], _points[i + 1], t);
    }

    /// <summary>Unit direction of the chain at a distance (the segment's direction).</summary>
    public Vector3 DirectionAt(float distance)
    {
        if (_points.Length < 2) return Vector3.UnitZ;
        var (i, _) = Locate(distance);
        i = Math.Min(i, _points.Length - 2);
        // Skip zero-length segments (repeated points) to find a usable direction.
        for (var k = i; k < _points.Length - 1; k++)
        {
            var d = _points[k + 1] - _points[k];
            if (d.LengthSquared() > 1e-12f) return Vector3.Normalize(d);
        }
        for (var k = i; k > 0; k--)
        {
            var d = _points[k] - _points[k - 1];
            if (d.LengthSquared() > 1e-12f) return Vector3.Normalize(d);
        }
        return Vector3.UnitZ;
    }

    /// <summary>The distance along the chain of the chain's point closest to <paramref name="p"/>.</summary>
    public float ClosestDistance(Vector3 p)
    {
        if (_points.Length == 1) return 0f;
        var best = float.MaxValue;
        var bestDistance = 0f;
        for (var i = 0; i < _points.Length - 1; i++)
        {
            var a = _points[i];
            var ab = _points[i + 1] - a;
            var len2 = ab.LengthSquared();
            var t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
            var d2 = Vector3.DistanceSquared(a + ab * t, p);
            if (d2 < best)
            {
                best = d2;
                bestDistance = _distances[i] + (_distances[i + 1] - _distances[i]) * t;
            }
        }
        return bestDistance;
    }

    private (int Index, float T) Locate(float distance)
    {
        if (distance <= 0f || _points.Length == 1) return (0, 0f);
        if (distance >= Length) return (_points.Length - 1, 0f);
        var i = Array.BinarySearch(_distances, distance);
        if (i >= 0) return (i, 0f);
        i = ~i - 1;
        var span = _distances[i + 1] - _distances[i];
        return (i, span <= 0f ? 0f : (distance - _distances[i]) / span);
    }
}
