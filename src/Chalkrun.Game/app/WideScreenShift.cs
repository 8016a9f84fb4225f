using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.App;

/// <summary>
/// On a wide window a screen's column of controls moves right of the middle, so what the camera shows
/// in the middle (the runner on the end screen) stands beside it instead of behind it. Narrow windows
/// keep the column centred; the shift follows the window when its shape changes.
/// </summary>
public sealed class WideScreenShift : Component
{
    /// <summary>Canvas units from the middle to a side of the column, at its widest.</summary>
    public const float HalfColumn = 290f;
    /// <summary>A canvas narrower than this keeps its column in the middle.</summary>
    public const float WideFrom = 1200f;

    public List<UIRect> column = [];
    /// <summary>Parts of the column that take their place only while shown (an offer that comes now and then);
    /// the others keep theirs, shown or not, as the buttons of one row take turns in it.</summary>
    public List<UIRect> shownOnly = [];
    public UIRect? canvas;

    [Transient] private Vector2[] _rest = [];
    [Transient] private float _applied = -1f;

    public float Shift => Math.Max(0f, _applied);

    /// <summary>How far right the column goes on a canvas <paramref name="width"/> units wide.</summary>
    public static float ShiftFor(float width) => width < WideFrom ? 0f : MathF.Min(width / 2f - HalfColumn, width / 4f);

    /// <summary>Whether the column stands right of the middle at the window's present shape (known before the
    /// screen is first shown, so the camera can take its place as the screen comes).</summary>
    public bool IsWide => canvas?.Canvas is { ScaleFactor: > 0f } c && ShiftFor(canvas.ScreenRect.Width / c.ScaleFactor) > 0f;

    /// <summary>The column's parts in window pixels (origin bottom left) where they stand at the window's
    /// present shape once the screen shows, the shift included, before any pop of their own; how many were written.</summary>
    public int ColumnPixels(Span<Rect> into)
    {
        if (canvas?.Canvas is not { } c || c.ScaleFactor <= 0f) return 0;
        var scale = c.ScaleFactor;
        var move = ShiftFor(canvas.ScreenRect.Width / scale) - Shift;
        var n = 0;
        foreach (var r in column)
        {
            if (n == into.Length) break;
            if (!r.SceneObject.ActiveSelf && shownOnly.Contains(r)) continue;
            var local = r.LocalRect;
            into[n++] = new Rect((local.X + move) * scale, local.Y * scale, local.Width * scale, local.Height * scale);
        }
        return n;
    }

    protected override void LateUpdate()
    {
        if (canvas?.Canvas is not { } c || c.ScaleFactor <= 0f) return;
        if (_rest.Length != column.Count) _rest = column.Select(r => r.AnchoredPosition).ToArray();
        var shift = ShiftFor(canvas.ScreenRect.Width / c.ScaleFactor);
        if (MathF.Abs(shift - _applied) < 0.5f) return;
        _applied = shift;
        for (var i = 0; i < column.Count; i++) column[i].AnchoredPosition = _rest[i] + new Vector2(shift, 0f);
    }
}
