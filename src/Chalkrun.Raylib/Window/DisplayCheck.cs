using System.Runtime.InteropServices;

namespace Chalkrun.Raylib.Window;

/// <summary>
/// Whether a window can be opened at all. Raylib crashes the process when GLFW finds no display, so on
/// Linux the host asks the X server itself first and fails with a readable message instead.
/// </summary>
internal sealed partial class DisplayCheck : IDisposable
{
    private nint _display;

    private DisplayCheck(nint display) => _display = display;

    /// <summary>Whether OpenGL on this display can run on a GPU. An X server without direct rendering
    /// (Xvfb, a remote display) leaves Mesa drawing in software, where anti-aliasing costs half the frame.</summary>
    public bool HardwareRendering =>
        _display == 0 || HasExtension("DRI3") || HasExtension("DRI2") || HasExtension("NV-GLX");

    private bool HasExtension(string name) => XQueryExtension(_display, name, out _, out _, out _) != 0;

    /// <summary>Connects to the display. The connection is held until disposed: an X server whose last
    /// client leaves resets itself, and a window opened during that reset fails.</summary>
    public static DisplayCheck Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return new DisplayCheck(0);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                problem = "No display: DISPLAY is not set. Run on a desktop, or headless under xvfb-run -a (or with --headless).";
            return new DisplayCheck(0);
        }
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) problem = $"The display {name} does not answer (is the X server or Xvfb running, and xauth set up?).";
            return new DisplayCheck(display);
        }
        catch (DllNotFoundException)
        {
            problem = "libX11 is not installed (apt-get install libx11-6).";
            return new DisplayCheck(0);
        }
    }

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
