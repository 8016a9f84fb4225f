namespace Chalkrun.Raylib.Rendering;

/// <summary>
/// The textures materials name, drawn in code as RGBA bytes. Row r of an image is texture coordinate
/// v = (r + 0.5) / size, so "up" in these images is +v. Light on grey, so the material colour tints them.
/// </summary>
public static class ProceduralTextures
{
    public const int Size = 64;

    /// <summary>The pixels of a named texture, or null when the name is unknown.</summary>
    public static byte[]? Pixels(string name) => name.ToLowerInvariant() switch
    {
        "checker" => Draw((u, v) => ((int)(u * 2) + (int)(v * 2)) % 2 == 0 ? 1f : 0.78f),
        "stripes" => Draw((u, v) => Frac((u + v) * 2f) < 0.5f ? 1f : 0.72f),
        "arrows" => Draw(Arrows),
        // A round spot fading at its rim: particles and blob shadows.
        "dot" => Draw((_, _) => 1f, (u, v) =>
        {
            var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            return 1f - SmoothStep(0.55f, 1f, d);
        }),
        _ => null,
    };

    // Two chevrons per unit of v, their points towards +v (the way a speed panel pushes).
    private static float Arrows(float u, float v)
    {
        var w = Frac(v * 2f);
        var tip = 0.8f - MathF.Abs(u - 0.5f) * 0.9f;
        var inside = w <= tip && w >= tip - 0.25f && MathF.Abs(u - 0.5f) < 0.42f;
        return inside ? 1f : 0.55f;
    }

    private static byte[] Draw(Func<float, float, float> shade, Func<float, float, float>? alpha = null)
    {
        var px = new byte[Size * Size * 4];
        for (var row = 0; row < Size; row++)
            for (var col = 0; col < Size; col++)
            {
                var u = (col + 0.5f) / Size;
                var v = (row + 0.5f) / Size;
                var s = (byte)Math.Clamp(MathF.Round(shade(u, v) * 255f), 0, 255);
                var a = alpha is null ? (byte)255 : (byte)Math.Clamp(MathF.Round(alpha(u, v) * 255f), 0, 255);
                var i = (row * Size + col) * 4;
                px[i] = s;
                px[i + 1] = s;
                px[i + 2] = s;
                px[i + 3] = a;
            }
        return px;
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
