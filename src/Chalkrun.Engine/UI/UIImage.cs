using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.UI;

/// <summary>A coloured shape filling its rectangle, optionally only in part (bars, gauges).</summary>
public sealed class UIImage : Component
{
    public Color Color = Color.White;
    /// <summary>Multiplies <see cref="Color"/>: a button greyed out or lit up keeps its own colour underneath.</summary>
    public Color Tint = Color.White;
    public ImageShape Shape = ImageShape.Rounded;
    /// <summary>Corner radius for rounded rectangles, as a fraction of the shorter side.</summary>
    public float Roundness = 0.35f;
    /// <summary>Name of a vector icon the window host draws ("coin", "vibration", "play", "hand", ...).</summary>
    public string? Icon;
    public FillMethod FillMethod = FillMethod.None;
    public bool RaycastTarget = true;

    private float _fillAmount = 1f;

    /// <summary>Share of the shape drawn, kept within 0–1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
