using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.UI;

/// <summary>A line or block of text inside its rectangle. Font size is in canvas units.</summary>
public sealed class UIText : Component
{
    public string Text = "";
    public float FontSize = 36f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    /// <summary>Shrinks the text to fit its rectangle's width.</summary>
    public bool ShrinkToFit = true;
    /// <summary>A dark rim around the letters, so they read on any background.</summary>
    public Color? Outline = new Color(0, 0, 0, 0.45f);
    public bool RaycastTarget;
}
