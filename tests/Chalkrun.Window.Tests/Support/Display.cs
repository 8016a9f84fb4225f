// Each window test runs the real game drawn in software; a few at a time keep the machine responsive
// enough that a run's timing (one point of a drawing a frame) is what a player would see.
[assembly: CollectionBehavior(MaxParallelThreads = 3)]

namespace Chalkrun.Window.Tests.Support;

/// <summary>
/// How a window test reaches a display: the one in DISPLAY when set, else a private Xvfb server per run
/// through <c>xvfb-run -a</c>; with neither, window tests are skipped with the reason.
/// </summary>
public static class Display
{
    public const string XvfbScreen = "-screen 0 1280x1024x24";

    public static string? Existing => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? UnavailableReason =>
        Existing is null && XvfbRun is null
            ? "No display: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth)."
            : null;

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that opens a real window; skipped when there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.UnavailableReason is { } reason) Skip = reason;
    }
}

/// <summary>A table of window checks; skipped when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Display.UnavailableReason is { } reason) Skip = reason;
    }
}
