namespace Chalkrun.Engine.Tweening;

public enum Ease
{
    Linear,
    /// <summary>The library's default: a smooth ease-out.</summary>
    OutQuad,
    InQuad,
    InOutQuad,
    OutCubic,
    InCubic,
    InOutCubic,
    OutSine,
    InOutSine,
    OutBack,
}

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops run forwards and backwards in turn.</summary>
    Yoyo,
}

/// <summary>
/// One running animation of a value over a duration in scaled time. Start values are taken when the
/// tween begins (after its delay), at its first update. A new tween on a value does not stop one that
/// already runs: each writes on its own updates until its own completion.
/// </summary>
public sealed class Tween
{
    private readonly Func<Tween, Action<float>> _begin;
    private Action<float>? _apply;
    private Ease _ease = Easing.Default;
    private Func<float, float>? _curve;
    private Action? _onStart, _onUpdate, _onComplete, _onKill;
    private double _elapsed;

    // Frame times are floats: sixty frames of 1/60 s can add up to a hair under one second.
    private const double TimeTolerance = 1e-6;
    private int _completedLoops;

    internal Tween(object? target, float duration, Func<Tween, Action<float>> begin)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        _begin = begin;
    }

    /// <summary>What the tween animates; <see cref="TweenManager.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds of one loop; a speed-based tween sets it when it begins.</summary>
    public float Duration { get; internal set; }

    public float Delay { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IsStarted { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Speed-based: <see cref="Duration"/> was given as units per second.</summary>
    public bool IsSpeedBased { get; private set; }

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        _curve = null;
        return this;
    }

    /// <summary>Eases by a curve mapping 0–1 to 0–1 (an animation curve asset).</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        _curve = curve;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween SetTarget(object target)
    {
        Target = target;
        return this;
    }

    /// <summary>Treats <see cref="Duration"/> as a speed in units per second; the tween's begin step turns it into seconds.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        IsSpeedBased = speedBased;
        return this;
    }

    public Tween OnStart(Action action) { _onStart += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }

    /// <summary>Starts a sequence: when this tween completes, <paramref name="next"/> makes the tween that follows.</summary>
    public TweenSequence Then(Func<Tween?> next) => new TweenSequence(this).Then(next);

    /// <summary>Starts a sequence: when this tween completes, <paramref name="call"/> runs.</summary>
    public TweenSequence Then(Action call) => new TweenSequence(this).Then(call);

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            EnsureBegun();
            _apply?.Invoke(Evaluate(LoopType == LoopType.Yoyo && Loops % 2 == 0 ? 0f : 1f));
            IsComplete = true;
            _onComplete?.Invoke();
        }
        IsKilled = true;
        _onKill?.Invoke();
    }

    /// <summary>Advances by scaled seconds; returns false once finished.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        _elapsed += dt;
        if (_elapsed + TimeTolerance < Delay) return true;
        EnsureBegun();
        if (!IsActive) return false;

        var t = (float)(_elapsed - Delay + TimeTolerance);
        bool finished;
        float loopT;
        if (Duration <= 0f)
        {
            finished = true;
            loopT = 1f;
            _completedLoops = Math.Max(Loops, 1);
        }
        else
        {
            var loops = (int)(t / Duration);
            _completedLoops = loops;
            finished = Loops > 0 && loops >= Loops;
            loopT = finished ? 1f : (t - loops * Duration) / Duration;
            if (finished) _completedLoops = Loops;
        }
        var forward = LoopType != LoopType.Yoyo || (finished ? (_completedLoops - 1) % 2 == 0 : _completedLoops % 2 == 0);
        _apply!(Evaluate(forward ? loopT : 1f - loopT));
        _onUpdate?.Invoke();
        if (!finished || !IsActive) return IsActive;
        IsComplete = true;
        _onComplete?.Invoke();
        return false;
    }

    private void EnsureBegun()
    {
        if (IsStarted) return;
        IsStarted = true;
        _apply = _begin(this);
        _onStart?.Invoke();
    }

    private float Evaluate(float t) => _curve?.Invoke(t) ?? Easing.Evaluate(_ease, t);
}
