using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Chalkrun;

/// <summary>
/// One game per data folder: an operating-system lock on <c>chalkrun.lock</c> in the folder, held for the
/// life of the process, so the kernel lets it go when the process ends in any way (a kill included). The
/// file names the holder's process, for the message a second start gives.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "chalkrun.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>Takes the folder's lock; null and the reason when another game holds it. A folder where no
    /// lock can be made (read-only, say) is not refused: nothing can be saved there to be lost.</summary>
    public static (DataFolderLock? Lock, string? Refusal) Take(string dataDir)
    {
        var path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        FileStream file;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (new DataFolderLock(null), null);
        }
        try
        {
            // macOS refuses byte-range locks: taken as a file system without them.
            if (OperatingSystem.IsMacOS()) throw new PlatformNotSupportedException();
            file.Lock(0, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            var holder = Holder(file);
            file.Dispose();
            // Only a running holder refuses: a file system without locks must not lock the player out.
            if (holder is not { } pid || !IsRunning(pid)) return (new DataFolderLock(null), null);
            return (null, $"the game is already running on the data folder {Path.GetDirectoryName(path)} (process {pid}{NameOf(pid)}). " +
                          "One game runs per data folder: close that one first, or give this one another --data-dir.");
        }
        try
        {
            var text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.SetLength(0);
            file.Write(text);
            file.Flush();
        }
        catch (IOException)
        {
            // The lock holds whatever the file says.
        }
        return (new DataFolderLock(file), null);
    }

    private static int? Holder(FileStream file)
    {
        try
        {
            file.Position = 0;
            var buffer = new byte[32];
            var n = file.Read(buffer);
            return int.TryParse(Encoding.ASCII.GetString(buffer, 0, n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string NameOf(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return ", " + p.ProcessName;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return "";
        }
    }

    public void Dispose() => _file?.Dispose();
}
