using System.Diagnostics;

namespace Chalkrun.Testing;

/// <summary>
/// A real small file system (tmpfs) mounted on a fresh temporary folder, to fill up or to make read-only:
/// a full disk and a read-only folder as the game would meet them. Mounting needs root (CI runs as root);
/// elsewhere the tests that need one are skipped with the reason.
/// </summary>
public sealed class TinyDisk : IDisposable
{
    /// <summary>Why no disk can be mounted here, or null when one can.</summary>
    public static string? UnavailableReason { get; } = Probe();

    private readonly string _filler;

    public TinyDisk(int kilobytes = 512)
    {
        Path = Directory.CreateTempSubdirectory("chalkrun-tinydisk-").FullName;
        _filler = System.IO.Path.Combine(Path, ".filler");
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0777", "tmpfs", Path) is { } error)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException($"tmpfs could not be mounted: {error}");
        }
    }

    public string Path { get; }

    /// <summary>Writes a filler file until no space is left.</summary>
    public void Fill()
    {
        using var f = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Gives back the space <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(_filler);

    public void MakeReadOnly() => Check(Run("mount", "-o", "remount,ro", Path));

    public void MakeWritable() => Check(Run("mount", "-o", "remount,rw", Path));

    /// <summary>Every file on the disk (the filler aside), name and bytes.</summary>
    public Dictionary<string, byte[]> Files() =>
        Directory.GetFiles(Path).Where(f => f != _filler).ToDictionary(f => System.IO.Path.GetFileName(f), File.ReadAllBytes);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    private static void Check(string? error)
    {
        if (error is not null) throw new InvalidOperationException(error);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "A tmpfs disk needs Linux.";
        try
        {
            using var disk = new TinyDisk(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return $"A small disk cannot be mounted here (mounting needs root): {e.Message}";
        }
    }

    /// <summary>Runs a command; its error output when it fails, else null.</summary>
    private static string? Run(string command, params string[] args)
    {
        var psi = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : $"{command} {string.Join(' ', args)}: {error.Trim()}";
    }
}

/// <summary>A test on a real small disk; skipped where none can be mounted.</summary>
public sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute()
    {
        if (TinyDisk.UnavailableReason is { } reason) Skip = reason;
    }
}

/// <summary>A table of tests on a real small disk; skipped where none can be mounted.</summary>
public sealed class TinyDiskTheoryAttribute : TheoryAttribute
{
    public TinyDiskTheoryAttribute()
    {
        if (TinyDisk.UnavailableReason is { } reason) Skip = reason;
    }
}
