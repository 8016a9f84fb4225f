using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.UI;

/// <summary>The root of a UI: scales its reference resolution to the screen.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(540, 960);
    public CanvasScaleMode ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Canvases with a higher order draw on top and get pointer events first.</summary>
    public int SortOrder;
    /// <summary>Texts drawn this much larger, as far as their rectangles' height leaves room (an accessibility setting).</summary>
    public float TextScale = 1f;

    public float ScaleFactor => ScaleFor(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>Screen pixels per canvas unit on a screen of this size.</summary>
    public float ScaleFor(int width, int height)
    {
        var rw = width / ReferenceResolution.X;
        var rh = height / ReferenceResolution.Y;
        if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(rw, rh);
        var lw = MathF.Log2(rw);
        var lh = MathF.Log2(rh);
        return MathF.Pow(2f, lw + (lh - lw) * MatchWidthOrHeight);
    }

    /// <summary>The canvas' size in canvas units on the current screen.</summary>
    public Vector2 Size
    {
        get
        {
            var s = ScaleFactor;
            return new Vector2(Engine.Screen.Width / s, Engine.Screen.Height / s);
        }
    }
}
