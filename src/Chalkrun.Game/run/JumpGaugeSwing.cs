using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.Run;

/// <summary>The finish-jump gauge's swing: the slider's value runs back and forth between its
/// minimum and maximum until a tap stops it.</summary>
public sealed class JumpGaugeSwing : Component
{
    /// <summary>Seconds of one swing from one end to the other and back.</summary>
    public float period = 1.2f;

    [Transient] private float _time;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        _time = 0f;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    protected override void OnEnable() => Play();

    protected override void Update()
    {
        if (!IsPlaying || GetComponent<UISlider>() is not { } slider) return;
        _time += Engine.Time.DeltaTime;
        var phase = _time / period % 1f;
        var triangle = phase < 0.5f ? phase * 2f : 2f - phase * 2f;
        slider.Value = slider.MinValue + (slider.MaxValue - slider.MinValue) * triangle;
    }
}

/// <summary>Shows a gauge's value as a needle across its width.</summary>
public sealed class GaugeNeedle : Component
{
    public UIRect? needle;

    protected override void LateUpdate()
    {
        if (needle is null || GetComponent<UISlider>() is not { } slider) return;
        needle.AnchorMin = needle.AnchorMax = new System.Numerics.Vector2(slider.NormalizedValue, 0.5f);
    }
}
