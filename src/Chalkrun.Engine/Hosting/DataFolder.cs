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

    /// <summary>A file name inside the data folder; a rooted path stays as it is.</summary>
    public string Resolve(string fileName) =>
        System.IO.Path.IsPathRooted(fileName) ? fileName : System.IO.Path.Combine(Path, fileName);
}
