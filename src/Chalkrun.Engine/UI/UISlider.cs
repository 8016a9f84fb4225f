using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.UI;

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
