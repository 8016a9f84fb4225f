namespace Chalkrun.Engine.Storage;

/// <summary>The persistent map from text names to text values.</summary>
public interface IKeyValueStore
{
    /// <summary>The value under a name; the empty text when there is none.</summary>
    string GetString(string name);

    /// <summary>Stores a value, replacing any earlier one; durable when it returns.</summary>
    void SetString(string name, string value);

    bool HasKey(string name);
}

/// <summary>A store in memory, for tools that must not touch the player's data.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Entries => _entries;

    public string GetString(string name) => _entries.GetValueOrDefault(name, "");
    public void SetString(string name, string value) => _entries[name] = value;
    public bool HasKey(string name) => _entries.ContainsKey(name);
}
