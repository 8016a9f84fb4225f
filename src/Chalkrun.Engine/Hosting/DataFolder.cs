using Chalkrun.Engine.Storage;

namespace Chalkrun.Engine.Hosting;

/// <summary>The persistent data folder: store, logs, screenshots, recorded samples.</summary>
public sealed class DataFolder
{
    public DataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string PrefsPath => System.IO.Path.Combine(Path, "prefs.db");
    public string LogFilePath => System.IO.Path.Combine(Path, "chalkrun.log");

    /// <summary>
    /// Why a folder named by the user cannot be used, in a few words ("it is a file, not a folder"); null
    /// when it can. A missing folder is created; one that must be <paramref name="writable"/> is tried
    /// with a file, which also finds a read-only disk.
    /// </summary>
    public static string? ProblemWith(string path, bool writable)
    {
        if (string.IsNullOrWhiteSpace(path)) return "it is empty";
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is not a path";
        }
        var kind = RegularFile.KindOf(full);
        if (kind is not (FileKind.Missing or FileKind.Folder)) return $"it is {RegularFile.Describe(kind)}, not a folder";
        // The first part of the path that exists must be a folder too.
        for (var above = System.IO.Path.GetDirectoryName(full); kind == FileKind.Missing && above is not null;
             above = System.IO.Path.GetDirectoryName(above))
        {
            var aboveKind = RegularFile.KindOf(above);
            if (aboveKind == FileKind.Missing) continue;
            if (aboveKind != FileKind.Folder) return $"{above} is {RegularFile.Describe(aboveKind)}, not a folder";
            break;
        }
        try
        {
            Directory.CreateDirectory(full);
            if (writable)
            {
                var probe = System.IO.Path.Combine(full, $".chalkrun-write-test-{Environment.ProcessId}");
                using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            }
            return null;
        }
        catch (PathTooLongException)
        {
            return "it is longer than the system allows (255 bytes a name, 4096 in all)";
        }
        catch (UnauthorizedAccessException)
        {
            return writable ? "there is no permission to write in it" : "there is no permission to create it";
        }
        catch (IOException e)
        {
            return (writable && kind == FileKind.Folder ? "it cannot be written: " : "it cannot be created: ") + e.Message;
        }
    }

    /// <summary>A file name inside the data folder; a rooted path stays as it is.</summary>
    public string Resolve(string fileName) =>
        System.IO.Path.IsPathRooted(fileName) ? fileName : System.IO.Path.Combine(Path, fileName);
}
