using System.Collections;
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// What a drawing was read as, written in chalk where it was drawn, at the lift of the pen: the
/// digit's figure, or a "?" for a drawing that is no digit. While a second stroke may still come the
/// figure is faint over the strokes (a second stroke takes it away); when the drawing ends the strokes
/// give way to it, and it goes a moment later. It shows even when the digit is the one already carried,
/// which would otherwise change nothing on screen.
/// </summary>
public sealed class ChalkReading : Component
{
    /// <summary>The reading of a drawing that is no digit.</summary>
    public const int NotADigit = -1;

    /// <summary>A copy of it draws each stroke of the figure.</summary>
    public SceneObject? lineTemplate;
    /// <summary>Game seconds the figure stays once the drawing has ended.</summary>
    public float showSeconds = 0.5f;

    /// <summary>The game's answer in yellow chalk: told apart from the player's white strokes, and seen on a pale road.</summary>
    public static readonly Color FigureColor = Color.FromHex("#FFE66D");
    /// <summary>How much thinner the first stroke's figure is: a thread of the answer's chalk over the strokes.</summary>
    public const float FaintWidth = 0.4f;
    public static readonly Color RefusedColor = Color.FromHex("#FF8FA3");

    [Transient] private readonly List<LineRenderer> _lines = [];
    [Transient] private RoutineHandle? _hold;

    /// <summary>The reading on the chalk (a digit or <see cref="NotADigit"/>), or null when nothing is shown.</summary>
    public int? Shown { get; private set; }

    /// <summary>Whether the figure shown is the first stroke's, faint, while the drawing may go on.</summary>
    public bool IsFaint { get; private set; }

    /// <summary>The figure's lines, for tests and screenshots.</summary>
    public IReadOnlyList<LineRenderer> Lines => _lines;

    /// <summary>Writes the reading over the drawing made of <paramref name="points"/> (drawn points, (x, −y)).
    /// A faint figure stays until the drawing ends or another is shown; a full one goes after <see cref="showSeconds"/>.</summary>
    public void Show(int reading, IReadOnlyList<Point> points, bool faint)
    {
        Hide();
        if (points.Count == 0) return;
        var (center, height) = Frame(points);
        var strokes = FigureStrokes(reading);
        var color = reading >= 0 ? FigureColor : RefusedColor;
        foreach (var stroke in strokes)
        {
            var line = StrokeCapture.StartLine(lineTemplate, Transform);
            line.Color = color;
            if (faint)
            {
                // Solid, thin and without a rim: see-through chalk beads where its segments overlap.
                line.Width *= FaintWidth;
                line.OutlineColor = null;
            }
            line.PositionCount = stroke.Length;
            for (var i = 0; i < stroke.Length; i++)
            {
                var screen = center + new Vector2(stroke[i].X, stroke[i].Y - 0.5f) * height;
                line.SetPosition(i, StrokeCapture.LinePoint(line, new Vector3(screen, StrokeCapture.LineDepth)));
            }
            _lines.Add(line);
        }
        Shown = reading;
        IsFaint = faint;
        if (!faint) _hold = StartRoutine(GoAfterAWhile());
    }

    /// <summary>Takes the figure away.</summary>
    public void Hide()
    {
        StopRoutine(_hold);
        _hold = null;
        foreach (var line in _lines)
        {
            if (!line.IsAlive) continue;
            line.PositionCount = 0;
            SceneObject.Destroy(line.SceneObject);
        }
        _lines.Clear();
        Shown = null;
        IsFaint = false;
    }

    protected override void OnDestroy() => Hide();

    private IEnumerator GoAfterAWhile()
    {
        yield return new WaitSeconds(showSeconds);
        _hold = null;
        Hide();
    }

    /// <summary>The figure of a reading in the digits' box (0.6 wide, 1 high, y up): the digit's, or a "?".</summary>
    public static IReadOnlyList<Vector2[]> FigureStrokes(int reading) =>
        reading is >= 0 and <= 9 ? DigitGlyphs.Strokes(reading) : QuestionMark;

    /// <summary>The figure's middle and height on screen (pixels, y up): the drawing's box, tall enough to
    /// read even for a flat or tiny drawing.</summary>
    public static (Vector2 Center, float Height) Frame(IReadOnlyList<Point> points)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, -p.Y);
            maxY = MathF.Max(maxY, -p.Y);
        }
        var height = MathF.Max(MathF.Max(maxY - minY, (maxX - minX) / 0.8f), MinimumHeight);
        return (new Vector2((minX + maxX) / 2, (minY + maxY) / 2), height);
    }

    /// <summary>Pixels: a figure smaller than this is hard to make out.</summary>
    private const float MinimumHeight = 60f;

    /// <summary>A "?" in the digits' box (0.6 wide, 1 high): a hook, its stem and a dot.</summary>
    private static readonly Vector2[][] QuestionMark = [Hook(), [new(0.02f, 0.07f), new(0.02f, 0.05f)]];

    private static Vector2[] Hook()
    {
        var pts = new List<Vector2>();
        for (var i = 0; i <= 14; i++)
        {
            var a = (160f - 215f * i / 14f) * MathF.PI / 180f;
            pts.Add(new Vector2(0, 0.72f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.22f);
        }
        pts.Add(new Vector2(0.02f, 0.42f));
        pts.Add(new Vector2(0.02f, 0.26f));
        return [.. pts];
    }
}
