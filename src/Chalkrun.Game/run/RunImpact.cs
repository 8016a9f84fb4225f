using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.Run;

/// <summary>
/// The weight of the run's moments, on the run's camera: a short hit-stop of the runner, a kick and a
/// small shake of the camera on a burst, a red flash for the cost of a wrong answer, and the streak
/// beside the fever bar (x2, x3, FEVER!) that pulses as it grows. All in scaled time, so the pause and
/// the tutorial's stops hold them too.
/// </summary>
public sealed class RunImpact : Component
{
    public static RunImpact? Instance;

    public const float HitStopSeconds = 0.05f;
    public const float ShakeSeconds = 0.25f;
    public const float FlashSeconds = 0.35f;

    /// <summary>The camera's place in its rig when still.</summary>
    public Vector3 restPosition;
    public UIText? streakText;
    public UIImage? costFlash;

    [Transient] private float _shakeLeft;
    [Transient] private float _shakeStrength;
    [Transient] private float _flashLeft;
    [Transient] private float _pulseLeft;
    [Transient] private int _streak;
    [Transient] private SceneObject? _level;

    /// <summary>Right answers since the fever bar was last empty.</summary>
    public int Streak => _streak;

    /// <summary>Seconds of scaled time the runner still holds still.</summary>
    public float HitStopLeft { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>A wall bursts: the runner stops a moment, the camera kicks and shakes (harder in fever).</summary>
    public void Burst(bool fever)
    {
        HitStopLeft = HitStopSeconds;
        _shakeLeft = ShakeSeconds;
        _shakeStrength = fever ? 0.12f : 0.08f;
    }

    /// <summary>A wrong answer: its cost in red over the screen's edge, on top of the slow-down.</summary>
    public void WrongAnswer()
    {
        _flashLeft = FlashSeconds;
        SetStreak(_streak);
    }

    /// <summary>A right answer: the streak grows and pulses.</summary>
    public void RightAnswer() => SetStreak(_streak + 1);

    /// <summary>Fever is over, or a level starts: the streak starts again.</summary>
    public void ResetStreak() => SetStreak(0);

    private void SetStreak(int streak)
    {
        var grew = streak > _streak;
        _streak = streak;
        if (streakText is null) return;
        streakText.SceneObject.SetActive(streak >= 2);
        streakText.Text = streak >= 4 ? "FEVER!" : "x" + streak.ToString(CultureInfo.InvariantCulture);
        if (grew) _pulseLeft = 0.3f;
    }

    protected override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        if (CharacterControl.Instance?.ActiveMap is { } level && !ReferenceEquals(level, _level))
        {
            _level = level;
            ResetStreak();
            HitStopLeft = _shakeLeft = _flashLeft = 0f;
        }
        HitStopLeft = Math.Max(0f, HitStopLeft - dt);

        var offset = Vector3.Zero;
        if (_shakeLeft > 0f)
        {
            _shakeLeft = Math.Max(0f, _shakeLeft - dt);
            var k = _shakeLeft / ShakeSeconds;
            var t = (float)Engine.Time.ScaledTime * 60f;
            // A kick back first, then a shake that dies away.
            offset = new Vector3(MathF.Sin(t * 1.7f), MathF.Sin(t * 2.3f + 1f), -1.5f * k) * (_shakeStrength * k);
        }
        if (dt > 0f || _shakeLeft <= 0f) Transform.LocalPosition = restPosition + offset;

        if (costFlash is not null)
        {
            _flashLeft = Math.Max(0f, _flashLeft - dt);
            costFlash.SceneObject.SetActive(_flashLeft > 0f);
            costFlash.Color = costFlash.Color.WithAlpha(0.45f * _flashLeft / FlashSeconds);
        }

        if (streakText is not null)
        {
            _pulseLeft = Math.Max(0f, _pulseLeft - dt);
            var s = 1f + 0.35f * MathF.Sin(_pulseLeft / 0.3f * MathF.PI);
            streakText.Transform.LocalScale = new Vector3(s, s, 1f);
            streakText.Color = _streak >= 4 ? Color.FromHex("#FFC93C") : Color.White;
        }
    }
}
