using Chalkrun.Engine.Rendering;

namespace Chalkrun.Raylib.Rendering;

/// <summary>
/// GPU copies of engine meshes, made once per mesh and version: a mesh is uploaded the first time it is
/// drawn and again only when its <see cref="Mesh.Version"/> changes. Copies no renderer has drawn for a
/// while are released, so destroyed objects do not keep GPU memory.
/// </summary>
public sealed class MeshCache<T> : IDisposable
{
    private readonly Func<Mesh, T> _upload;
    private readonly Action<T> _release;
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = [];
    private long _frame;
    private bool _trimPending;

    private sealed class Entry(int version, T value, long lastUsed)
    {
        public int Version = version;
        public T Value = value;
        public long LastUsed = lastUsed;
    }

    public MeshCache(Func<Mesh, T> upload, Action<T> release)
    {
        _upload = upload;
        _release = release;
    }

    /// <summary>Frames a copy survives without being drawn.</summary>
    public int KeepFrames { get; set; } = 300;

    public int Count => _entries.Count;

    /// <summary>The GPU copy of the mesh as it is now.</summary>
    public T Get(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == mesh.Version) return e.Value;
            // Release before uploading again: a mesh rebuilt every frame must not pile up copies.
            _release(e.Value);
            _entries.Remove(mesh);
        }
        var value = _upload(mesh);
        _entries[mesh] = new Entry(mesh.Version, value, _frame);
        return value;
    }

    /// <summary>Keeps the copy of a mesh that is not drawn this frame but still in the scene (culled), so
    /// it is not released and uploaded again as it comes back into view.</summary>
    public void Touch(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var e)) e.LastUsed = _frame;
    }

    /// <summary>Ends a frame: releases copies not drawn in the last <see cref="KeepFrames"/> frames.</summary>
    public void EndFrame()
    {
        Evict(_trimPending ? _frame : _frame - KeepFrames);
        _trimPending = false;
        _frame++;
    }

    /// <summary>At the end of this frame, releases every copy the frame did not draw (the game asked to
    /// free unused assets).</summary>
    public void Trim() => _trimPending = true;

    private void Evict(long usedBefore)
    {
        _stale.Clear();
        foreach (var (mesh, e) in _entries)
            if (e.LastUsed < usedBefore) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            _release(_entries[mesh].Value);
            _entries.Remove(mesh);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) _release(e.Value);
        _entries.Clear();
    }
}
