namespace Chalkrun.Engine.Storage;

/// <summary>A store in memory: for tools that must not touch the player's data, and for a run whose
/// store file cannot be used.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);

    public MemoryKeyValueStore()
    {
    }

    /// <summary>A store that starts with these entries.</summary>
    public MemoryKeyValueStore(IEnumerable<(string Name, string Value)> entries)
    {
        foreach (var (name, value) in entries) _entries[name] = value;
    }

    public IReadOnlyDictionary<string, string> Entries => _entries;

    public string GetString(string name) => _entries.GetValueOrDefault(name, "");
    public void SetString(string name, string value) => _entries[name] = value;
    public bool HasKey(string name) => _entries.ContainsKey(name);

    public void SetMissing(IReadOnlyList<(string Name, string Value)> entries)
    {
        foreach (var (name, value) in entries) _entries.TryAdd(name, value);
    }

    public void SetAll(IReadOnlyList<(string Name, string Value)> entries)
    {
        foreach (var (name, value) in entries) _entries[name] = value;
    }
}
