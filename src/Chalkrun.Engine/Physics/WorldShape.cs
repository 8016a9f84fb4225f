/*
 * Answers overlap, containment and nearest-point questions for a box turned any way or a sphere.
 * Box and Sphere build the value and fill its axis-aligned bounds, which the queries read but do
 * not recompute, so a moved collider needs a newly built shape. Overlaps rejects by those bounds
 * first, then settles pairs with a sphere through ClosestPoint and two boxes through BoxesOverlap.
 * Shapes that just touch count as overlapping.
 */
using System.Numerics;

namespace Chalkrun.Engine.Physics;

/// <summary>A collider's volume in world space: an oriented box or a sphere.</summary>
internal struct WorldShape
{
    public bool IsSphere;
    public Vector3 Center;
    public Vector3 HalfExtents; // box only
    public Vector3 AxisX, AxisY, AxisZ; // box only
    public float Radius; // sphere only
    public Vector3 Min, Max; // world bounds

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        // Sums how far the three half-axes reach along each world axis. Half size (1, 1, 1) turned
        // 45 degrees about y gives 0.707 + 0.707 = 1.414 along x and still 1 along y.
        var extent = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        return new WorldShape
        {
            Center = center, HalfExtents = half, AxisX = ax, AxisY = ay, AxisZ = az,
            Min = center - extent, Max = center + extent,
        };
    }

    public static WorldShape Sphere(Vector3 center, float radius) => new()
    {
        IsSphere = true, Center = center, Radius = radius,
        Min = center - new Vector3(radius), Max = center + new Vector3(radius),
    };

    public readonly bool BoundsOverlap(in WorldShape o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly bool Contains(Vector3 p)
    {
        if (IsSphere) return Vector3.DistanceSquared(p, Center) <= Radius * Radius;
        // Projects the offset onto the box's own axes; the dot products are true distances only if
        // the rotation was a unit quaternion.
        var d = p - Center;
        return MathF.Abs(Vector3.Dot(d, AxisX)) <= HalfExtents.X && MathF.Abs(Vector3.Dot(d, AxisY)) <= HalfExtents.Y &&
               MathF.Abs(Vector3.Dot(d, AxisZ)) <= HalfExtents.Z;
    }

    /// <summary>The point of the volume closest to p (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (IsSphere)
        {
            var d = p - Center;
            var len = d.Length();
            // At the exact centre len is 0, and returning p here avoids dividing by it.
            return len <= Radius ? p : Center + d / len * Radius;
        }
        var local = p - Center;
        // Math.Clamp throws when its minimum exceeds its maximum, so half extents must not be
        // negative.
        var x = Math.Clamp(Vector3.Dot(local, AxisX), -HalfExtents.X, HalfExtents.X);
        var y = Math.Clamp(Vector3.Dot(local, AxisY), -HalfExtents.Y, HalfExtents.Y);
        var z = Math.Clamp(Vector3.Dot(local, AxisZ), -HalfExtents.Z, HalfExtents.Z);
        return Center + AxisX * x + AxisY * y + AxisZ * z;
    }

    public readonly bool OverlapsSphere(Vector3 c, float r) => Vector3.DistanceSquared(ClosestPoint(c), c) <= r * r;

    public readonly bool Overlaps(in WorldShape o)
    {
        if (!BoundsOverlap(o)) return false;
        // OverlapsSphere works on either kind of shape, so this also settles sphere against
        // sphere.
        if (IsSphere) return o.OverlapsSphere(Center, Radius);
        if (o.IsSphere) return OverlapsSphere(o.Center, o.Radius);
        return BoxesOverlap(this, o);
    }

    // Separating axis test of two oriented boxes: the 3 + 3 face axes and 9 edge cross products.
    private static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        var k = 6;
        Span<Vector3> aa = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> ba = [b.AxisX, b.AxisY, b.AxisZ];
        foreach (var u in aa)
            foreach (var v in ba)
                axes[k++] = Vector3.Cross(u, v);
        var d = b.Center - a.Center;
        foreach (var axis in axes)
        {
            // Parallel edges give a cross product near zero, whose direction is only rounding
            // noise; the face axes cover that case.
            if (axis.LengthSquared() < 1e-10f) continue;
            var ra = a.HalfExtents.X * MathF.Abs(Vector3.Dot(a.AxisX, axis)) + a.HalfExtents.Y * MathF.Abs(Vector3.Dot(a.AxisY, axis)) +
                     a.HalfExtents.Z * MathF.Abs(Vector3.Dot(a.AxisZ, axis));
            var rb = b.HalfExtents.X * MathF.Abs(Vector3.Dot(b.AxisX, axis)) + b.HalfExtents.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis)) +
                     b.HalfExtents.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis));
            // One axis with a gap proves the boxes apart. The axis needs no normalising, as its
            // length scales both sides alike.
            if (MathF.Abs(Vector3.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }
}
