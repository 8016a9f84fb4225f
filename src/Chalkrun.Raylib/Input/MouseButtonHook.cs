using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Raylib_cs.Raylib;

namespace Chalkrun.Raylib.Input;

/// <summary>
/// Every press and release of the mouse buttons, as the windowing layer reports them. Raylib keeps only
/// the buttons' state at each poll, so a press and release inside one poll (a quick click, or a tap on a
/// touchpad) leaves no trace there. Raylib's copy of GLFW exports nothing, but the library keeps its
/// symbol table: the hook finds GLFW's "set mouse button callback" through it, puts its own callback in
/// front of Raylib's and hands every event on. Where any of that is not possible (another system, a
/// stripped library) <see cref="Install"/> says no and the host reads button states as before.
/// </summary>
internal static unsafe class MouseButtonHook
{
    public readonly record struct ButtonEvent(int Button, bool Pressed, Vector2 Position);

    private static readonly List<ButtonEvent> Events = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    public static bool Installed { get; private set; }

    /// <summary>Installs the hook on the open window; false (and a reason) when it cannot be.</summary>
    public static bool Install(out string? reason)
    {
        reason = null;
        if (Installed) return true;
        if (!OperatingSystem.IsLinux())
        {
            reason = "only on Linux";
            return false;
        }
        try
        {
            var set = FindGlfwFunction("glfwSetMouseButtonCallback", out reason);
            if (set == 0) return false;
            var window = (nint)GetWindowHandle();
            if (window == 0)
            {
                reason = "no window handle";
                return false;
            }
            var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)set;
            _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Takes the events seen since the last call, oldest first.</summary>
    public static void Drain(List<ButtonEvent> into)
    {
        into.AddRange(Events);
        Events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW calls back on the main thread, inside the poll; the pointer's position is already up to date.
        if (action is 0 or 1) Events.Add(new ButtonEvent(button, action == 1, GetMousePosition()));
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>The address of a function of Raylib's GLFW: its offset in the library's symbol table,
    /// placed by comparing an exported Raylib function's address with its own offset.</summary>
    private static nint FindGlfwFunction(string name, out string? reason)
    {
        reason = null;
        var path = LoadedLibraryPath("libraylib.so");
        if (path is null)
        {
            reason = "Raylib's library is not found among the loaded ones";
            return 0;
        }
        var symbols = ElfSymbols.Read(path, [name, "InitWindow"]);
        if (!symbols.TryGetValue(name, out var target) || !symbols.TryGetValue("InitWindow", out var known))
        {
            reason = "Raylib's library has no symbol table";
            return 0;
        }
        if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var knownAddress))
        {
            reason = "Raylib's library cannot be opened";
            return 0;
        }
        return knownAddress - (nint)known + (nint)target;
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path).StartsWith(fileName, StringComparison.Ordinal)) return path;
        }
        return null;
    }

    /// <summary>Reads named function symbols from a 64-bit little-endian ELF file's symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
        {
            var found = new Dictionary<string, ulong>();
            var data = File.ReadAllBytes(path);
            if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
                throw new InvalidDataException("not a 64-bit little-endian ELF file");
            var shoff = (long)BitConverter.ToUInt64(data, 0x28);
            var shentsize = BitConverter.ToUInt16(data, 0x3A);
            var shnum = BitConverter.ToUInt16(data, 0x3C);
            for (var i = 0; i < shnum; i++)
            {
                var sh = shoff + (long)i * shentsize;
                if (BitConverter.ToUInt32(data, (int)sh + 4) != 2) continue; // SHT_SYMTAB
                var offset = (long)BitConverter.ToUInt64(data, (int)sh + 0x18);
                var size = (long)BitConverter.ToUInt64(data, (int)sh + 0x20);
                var link = BitConverter.ToUInt32(data, (int)sh + 0x28);
                var entsize = (long)BitConverter.ToUInt64(data, (int)sh + 0x38);
                var strSh = shoff + (long)link * shentsize;
                var strOffset = (long)BitConverter.ToUInt64(data, (int)strSh + 0x18);
                for (var s = offset; s + entsize <= offset + size; s += entsize)
                {
                    var nameOffset = BitConverter.ToUInt32(data, (int)s);
                    var info = data[s + 4];
                    if ((info & 0xF) != 2) continue; // STT_FUNC
                    var value = BitConverter.ToUInt64(data, (int)s + 8);
                    if (value == 0) continue;
                    var start = (int)(strOffset + nameOffset);
                    var end = Array.IndexOf(data, (byte)0, start);
                    var symbol = Encoding.ASCII.GetString(data, start, end - start);
                    if (names.Contains(symbol)) found.TryAdd(symbol, value);
                }
            }
            return found;
        }
    }
}
