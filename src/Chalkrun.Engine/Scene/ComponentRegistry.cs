namespace Chalkrun.Engine.Scene;

/// <summary>
/// The components of one class that are shown now: enabled, on an object active in the hierarchy and not
/// destroyed this frame. The scene's lifecycle keeps it, so a host draws from it instead of walking the
/// scene every frame. Order: the scene's hierarchy order when the registry was made, then the order in
/// which components were shown.
/// </summary>
public sealed class ComponentRegistry<T> : IComponentRegistry where T : Component
{
    private readonly List<T?> _slots = [];
    private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    /// <summary>How many are shown.</summary>
    public int Count => _index.Count;

    /// <summary>Bumped whenever one is added or removed.</summary>
    public int Version { get; private set; }

    void IComponentRegistry.Add(Component c)
    {
        if (_index.ContainsKey(c)) return;
        _index[c] = _slots.Count;
        _slots.Add((T)c);
        Version++;
    }

    void IComponentRegistry.Remove(Component c)
    {
        if (!_index.Remove(c, out var at)) return;
        _slots[at] = null;
        _holes++;
        Version++;
    }

    /// <summary>The shown components, in order.</summary>
    public Enumerator GetEnumerator()
    {
        if (_holes > 16 && _holes > _index.Count) Compact();
        return new Enumerator(_slots);
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _slots.Count; r++)
        {
            if (_slots[r] is not { } c) continue;
            _slots[w] = c;
            _index[c] = w++;
        }
        _slots.RemoveRange(w, _slots.Count - w);
        _holes = 0;
    }

    public struct Enumerator(List<T?> slots)
    {
        private int _i = -1;

        public readonly T Current => slots[_i]!;

        public bool MoveNext()
        {
            while (++_i < slots.Count)
                if (slots[_i] is not null) return true;
            return false;
        }
    }
}
