using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;

namespace Chalkrun.Engine.Tweening;

/// <summary>Runs tweens in scaled time after the frame's updates, in the order they were made
/// (so within a frame a later tween writes last). A tween whose target object is destroyed stops.</summary>
public sealed class TweenManager
{
    private readonly GameTime _time;
    private readonly List<Tween> _tweens = [];

    public TweenManager(GameTime time) => _time = time;

    /// <summary>Told when a tween or one of its callbacks throws; that tween is killed.</summary>
    public Action<string, Exception>? OnError { get; set; }

    public int ActiveCount => _tweens.Count(t => t.IsActive);

    /// <summary>Every tween held, including the ones that ended this frame and are not yet dropped.</summary>
    internal int Count => _tweens.Count;

    /// <summary>Tweens a float from its value when the tween begins to <paramref name="endValue"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) =>
        Add(new Tween(target, duration, self =>
        {
            var start = getter();
            TimeBySpeed(self, MathF.Abs(endValue - start), duration);
            return t => setter(start + (endValue - start) * t);
        }));

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, object? target = null) =>
        Add(new Tween(target, duration, self =>
        {
            var start = getter();
            TimeBySpeed(self, Vector3.Distance(start, endValue), duration);
            return t => setter(Vector3.Lerp(start, endValue, t));
        }));

    /// <summary>Tweens a rotation the shortest way; a speed-based one turns <paramref name="duration"/> degrees a second.</summary>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration, object? target = null) =>
        Add(new Tween(target, duration, self =>
        {
            var start = getter();
            // The angle between them from the turn that leads from one to the other (atan2 keeps small angles exact).
            var turn = Quaternion.Inverse(Quaternion.Normalize(start)) * Quaternion.Normalize(endValue);
            var angle = 2f * MathF.Atan2(new Vector3(turn.X, turn.Y, turn.Z).Length(), MathF.Abs(turn.W));
            TimeBySpeed(self, angle * (180f / MathF.PI), duration);
            return t => setter(Quaternion.Slerp(start, endValue, t));
        }));

    /// <summary>A speed-based tween was given units per second: its duration follows from the distance it covers.</summary>
    private static void TimeBySpeed(Tween tween, float distance, float speed)
    {
        if (tween.IsSpeedBased) tween.Duration = speed > 0f ? distance / speed : 0f;
    }

    /// <summary>A tween that only waits and calls back (a sequence step).</summary>
    public Tween Delay(float seconds, object? target = null) => Add(new Tween(target, seconds, _ => _ => { }));

    /// <summary>Takes a tween made elsewhere (the transform and path helpers).</summary>
    public Tween Add(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween of a target; with <paramref name="complete"/> they jump to their end first.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsActive || !Equals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public void KillAll()
    {
        // Not cleared: this may run from a tween's own callback while Update walks the list.
        foreach (var t in _tweens.ToArray()) t.Kill();
    }

    public bool IsTweening(object target) => _tweens.Exists(t => t.IsActive && Equals(t.Target, target));

    internal void Update()
    {
        var dt = _time.FrameDeltaTime;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive) continue;
            if (tween.Target is ILifetime { IsAlive: false })
            {
                tween.Kill();
                continue;
            }
            try { tween.Advance(dt); }
            catch (Exception ex)
            {
                tween.Kill();
                OnError?.Invoke($"Tween of {tween.Target}", ex);
            }
        }
        _tweens.RemoveAll(t => !t.IsActive);
    }
}
