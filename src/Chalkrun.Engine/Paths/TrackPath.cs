using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Paths;

/// <summary>What a follower does past either end of a path.</summary>
public enum EndOfPathInstruction
{
    /// <summary>Continues from the start.</summary>
    Loop = 0,
    /// <summary>Runs the path backwards after each end.</summary>
    Reverse = 1,
    /// <summary>Holds at the end point.</summary>
    Stop = 2,
}

/// <summary>
/// A smooth curved track through control points (in the object's local space), kept as a vertex path
/// with an arc-length table. Distances are measured along the curve from its first point.
/// </summary>
public sealed class TrackPath : Component
{
    /// <summary>Control points in local space; call <see cref="SetControlPoints"/> to change them.</summary>
    public List<Vector3> ControlPoints = [];

    /// <summary>Samples per control-point segment of the vertex path.</summary>
    public int SamplesPerSegment = 24;

    public bool IsClosed;

    [Transient] private Polyline? _vertices;

    /// <summary>Raised when the control points change.</summary>
    [field: Transient] public event Action? Changed;

    public Polyline Vertices => _vertices ??= Build();

    public float Length => Vertices.Length;

    public void SetControlPoints(IEnumerable<Vector3> points)
    {
        ControlPoints = points.ToList();
        _vertices = Build();
        Changed?.Invoke();
    }

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) =>
        Transform.TransformPoint(Vertices.PointAt(Map(distance, end, out _)));

    /// <summary>Facing along the track (forward) with world up as up; under <see cref="EndOfPathInstruction.Reverse"/>
    /// it faces the way of travel on the way back.</summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var local = Vertices.DirectionAt(Map(distance, end, out var backwards));
        var dir = Transform.TransformDirection(backwards ? -local : local);
        return Rotations.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>Unit direction of the track at a distance, in world space.</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) =>
        Transform.TransformDirection(Vertices.DirectionAt(Map(distance, end, out _)));

    /// <summary>Distance along the track of the track point closest to a world point.</summary>
    public float GetClosestDistanceAlongPath(Vector3 worldPoint) =>
        Vertices.ClosestDistance(Transform.InverseTransformPoint(worldPoint));

    /// <summary>Maps a travelled distance onto the path under an end rule.</summary>
    public float Map(float distance, EndOfPathInstruction end, out bool backwards)
    {
        backwards = false;
        var length = Length;
        if (length <= 0f) return 0f;
        switch (end)
        {
            case EndOfPathInstruction.Stop:
                return Math.Clamp(distance, 0f, length);
            case EndOfPathInstruction.Reverse:
            {
                var t = distance % (2f * length);
                if (t < 0) t += 2f * length;
                if (t <= length) return t;
                backwards = true;
                return 2f * length - t;
            }
            default:
            {
                var t = distance % length;
                return t < 0 ? t + length : t;
            }
        }
    }

    private Polyline Build() => CatmullRom.Sample(ControlPoints.Count > 0 ? ControlPoints : [Vector3.Zero], SamplesPerSegment, IsClosed);
}
