using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.UI;

public enum TextAlign { Left, Center, Right }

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

public enum ImageShape { Rectangle, Rounded, Circle, Icon }

public enum FillMethod { None, Horizontal, Vertical, Radial }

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

/// <summary>A horizontal gauge with a value between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class UISlider : Component
{
    public float MinValue;
    public float MaxValue = 1f;
    public Color BackgroundColor = new(0, 0, 0, 0.35f);
    public Color FillColor = new(1f, 0.8f, 0.2f);
    public Color HandleColor = Color.White;
    public bool Interactable;

    private float _value;

    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(float.IsFinite(value) ? value : MinValue, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
    }

    public float NormalizedValue => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);
}

/// <summary>What a pointer did, in screen pixels (origin bottom left).</summary>
public readonly record struct PointerEventData(int PointerId, Vector2 Position);

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Moves of a pointer while it is pressed, sent to the element that took the press.</summary>
public interface IPointerMoveHandler { void OnPointerMove(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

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

/// <summary>Forwards pointer events of its rectangle to listeners (a screen-wide press area, a drawing
/// surface): the press, every move while pressed (wherever the pointer goes) and the release.</summary>
public sealed class UIPointerArea : Component, IPointerDownHandler, IPointerMoveHandler, IPointerUpHandler
{
    [field: Transient] public event Action<PointerEventData>? Down;
    [field: Transient] public event Action<PointerEventData>? Move;
    [field: Transient] public event Action<PointerEventData>? Up;

    public void OnPointerDown(PointerEventData e) => Down?.Invoke(e);
    public void OnPointerMove(PointerEventData e) => Move?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => Up?.Invoke(e);
}

/// <summary>Stacks the children's rectangles from the top down, each the parent's width and
/// <see cref="RowHeight"/> high, <see cref="Spacing"/> apart; kept in place every frame, so rows added
/// or removed take their places at once.</summary>
public sealed class UIVerticalLayout : Component
{
    public float RowHeight = 60f;
    public float Spacing = 8f;
    public float Padding = 0f;

    protected internal override void LateUpdate() => Arrange();

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var index = 0;
        foreach (var child in Transform.Children)
        {
            var obj = child.SceneObject;
            if (obj.IsDestroyPending || !obj.ActiveSelf || obj.GetComponent<UIRect>() is not { } rect) continue;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(-2 * Padding, RowHeight);
            rect.AnchoredPosition = new Vector2(0, -Padding - index * (RowHeight + Spacing));
            index++;
        }
    }
}
