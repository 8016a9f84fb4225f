using System.Runtime.InteropServices;

namespace Chalkrun.Raylib;

/// <summary>
/// Whether a window can be opened at all. Raylib crashes the process when GLFW finds no display, so on
/// Linux the host asks the X server itself first and fails with a readable message instead.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a display answers, otherwise what is wrong.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: DISPLAY is not set. Run on a desktop, or headless under xvfb-run -a (or with --headless)."
                : null;
        }
        try
        {
            var handle = XOpenDisplay(0);
            if (handle == 0) return $"The display {display} does not answer (is the X server or Xvfb running, and xauth set up?).";
            XCloseDisplay(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed (apt-get install libx11-6).";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
