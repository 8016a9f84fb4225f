namespace Chalkrun.Raylib.Text;

/// <summary>
/// Signed distance fields of glyph bitmaps. A glyph drawn from its distance field has sharp, smooth
/// edges at any size, and its outline is one more threshold of the same field: no stack of offset copies,
/// no stair steps, one pass per letter.
/// </summary>
public static class DistanceField
{
    /// <summary>
    /// The distance field of a coverage bitmap (0–255, row by row), padded by <paramref name="pad"/> on
    /// every side and reduced by <paramref name="reduce"/> (2 halves it: the bitmap is rasterised larger
    /// than the field, which makes the field's edges sub-pixel accurate). Each value is 128 on the edge,
    /// more inside, less outside, 127 / <paramref name="spread"/> per pixel of the reduced field.
    /// </summary>
    public static byte[] FromCoverage(ReadOnlySpan<byte> coverage, int width, int height, int pad, int reduce, float spread,
        out int fieldWidth, out int fieldHeight)
    {
        var w = width + 2 * pad * reduce;
        var h = height + 2 * pad * reduce;
        var inside = new float[w * h];
        var outside = new float[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var sx = x - pad * reduce;
                var sy = y - pad * reduce;
                var c = sx >= 0 && sx < width && sy >= 0 && sy < height ? coverage[sy * width + sx] : (byte)0;
                var i = y * w + x;
                // Seeds: each side's pixels are at distance 0 from themselves, the others far.
                outside[i] = c >= 128 ? 0f : Far;
                inside[i] = c >= 128 ? Far : 0f;
            }
        Transform(outside, w, h);
        Transform(inside, w, h);

        fieldWidth = (w + reduce - 1) / reduce;
        fieldHeight = (h + reduce - 1) / reduce;
        var field = new byte[fieldWidth * fieldHeight];
        for (var fy = 0; fy < fieldHeight; fy++)
            for (var fx = 0; fx < fieldWidth; fx++)
            {
                var sum = 0f;
                var n = 0;
                for (var dy = 0; dy < reduce; dy++)
                    for (var dx = 0; dx < reduce; dx++)
                    {
                        var x = fx * reduce + dx;
                        var y = fy * reduce + dy;
                        if (x >= w || y >= h) continue;
                        var i = y * w + x;
                        // Half a pixel either way puts the edge between the last pixel in and the first out.
                        var d = outside[i] > 0f ? MathF.Sqrt(outside[i]) - 0.5f : 0.5f - MathF.Sqrt(inside[i]);
                        sum += d;
                        n++;
                    }
                var distance = sum / n / reduce;
                field[fy * fieldWidth + fx] = (byte)Math.Clamp(MathF.Round(128f - distance * 127f / spread), 0f, 255f);
            }
        return field;
    }

    private const float Far = 1e10f;

    /// <summary>Squared Euclidean distance to the nearest seed, in place (Felzenszwalb and Huttenlocher).</summary>
    private static void Transform(float[] grid, int w, int h)
    {
        var n = Math.Max(w, h);
        var f = new float[n];
        var d = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++) f[y] = grid[y * w + x];
            Transform1D(f, h, d, v, z);
            for (var y = 0; y < h; y++) grid[y * w + x] = d[y];
        }
        for (var y = 0; y < h; y++)
        {
            Array.Copy(grid, y * w, f, 0, w);
            Transform1D(f, w, d, v, z);
            Array.Copy(d, 0, grid, y * w, w);
        }
    }

    /// <summary>Where the parabolas rooted at q and r cross.</summary>
    private static float Meet(float[] f, int q, int r) => (f[q] + q * q - (f[r] + r * r)) / (2f * q - 2f * r);

    private static void Transform1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        var k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            var s = Meet(f, q, v[k]);
            // z[0] is minus infinity, so this stops at k = 0 at the latest.
            while (s <= z[k])
            {
                k--;
                s = Meet(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            var dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }
}
