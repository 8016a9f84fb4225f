namespace Chalkrun.Engine.Timing;

/// <summary>Operations scheduled by name after a delay in scaled time (run after the frame's updates).</summary>
public sealed class Scheduler
{
    private readonly GameTime _time;
    private readonly List<Entry> _entries = [];

    private sealed class Entry
    {
        public required object Owner;
        public required string Name;
        public required Action Action;
        public double DueAt;
        public bool Cancelled;
    }

    public Scheduler(GameTime time) => _time = time;

    /// <summary>Told when a scheduled call throws; the other calls still run.</summary>
    public Action<string, Exception>? OnError { get; set; }

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of scaled time have passed.</summary>
    public void Schedule(object owner, string name, float seconds, Action action) =>
        _entries.Add(new Entry { Owner = owner, Name = name, Action = action, DueAt = _time.ScaledTime + Math.Max(0f, seconds) });

    public bool IsScheduled(object owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && e.Name == name) return true;
        return false;
    }

    /// <summary>Cancels the owner's calls of that name, or all of them when the name is null.</summary>
    public void Cancel(object owner, string? name = null)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) e.Cancelled = true;
    }

    public void Clear()
    {
        // Marked too: calls already picked as due this frame must not run after a scene load cleared them.
        foreach (var e in _entries) e.Cancelled = true;
        _entries.Clear();
    }

    internal int Count => _entries.Count;

    /// <summary>Runs every due call, oldest due first; calls scheduled while running wait for the next frame.</summary>
    internal void RunDue(Func<object, bool> ownerAlive)
    {
        if (_entries.Count == 0) return;
        var now = _time.ScaledTime + 1e-9;
        // The frame's due calls go into a list kept for it; a call that runs the scheduler's owner again gets one of its own.
        var due = _due ?? [];
        _due = null;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.DueAt > now) continue;
            // Stable: calls due at the same moment run in the order they were scheduled (few are due at once).
            var at = due.Count;
            while (at > 0 && due[at - 1].DueAt > e.DueAt) at--;
            due.Insert(at, e);
        }
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            e.Cancelled = true;
            if (!ownerAlive(e.Owner)) continue;
            try { e.Action(); }
            catch (Exception ex) { OnError?.Invoke($"Scheduled call {e.Name}", ex); }
        }
        due.Clear();
        _due = due;
        _entries.RemoveAll(IsCancelled);
    }

    private List<Entry>? _due = [];

    private static readonly Predicate<Entry> IsCancelled = e => e.Cancelled;
}
