namespace Chalkrun.Engine.Tweening;

/// <summary>
/// Steps that run one after another: each step starts when the tween before it completes. A step is a
/// call, or makes the tween to wait for next (none: the sequence goes straight on). A step's tween that
/// is killed without completing ends the sequence, as if the later steps were never asked for.
/// </summary>
public sealed class TweenSequence
{
    private readonly Queue<Func<Tween?>> _steps = new();

    internal TweenSequence(Tween first) => WaitFor(first);

    /// <summary>The tween the sequence waits on now.</summary>
    public Tween Current { get; private set; } = null!;

    /// <summary>After the steps so far, makes the tween to wait for next (or none, to go on at once).</summary>
    public TweenSequence Then(Func<Tween?> next)
    {
        _steps.Enqueue(next);
        return this;
    }

    /// <summary>After the steps so far, calls <paramref name="call"/> and goes on.</summary>
    public TweenSequence Then(Action call) => Then(() =>
    {
        call();
        return null;
    });

    private void WaitFor(Tween tween)
    {
        Current = tween;
        tween.OnComplete(Next);
    }

    // Runs on the completion of the current tween, so a step's tween begins as one made in a completion callback does.
    private void Next()
    {
        while (_steps.TryDequeue(out var step))
        {
            if (step() is not { } tween) continue;
            WaitFor(tween);
            return;
        }
    }
}
