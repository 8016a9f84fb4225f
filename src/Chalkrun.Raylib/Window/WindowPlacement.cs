using Chalkrun.Engine.Storage;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Chalkrun.Raylib.Window;

/// <summary>A screen's area in desktop pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>
/// Where the window was and how large, and whether it was fullscreen: kept in the data folder between
/// runs (<c>window.json</c>). The size and position are those of the window when not fullscreen, so
/// leaving fullscreen after a restart returns to them.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";
    public const int MinimumWidth = 360, MinimumHeight = 360;
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>The largest side a window is ever created with, before any screen is known: X11 and the GL
    /// driver abort the process on a window near 32767 pixels, so such a size never reaches them.</summary>
    public const int MaximumSide = 8192;

    /// <summary>A window file is a few lines: anything larger (or a device, a FIFO) is refused unread.</summary>
    public const int MaximumFileBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>Reads the remembered placement. A missing file gives none; a damaged one gives none
    /// and says what was wrong in <paramref name="problem"/>.</summary>
    public static WindowPlacement? Load(string path, out string? problem)
    {
        problem = null;
        if (RegularFile.KindOf(path) == FileKind.Missing) return null;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(RegularFile.ReadAllText(path, MaximumFileBytes), Json);
            if (stored is not { Width: > 0, Height: > 0 }) problem = "it holds no window size";
            else return new WindowPlacement(stored.X, stored.Y, stored.Width, stored.Height, stored.FullScreen);
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        return null;
    }

    public void Save(string path)
    {
        var temp = path + ".new";
        // Whatever is left under the temporary name goes first and the file is then made new: a FIFO there
        // would hang the exit, a link would send the write somewhere else.
        File.Delete(temp);
        using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        using (var writer = new StreamWriter(file))
            writer.Write(JsonSerializer.Serialize(new Stored { X = X, Y = Y, Width = Width, Height = Height, FullScreen = FullScreen }, Json));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// The placement to open with: the size asked for on the command line, else the remembered one,
    /// else the default; the position remembered when the window's top still lies on a screen, else
    /// centred on the first screen. A size that does not fit its screen shrinks to it, keeping its shape;
    /// zero or negative sizes take the default; nothing is smaller than the minimum. A size asked for
    /// opens in a window, not fullscreen.
    /// </summary>
    public static WindowPlacement Choose(WindowPlacement? remembered, (int Width, int Height)? asked, IReadOnlyList<MonitorArea> monitors,
        out string? note, (int Width, int Height)? fallback = null)
    {
        note = null;
        var (dw, dh) = fallback is { Width: > 0, Height: > 0 } f ? f : (DefaultWidth, DefaultHeight);
        var (w, h) = asked ?? (remembered is { } r ? (r.Width, r.Height) : (dw, dh));
        if (w <= 0 || h <= 0)
        {
            note = $"A window of {w} x {h} cannot be opened: opening at {dw} x {dh}.";
            (w, h) = (dw, dh);
        }
        var (askedW, askedH) = (w, h);
        if (w > MaximumSide || h > MaximumSide)
        {
            var k = MathF.Min(MaximumSide / (float)w, MaximumSide / (float)h);
            (w, h) = (Math.Max(1, (int)(w * k)), Math.Max(1, (int)(h * k)));
        }

        MonitorArea? home = null;
        if (remembered is { } at)
        {
            // The title bar is where a person grabs a window: it has to be on a screen.
            foreach (var m in monitors)
                if (m.Contains(at.X + Math.Min(at.Width, w) / 2, at.Y + 8)) { home = m; break; }
        }
        var screen = home ?? (monitors.Count > 0 ? monitors[0] : new MonitorArea(0, 0, Math.Max(w, dw), Math.Max(h, dh)));

        if (w > screen.Width || h > screen.Height)
        {
            // A little room is left for the desktop's panels and the window's frame.
            var fitW = Math.Max(MinimumWidth, (int)(screen.Width * 0.95f));
            var fitH = Math.Max(MinimumHeight, (int)(screen.Height * 0.9f));
            var k = MathF.Min(fitW / (float)w, fitH / (float)h);
            var (nw, nh) = ((int)(w * k), (int)(h * k));
            note ??= $"A window of {askedW} x {askedH} does not fit the screen ({screen.Width} x {screen.Height}): opening at {nw} x {nh}.";
            (w, h) = (nw, nh);
        }
        w = Math.Max(w, MinimumWidth);
        h = Math.Max(h, MinimumHeight);
        if (note is null && (askedW, askedH) != (w, h) && (askedW > MaximumSide || askedH > MaximumSide))
            note = $"A window of {askedW} x {askedH} is larger than any screen: opening at {w} x {h}.";

        int x, y;
        if (home is { } && remembered is { } p)
        {
            x = Math.Clamp(p.X, screen.X, Math.Max(screen.X, screen.X + screen.Width - w));
            y = Math.Clamp(p.Y, screen.Y, Math.Max(screen.Y, screen.Y + screen.Height - h));
        }
        else
        {
            x = screen.X + (screen.Width - w) / 2;
            y = screen.Y + (screen.Height - h) / 2;
        }
        var fullScreen = asked is null && remembered is { FullScreen: true };
        return new WindowPlacement(x, y, w, h, fullScreen);
    }

    private sealed class Stored
    {
        public int X { get; set; }
        public int Y { get; set; }
        public int Width { get; set; }
        public int Height { get; set; }
        [JsonPropertyName("fullScreen")]
        public bool FullScreen { get; set; }
    }
}
