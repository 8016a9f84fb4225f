namespace Chalkrun.Engine.Storage;

/// <summary>The persistent map from text names to text values.</summary>
public interface IKeyValueStore
{
    /// <summary>The value under a name; the empty text when there is none.</summary>
    string GetString(string name);

    /// <summary>Stores a value, replacing any earlier one; durable when it returns.</summary>
    void SetString(string name, string value);

    bool HasKey(string name);

    /// <summary>Stores each entry whose name is not there yet, all in one transaction (a process killed
    /// meanwhile leaves all of them or none); entries already there keep their values.</summary>
    void SetMissing(IReadOnlyList<(string Name, string Value)> entries);

    /// <summary>Stores every entry, replacing earlier values, all in one transaction (a process killed
    /// meanwhile leaves all of them or none): values that only make sense together.</summary>
    void SetAll(IReadOnlyList<(string Name, string Value)> entries);
}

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
