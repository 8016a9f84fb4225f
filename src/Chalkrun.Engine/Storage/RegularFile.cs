using System.Runtime.InteropServices;

namespace Chalkrun.Engine.Storage;

/// <summary>What a path names in the file system.</summary>
public enum FileKind { Missing, Regular, Folder, Fifo, Device, Socket, Other }

/// <summary>
/// Files named by a user or found on disk are read only when they are regular files of a bounded size:
/// a FIFO would block the reader for ever, and a device such as /dev/zero never ends.
/// </summary>
public static class RegularFile
{
    /// <summary>What <paramref name="path"/> names, following symbolic links.</summary>
    public static FileKind KindOf(string path)
    {
        if (TryStat(path, out var mode))
        {
            return (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                0x1000 => FileKind.Fifo,
                0x2000 or 0x6000 => FileKind.Device,
                0xC000 => FileKind.Socket,
                _ => FileKind.Other,
            };
        }
        if (Directory.Exists(path)) return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>"a folder", "a FIFO", ...: how a message names what is there instead of a file.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Folder => "a folder",
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>Throws an <see cref="IOException"/> that says what is wrong unless <paramref name="path"/>
    /// is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static void Check(string path, long maxBytes)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"{path} does not exist", path);
        if (kind != FileKind.Regular) throw new IOException($"{path} is {Describe(kind)}, not a file");
        var length = new FileInfo(path).Length;
        if (length > maxBytes) throw new IOException($"{path} is {length} bytes long, more than the {maxBytes} allowed");
    }

    /// <summary>The text of a regular file of at most <paramref name="maxBytes"/> bytes (see <see cref="Check"/>).</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        Check(path, maxBytes);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // The file may have grown since it was measured: read no more than allowed.
        var bytes = new byte[Math.Min(stream.Length, maxBytes) + 1];
        var read = 0;
        while (read < bytes.Length && stream.Read(bytes, read, bytes.Length - read) is var n and > 0) read += n;
        if (read > maxBytes) throw new IOException($"{path} is longer than the {maxBytes} bytes allowed");
        using var reader = new StreamReader(new MemoryStream(bytes, 0, read), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static bool TryStat(string path, out int mode)
    {
        mode = 0;
        if (_statMissing || path.Length == 0) return false;
        // The runtime's own stat (the one FileInfo uses), which also gives the file's type: .NET has no
        // public call that tells a FIFO or a device from a file.
        var status = new byte[256];
        try
        {
            if (SystemNativeStat(path, status) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _statMissing = true;
            return false;
        }
        mode = BitConverter.ToInt32(status, 4);
        return true;
    }

    private static bool _statMissing;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int SystemNativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
