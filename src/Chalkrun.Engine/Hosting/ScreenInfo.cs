namespace Chalkrun.Engine.Hosting;

/// <summary>Screen facts and requests. Sizes are pixels of the drawing surface.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The last resolution the game asked for; the window host applies it.</summary>
    public (int Width, int Height, bool FullScreen)? RequestedResolution { get; private set; }

    /// <summary>Asks for a new screen resolution. The headless host takes it at once.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        RequestedResolution = (width, height, fullScreen);
        Resize(width, height);
    }

    /// <summary>Raised after the surface changed size (a resized window, a fullscreen toggle).</summary>
    public event Action? Resized;

    /// <summary>Called by the host when the surface changes size.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }

    /// <summary>Screenshots the host should write at the end of this frame.</summary>
    internal Queue<string> PendingCaptures { get; } = new();

    /// <summary>Captures the screen to a PNG file at the end of the frame. A relative path goes into the data folder.</summary>
    public void CaptureScreenshot(string path) => PendingCaptures.Enqueue(path);
}
