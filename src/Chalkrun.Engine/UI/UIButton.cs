using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.UI;

/// <summary>A control that reacts to presses; greyed out while not interactable.</summary>
public sealed class UIButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable = true;
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>The screen's default button: Space or Enter presses it while it is shown (see <see cref="DefaultButtons"/>).</summary>
    public bool IsDefault;

    [field: Transient] public event Action? Clicked;
    [field: Transient] public event Action? PointerDown;
    [field: Transient] public event Action? PointerUp;

    [Transient] public bool IsPressed;

    public void OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        IsPressed = true;
        PointerDown?.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        if (!Interactable) return;
        PointerUp?.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) Clicked?.Invoke();
    }

    /// <summary>Presses the button as a click would (tools and tests).</summary>
    public void Click() => OnPointerClick(new PointerEventData(0, Vector2.Zero));
}
