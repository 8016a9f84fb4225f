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
