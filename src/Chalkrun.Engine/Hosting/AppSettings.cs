namespace Chalkrun.Engine.Hosting;

/// <summary>Application-wide settings the game asks for and the host honours.</summary>
public sealed class AppSettings
{
    public static readonly string[] QualityNames = ["Low", "Medium", "High"];

    /// <summary>Frames per second the host aims for; 0 or less runs unthrottled.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool RunInBackground { get; set; }
    public bool MultiTouchEnabled { get; set; }

    /// <summary>Seconds until the screen dims; negative means never.</summary>
    public float SleepTimeout { get; set; } = -2;

    /// <summary>Quality level: 0 lowest. The window host turns it into anti-aliasing and detail.</summary>
    public int QualityLevel { get; private set; } = 2;

    public void SetQualityLevel(int level, bool applyExpensiveChanges = true) =>
        QualityLevel = Math.Clamp(level, 0, QualityNames.Length - 1);

    /// <summary>Memory of this machine in megabytes.</summary>
    public int SystemMemorySize { get; set; } = ReadSystemMemoryMegabytes();

    /// <summary>Raised by the host when the machine runs low on memory.</summary>
    public event Action? LowMemory;

    public void RaiseLowMemory() => LowMemory?.Invoke();

    /// <summary>Whether the device can vibrate; the window host shows vibration as a screen shake.</summary>
    public bool HasVibrator { get; set; }

    /// <summary>Raised for every vibration request, with its length in milliseconds.</summary>
    public event Action<int>? Vibrated;

    public void Vibrate(int milliseconds) => Vibrated?.Invoke(milliseconds);

    /// <summary>The game asked to end: the host closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Whether the window has the keyboard's focus (always, without a window).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised by the host when the window gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    public void SetFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Asks the host to release assets nothing uses any more.</summary>
    public event Action? UnloadUnusedAssetsRequested;

    public void UnloadUnusedAssets() => UnloadUnusedAssetsRequested?.Invoke();

    private static int ReadSystemMemoryMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var digits = new string(line.Where(char.IsDigit).ToArray());
                return (int)(long.Parse(digits) / 1024);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }
}
