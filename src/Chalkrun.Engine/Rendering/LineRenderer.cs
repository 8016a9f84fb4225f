using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Rendering;

/// <summary>A line through points, drawn as a flat ribbon facing the camera. The points are in world
/// space, or in this object's local space when <see cref="UseWorldSpace"/> is off (a line that moves
/// with its object, such as a stroke drawn in front of the camera).</summary>
public sealed class LineRenderer : Component
{
    [Transient] private List<Vector3> _positions = [];
    public float Width = 0.05f;
    public Color Color = Color.White;
    public bool UseWorldSpace = true;
    /// <summary>Rounded ends and joins, as a pen or a finger leaves them.</summary>
    public bool RoundCaps;
    /// <summary>A rim of this colour around the line, so it reads on light and dark backgrounds alike.</summary>
    public Color? OutlineColor;
    /// <summary>Width of the rim on each side, in the units of <see cref="Width"/>.</summary>
    public float OutlineWidth;
    /// <summary>Drawn over the world, never hidden behind what stands in front of it.</summary>
    public bool DrawOnTop;

    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            else
            {
                var last = _positions.Count > 0 ? _positions[^1] : Vector3.Zero;
                while (_positions.Count < value) _positions.Add(last);
            }
        }
    }

    public IReadOnlyList<Vector3> Positions => _positions;

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>A point of the line in world space, whatever space it is kept in.</summary>
    public Vector3 GetWorldPosition(int index) =>
        UseWorldSpace ? _positions[index] : Transform.TransformPoint(_positions[index]);

    protected internal override void OnCopied() => _positions = [];
}
