using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// What every drawing screen does with the pointer alike (the run's draw control, the sample recorder,
/// the player's handwriting screen): it follows the pointer that pressed, takes at most one point a
/// frame into the drawing (each pixel once), and draws the chalk line at depth 4 in front of the main camera.
/// </summary>
public sealed class StrokeCapture
{
    /// <summary>How far in front of the camera a stroke's line is drawn.</summary>
    public const float LineDepth = 4f;

    // A point already taken is skipped; the set finds it without a walk of every point so far.
    private readonly HashSet<(float, float)> _taken = [];
    // The pointer that pressed; other pointers are ignored until it lets go.
    private int? _pointerId;

    /// <summary>The followed pointer's last position, in screen pixels.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Starts following the pointer; false while another pointer is already followed.</summary>
    public bool Press(PointerEventData e)
    {
        if (_pointerId is not null) return false;
        _pointerId = e.PointerId;
        Position = e.Position;
        return true;
    }

    public void Move(PointerEventData e)
    {
        if (e.PointerId == _pointerId) Position = e.Position;
    }

    /// <summary>Stops following the pointer; false for a pointer that is not the followed one.</summary>
    public bool Release(PointerEventData e)
    {
        if (e.PointerId != _pointerId) return false;
        _pointerId = null;
        Position = e.Position;
        return true;
    }

    /// <summary>A new stroke's line: a copy of the template (a bare line without one) under <paramref name="parent"/>.</summary>
    public static LineRenderer StartLine(SceneObject? template, Transform parent)
    {
        SceneObject copy = template is null
            ? SceneObject.Create("Stroke", parent)
            : SceneObject.Instantiate(template, parent.Position, parent.Rotation, parent);
        return copy.GetComponent<LineRenderer>() ?? copy.AddComponent<LineRenderer>();
    }

    /// <summary>
    /// Takes the touch at <paramref name="key"/> (screen x, y) as the point (x, −y) unless the drawing
    /// already holds that point, and extends the line to it. True when the point was taken.
    /// </summary>
    public bool AddPoint(List<Point> points, LineRenderer line, ref int vertexCount, Vector3 key)
    {
        var x = key.X;
        var y = key.Y;
        if (!_taken.Add((x, -y))) return false;
        points.Add(new Point(x, -y));
        vertexCount++;
        line.PositionCount = vertexCount;
        line.SetPosition(vertexCount - 1, LinePoint(line, new Vector3(x, y, LineDepth)));
        return true;
    }

    /// <summary>The screen point at its depth in front of the main camera, in the line's own space.</summary>
    public static Vector3 LinePoint(LineRenderer line, Vector3 screen)
    {
        var world = Camera.Main?.ScreenToWorldPoint(screen) ?? screen;
        return line.UseWorldSpace ? world : line.Transform.InverseTransformPoint(world);
    }

    /// <summary>Forgets the drawing's points and removes its lines.</summary>
    public void Clear(List<Point> points, params List<LineRenderer>[] lineLists)
    {
        points.Clear();
        _taken.Clear();
        foreach (var lines in lineLists)
        {
            foreach (var line in lines) RemoveLine(line);
            lines.Clear();
        }
    }

    private static void RemoveLine(LineRenderer line)
    {
        if (!line.IsAlive) return;
        line.PositionCount = 0;
        SceneObject.Destroy(line.SceneObject);
    }
}
