using System.Numerics;

namespace Chalkrun.Raylib.Rendering;

/// <summary>
/// Vibration shown on a desktop: the 3D view shakes for a moment, harder and longer the longer the
/// vibration asked for, and settles. The UI stays put so buttons do not move under the pointer.
/// </summary>
public sealed class ScreenShake
{
    private float _strength;
    private float _duration;
    private float _left;
    private float _time;

    /// <summary>Pixels of sway for a vibration of <paramref name="milliseconds"/>.</summary>
    public static float StrengthFor(int milliseconds) => milliseconds <= 0 ? 0f : Math.Clamp(2f + milliseconds * 0.03f, 2f, 10f);

    /// <summary>Seconds a vibration of <paramref name="milliseconds"/> shakes for.</summary>
    public static float DurationFor(int milliseconds) => milliseconds <= 0 ? 0f : Math.Clamp(milliseconds / 1000f, 0.08f, 0.45f);

    public bool IsShaking => _left > 0f;

    /// <summary>Starts a shake; one already running keeps going if it is the stronger.</summary>
    public void Kick(int milliseconds)
    {
        var strength = StrengthFor(milliseconds);
        if (strength <= 0f) return;
        if (IsShaking && CurrentStrength >= strength && _left >= DurationFor(milliseconds)) return;
        _strength = Math.Max(strength, CurrentStrength);
        _duration = _left = Math.Max(DurationFor(milliseconds), _left);
    }

    /// <summary>Amplitude now, in pixels, easing out to zero.</summary>
    public float CurrentStrength => _left <= 0f || _duration <= 0f ? 0f : _strength * (_left / _duration);

    /// <summary>Advances by real seconds and gives this frame's offset in pixels.</summary>
    public Vector2 Advance(float seconds)
    {
        _time += seconds;
        _left = MathF.Max(0f, _left - seconds);
        var s = CurrentStrength;
        if (s <= 0f) return Vector2.Zero;
        // Two unrelated frequencies so the sway never settles into a line.
        return new Vector2(MathF.Sin(_time * 83f), MathF.Sin(_time * 61f + 1.7f)) * s;
    }
}
