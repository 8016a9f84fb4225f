using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.App;

/// <summary>Enables or disables a button together with its look: greyed to half opacity, not taking
/// presses and not popping while off.</summary>
public sealed class ActiveSetter : Component
{
    public UIButton? button;
    public UIImage? image;
    public ButtonPopAnim? pop;
    public UIText? text;
    public Color defaultColor = Color.White;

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
    }
}
