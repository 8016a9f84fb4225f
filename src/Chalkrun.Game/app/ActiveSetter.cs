using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.App;

/// <summary>Enables or disables a button together with its look: greyed to half opacity, not taking
/// presses and not popping while off. A button drawn from several parts (a lock and a price, a coin)
/// names them in <see cref="icons"/> and <see cref="labels"/>, and they dim with it.</summary>
public sealed class ActiveSetter : Component
{
    public UIButton? button;
    public UIImage? image;
    public ButtonPopAnim? pop;
    public UIText? text;
    public Color defaultColor = Color.White;
    /// <summary>The button's other pictures, dimmed through their tint like its own image.</summary>
    public UIImage[] icons = [];
    /// <summary>The button's other words, dimmed like its text and given back their own colours.</summary>
    public UIText[] labels = [];

    [Transient] private Color[]? _labelColors;

    public void SetState(bool willOpen)
    {
        button ??= GetComponent<UIButton>();
        image ??= GetComponent<UIImage>();
        pop ??= GetComponent<ButtonPopAnim>();
        text ??= GetComponent<UIText>();
        if (button is not null) button.Interactable = willOpen;
        if (image is not null)
        {
            // The tint, over the image's own colour: white shows the button as it is.
            image.Tint = willOpen ? Color.White : Global.halfOpacityColor;
            image.RaycastTarget = willOpen;
        }
        if (pop is not null) pop.Enabled = willOpen;
        if (text is not null) text.Color = willOpen ? defaultColor : Global.halfOpacityColor;
        foreach (var icon in icons) icon.Tint = willOpen ? Color.White : Global.halfOpacityColor;
        // A label's own colour is the one it had before it was first dimmed.
        _labelColors ??= labels.Select(l => l.Color).ToArray();
        for (var i = 0; i < labels.Length; i++)
            labels[i].Color = willOpen ? _labelColors[i] : _labelColors[i] * Global.halfOpacityColor;
    }
}
