using System.Collections;

namespace Chalkrun.Engine.Timing;

/// <summary>
/// Timed routines: C# iterators that yield <c>null</c> (next frame), <see cref="WaitSeconds"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/> or another iterator (run it to its end).
/// A routine runs at once up to its first yield; later steps run after the frame's updates.
/// </summary>
public sealed class RoutineRunner
{
    private readonly GameTime _time;
    private readonly List<RoutineHandle> _running = [];

    public RoutineRunner(GameTime time) => _time = time;

    /// <summary>Told when a routine throws; that routine ends, the others go on.</summary>
    public Action<string, Exception>? OnError { get; set; }

    internal int Count => _running.Count;

    public RoutineHandle Start(object owner, IEnumerator body)
    {
        var handle = new RoutineHandle(owner, body);
        _running.Add(handle);
        Step(handle);
        return handle;
    }

    public void Stop(RoutineHandle? handle)
    {
        if (handle is null) return;
        handle.IsRunning = false;
    }

    /// <summary>Stops every routine of the owner.</summary>
    public void StopAll(object owner)
    {
        foreach (var r in _running)
            if (ReferenceEquals(r.Owner, owner)) r.IsRunning = false;
    }

    public void StopAll()
    {
        // Only marked: this may run from inside a routine (a scene load) while the list is being walked;
        // the walk drops stopped routines when it ends.
        foreach (var r in _running) r.IsRunning = false;
    }

    /// <summary>Resumes routines waiting on time, a frame or a condition.</summary>
    internal void RunFrame(Func<object, bool> ownerAlive)
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.WaitsForEndOfFrame) continue;
            if (!ownerAlive(r.Owner)) { r.IsRunning = false; continue; }
            if (r.ResumeFrame > _time.FrameCount) continue;
            if (r.WaitCondition is { } cond)
            {
                if (!cond()) continue;
                r.WaitCondition = null;
            }
            else if (r.ResumeAt > _time.ScaledTime + 1e-9) continue;
            Step(r);
        }
        _running.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>Resumes routines that wait for the end of the frame.</summary>
    internal void RunEndOfFrame(Func<object, bool> ownerAlive)
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || !r.WaitsForEndOfFrame) continue;
            if (!ownerAlive(r.Owner)) { r.IsRunning = false; continue; }
            r.WaitsForEndOfFrame = false;
            Step(r);
        }
        _running.RemoveAll(r => !r.IsRunning);
    }

    private void Step(RoutineHandle r)
    {
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0) { r.IsRunning = false; return; }
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                r.IsRunning = false;
                OnError?.Invoke($"Routine of {r.Owner}", ex);
                return;
            }
            if (!more)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.ResumeFrame = _time.FrameCount + 1;
                    r.ResumeAt = 0;
                    return;
                case WaitSeconds w:
                    r.ResumeAt = _time.ScaledTime + Math.Max(0f, w.Seconds);
                    // A wait of zero or less still gives up the rest of this frame.
                    r.ResumeFrame = _time.FrameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    r.WaitsForEndOfFrame = true;
                    return;
                case WaitUntil u:
                    r.WaitCondition = u.Condition;
                    r.ResumeFrame = 0;
                    if (u.Condition()) { r.WaitCondition = null; continue; }
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case RoutineHandle other:
                    r.WaitCondition = () => !other.IsRunning;
                    if (!other.IsRunning) { r.WaitCondition = null; continue; }
                    return;
                default:
                    r.ResumeFrame = _time.FrameCount + 1;
                    return;
            }
        }
    }
}
