namespace Chalkrun.Engine.Storage;

/// <summary>A text file shipped with the game: its name (file name without extension) and its text.</summary>
public sealed record TextAsset(string Name, string Text, string Path);

/// <summary>Text assets under a resource root (the game's <c>assets/</c> folder), in ordinal order of path.</summary>
public sealed class TextAssets
{
    /// <summary>A text asset larger than this is not read (gesture files and maps are a few kilobytes).</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    public TextAssets(string root) => Root = root;

    public string Root { get; }

    /// <summary>Every text asset under a folder of the root (and its subfolders), sorted by ordinal path.
    /// A file that cannot be read (or is not a regular file, or is larger than <see cref="MaxBytes"/>) is
    /// skipped and named in <paramref name="failures"/>.</summary>
    public List<TextAsset> LoadAll(string folder, List<string>? failures = null)
    {
        var result = new List<TextAsset>();
        foreach (var (name, full) in List(folder))
        {
            try
            {
                result.Add(new TextAsset(name, RegularFile.ReadAllText(full, MaxBytes), full));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failures?.Add(Failure(full, e));
            }
        }
        return result;
    }

    /// <summary>The files <see cref="LoadAll"/> reads, in its order, unread: each one's asset name and full path.</summary>
    public List<(string Name, string Path)> List(string folder)
    {
        var dir = Path.Combine(Root, folder.TrimEnd('/', '\\'));
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(rel => (Path.GetFileNameWithoutExtension(rel), Path.Combine(dir, rel)))
            .ToList();
    }

    /// <summary>The line for a file that could not be read, naming it once.</summary>
    public static string Failure(string path, Exception e) => e.Message.Contains(path, StringComparison.Ordinal) ? e.Message : $"{path}: {e.Message}";

    /// <summary>One text asset by path under the root, without extension ("maps/map2"); null when absent.</summary>
    public TextAsset? Load(string pathWithoutExtension)
    {
        var dir = Path.Combine(Root, Path.GetDirectoryName(pathWithoutExtension) ?? "");
        if (!Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(pathWithoutExtension);
        var file = Directory.GetFiles(dir).Where(f => Path.GetFileNameWithoutExtension(f) == stem)
            .OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
        return file is null ? null : new TextAsset(stem, RegularFile.ReadAllText(file, MaxBytes), file);
    }
}
