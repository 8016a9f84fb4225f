namespace Chalkrun.Window.Tests.Support;

/// <summary>A PNG read with Raylib's image loader (no window needed). Rows count from the top, as in
/// the file; <see cref="Engine"/> reads with the engine's screen convention (origin bottom left).</summary>
public sealed class Picture
{
    private readonly Rgb[] _pixels;

    private Picture(string path, int width, int height, Rgb[] pixels)
    {
        Path = path;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    public static unsafe Picture Load(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        Assert.True(image.Data != null && image.Width > 0, $"{path} is not a readable image.");
        try
        {
            var colors = Raylib_cs.Raylib.LoadImageColors(image);
            var pixels = new Rgb[image.Width * image.Height];
            for (var i = 0; i < pixels.Length; i++) pixels[i] = new Rgb(colors[i].R, colors[i].G, colors[i].B);
            Raylib_cs.Raylib.UnloadImageColors(colors);
            return new Picture(path, image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixel at column x, row y from the top.</summary>
    public Rgb this[int x, int y] => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>The pixel under an engine screen point (pixels, origin bottom left, y up).</summary>
    public Rgb Engine(float x, float y) => this[(int)MathF.Floor(x), Height - 1 - (int)MathF.Floor(y)];

    /// <summary>Pixels of a box given as fractions of the picture (from the top left), every step-th one.</summary>
    public IEnumerable<(int X, int Y, Rgb C)> Area(float left, float top, float right, float bottom, int step = 1)
    {
        int x0 = (int)(left * Width), x1 = (int)(right * Width), y0 = (int)(top * Height), y1 = (int)(bottom * Height);
        for (var y = y0; y < y1; y += step)
            for (var x = x0; x < x1; x += step)
                yield return (x, y, this[x, y]);
    }

    /// <summary>Pixels of a box in engine screen pixels (origin bottom left): x0 ≤ x &lt; x1, y0 ≤ y &lt; y1.</summary>
    public IEnumerable<(float X, float Y, Rgb C)> EngineArea(float x0, float y0, float x1, float y1)
    {
        for (var y = y0 + 0.5f; y < y1; y++)
            for (var x = x0 + 0.5f; x < x1; x++)
                yield return (x, y, Engine(x, y));
    }

    public override string ToString() => $"{System.IO.Path.GetFileName(Path)} ({Width} x {Height})";
}
