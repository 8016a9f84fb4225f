using System.Numerics;
using Chalkrun.Engine.Hosting;
using Raylib_cs;

namespace Chalkrun.Raylib.Text;

/// <summary>
/// The UI's TrueType font (DejaVu Sans or Noto Sans, bold if there is one). The interface draws its text
/// from one distance-field atlas (<see cref="GetField"/>), sharp at any size, its outline a second edge of
/// the same field; 3D text draws from plain atlases rasterised at a few sizes. Glyphs are made on worker
/// threads while the window opens. Without a font file Raylib's built-in font is used.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private const int GlyphPadding = 4;

    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];

    private static readonly string[] Preferred =
    [
        "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "NotoSansDisplay-Bold.ttf", "DejaVuSans.ttf", "NotoSans-Regular.ttf",
        "LiberationSans-Bold.ttf", "FreeSansBold.ttf",
    ];

    private static readonly string[] FontRoots = ["/usr/share/fonts", "/usr/local/share/fonts", "/usr/X11R6/lib/X11/fonts"];

    private readonly Dictionary<int, Font> _fonts = [];
    private readonly Dictionary<int, Task<Rasterised?>> _pending = [];
    private byte[]? _fileData;
    private readonly int[] _codepoints = Codepoints();
    private readonly EngineLog _log;
    private Task<Rasterised?>? _fieldPending;
    private Font? _field;
    private bool _fieldFailed;

    /// <summary>Pixel size of the distance-field atlas' glyphs; they are rasterised at twice that.</summary>
    public const int FieldSize = 72;
    /// <summary>Pixels of the field's glyphs the distances reach outside and inside an edge.</summary>
    public const float FieldSpread = 8f;
    private const int FieldPad = 9;

    public FontSet(EngineLog log)
    {
        _log = log;
        Path = FindFontFile(FontRoots, Preferred);
        if (Path is null) log.Warning("No TrueType font found (install fonts-dejavu-core): drawing text with the built-in font.");
    }

    /// <summary>The font file in use; null for the built-in font.</summary>
    public string? Path { get; }

    /// <summary>The first of <paramref name="names"/> (in order of preference) found under the roots.</summary>
    public static string? FindFontFile(IEnumerable<string> roots, IReadOnlyList<string> names)
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var root in roots.Where(Directory.Exists))
        {
            try
            {
                foreach (var file in Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories))
                    found.TryAdd(System.IO.Path.GetFileName(file), file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return names.Select(n => found.GetValueOrDefault(n)).FirstOrDefault(p => p is not null);
    }

    /// <summary>The rasterised size used for text of <paramref name="pixels"/> pixels.</summary>
    public static int SizeFor(float pixels)
    {
        foreach (var s in Sizes)
            if (s >= pixels) return s;
        return Sizes[^1];
    }

    /// <summary>The glyphs of one size drawn into an atlas image, before it goes to the GPU.</summary>
    private sealed record Rasterised(nint Glyphs, nint Recs, Image Atlas, int Count);

    /// <summary>Starts drawing the glyphs of the sizes that text of these pixel sizes needs, on worker
    /// threads (no GPU is involved), so the first frame only uploads them.</summary>
    public void Prepare(IEnumerable<float> pixelSizes)
    {
        if (Path is null) return;
        try
        {
            _fileData ??= File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var data = _fileData;
        var codepoints = _codepoints;
        _fieldPending ??= Task.Run(() => RasteriseField(data, codepoints));
        foreach (var size in pixelSizes.Where(p => p >= 1f).Select(SizeFor).Distinct())
            if (!_fonts.ContainsKey(size) && !_pending.ContainsKey(size))
                _pending[size] = Task.Run(() => Rasterise(data, size, codepoints));
    }

    private static Rasterised? Rasterise(byte[] data, int size, int[] codepoints)
    {
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            // Mipmaps made here rather than on the GPU: Mesa in software compiles a blit for the first one, ~60 ms.
            Raylib_cs.Raylib.ImageMipmaps(&atlas);
            return new Rasterised((nint)glyphs, (nint)recs, atlas, codepoints.Length);
        }
    }

    /// <summary>Glyphs at twice the field's size, turned into distance fields and packed into one atlas.</summary>
    private static Rasterised? RasteriseField(byte[] data, int[] codepoints)
    {
        GlyphInfo* source;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            source = Raylib_cs.Raylib.LoadFontData(d, data.Length, FieldSize * 2, cps, codepoints.Length, FontType.Default);
        if (source == null) return null;
        var count = codepoints.Length;
        var glyphs = (GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * count));
        var fields = new byte[count][];
        var sizes = new (int W, int H)[count];
        Parallel.For(0, count, i =>
        {
            var g = source[i];
            var w = g.Image.Width;
            var h = g.Image.Height;
            var coverage = w > 0 && h > 0 ? new ReadOnlySpan<byte>(g.Image.Data, w * h) : ReadOnlySpan<byte>.Empty;
            fields[i] = DistanceField.FromCoverage(coverage, Math.Max(w, 0), Math.Max(h, 0), FieldPad, 2, FieldSpread, out var fw, out var fh);
            sizes[i] = (fw, fh);
        });
        for (var i = 0; i < count; i++)
        {
            var g = source[i];
            var (fw, fh) = sizes[i];
            var pixels = (byte*)Raylib_cs.Raylib.MemAlloc((uint)fields[i].Length);
            fields[i].CopyTo(new Span<byte>(pixels, fields[i].Length));
            glyphs[i] = new GlyphInfo
            {
                Value = g.Value,
                OffsetX = g.OffsetX / 2,
                OffsetY = g.OffsetY / 2,
                AdvanceX = g.AdvanceX / 2,
                Image = new Image { Data = pixels, Width = fw, Height = fh, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            };
        }
        Raylib_cs.Raylib.UnloadFontData(source, count);
        Rectangle* recs = null;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, count, FieldSize, 1, 0);
        // Each rectangle is the glyph's field with its padding; the font's own rectangle is the glyph inside.
        for (var i = 0; i < count; i++)
        {
            ref var r = ref recs[i];
            var pad = Math.Min(FieldPad, (int)MathF.Min(r.Width, r.Height) / 2);
            r = new Rectangle(r.X + pad, r.Y + pad, r.Width - 2 * pad, r.Height - 2 * pad);
        }
        Raylib_cs.Raylib.ImageMipmaps(&atlas);
        return new Rasterised((nint)glyphs, (nint)recs, atlas, count);
    }

    /// <summary>The distance-field font the interface draws with; null without a font file (or when it failed),
    /// and then text is drawn with <see cref="Get"/>.</summary>
    public Font? GetField()
    {
        if (_field is { } f) return f;
        if (Path is null || _fieldFailed) return null;
        if (_fieldPending is null) Prepare([]);
        if (_fieldPending is null) return null;
        var r = _fieldPending.Result;
        _fieldPending = null;
        if (r is null)
        {
            _log.Warning($"Font {Path} gave no distance-field glyphs: drawing text from plain glyphs.");
            _fieldFailed = true;
            return null;
        }
        var font = Upload(r, FieldSize);
        font.GlyphPadding = FieldPad;
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _field = font;
        return font;
    }

    private static Font Upload(Rasterised r, int size)
    {
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(r.Atlas),
            Recs = (Rectangle*)r.Recs,
            Glyphs = (GlyphInfo*)r.Glyphs,
        };
        Raylib_cs.Raylib.UnloadImage(r.Atlas);
        return font;
    }

    public Font Get(float pixels)
    {
        if (Path is null) return Raylib_cs.Raylib.GetFontDefault();
        var size = SizeFor(pixels);
        if (_fonts.TryGetValue(size, out var font)) return font;
        if (!_pending.ContainsKey(size)) Prepare([size]);
        font = _pending.Remove(size, out var prepared) && prepared.Result is { } r ? Upload(r, size) : default;
        if (font.Texture.Id == 0)
        {
            _log.Warning($"Font {Path} did not load at {size} px: using the built-in font.");
            font = Raylib_cs.Raylib.GetFontDefault();
        }
        else Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _fonts[size] = font;
        return font;
    }

    public static Vector2 Measure(Font font, string text, float pixels) =>
        Raylib_cs.Raylib.MeasureTextEx(font, text, pixels, Spacing(pixels));

    /// <summary>Letter spacing: a little air at small sizes, none to speak of at large ones.</summary>
    public static float Spacing(float pixels) => MathF.Max(0.5f, pixels * 0.02f);

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x2605, 0x2713, 0x2717, 0x221A]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_fieldPending is { Result: { } pendingField })
        {
            Raylib_cs.Raylib.UnloadFontData((GlyphInfo*)pendingField.Glyphs, pendingField.Count);
            Raylib_cs.Raylib.MemFree((void*)pendingField.Recs);
            Raylib_cs.Raylib.UnloadImage(pendingField.Atlas);
        }
        _fieldPending = null;
        if (_field is { Texture.Id: > 0 } field) Raylib_cs.Raylib.UnloadFont(field);
        _field = null;
        foreach (var task in _pending.Values)
        {
            if (task.Result is not { } r) continue;
            Raylib_cs.Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.Count);
            Raylib_cs.Raylib.MemFree((void*)r.Recs);
            Raylib_cs.Raylib.UnloadImage(r.Atlas);
        }
        _pending.Clear();
        var builtIn = Raylib_cs.Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != builtIn) Raylib_cs.Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
