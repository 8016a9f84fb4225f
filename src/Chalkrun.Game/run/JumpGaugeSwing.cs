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
