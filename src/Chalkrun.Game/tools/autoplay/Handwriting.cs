using System.Numerics;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tools.Autoplay;

/// <summary>
/// Handwriting to draw with, taken from the shipped digit samples: each sample split back into its
/// strokes (a sample keeps the pen's jump between strokes as one long step), then placed on the screen
/// at a random size and spot, resampled to a point a frame, and jittered, so no drawing is a copy.
/// </summary>
public sealed class Handwriting
{
    private readonly Dictionary<int, List<Vector2[][]>> _byDigit = [];

    public Handwriting(TextAssets resources)
    {
        foreach (var asset in resources.LoadAll(GestureSet.ResourcePath))
        {
            try
            {
                var (name, points) = GestureIO.ReadSample(asset.Text);
                if (!int.TryParse(name, out var digit) || digit is < 0 or > 9 || points.Count < 4) continue;
                // A drawn point is (x, -y): the screen's y goes back up.
                var strokes = SplitStrokes(points.Select(p => new Vector2(p.X, -p.Y)).ToArray());
                if (strokes.Length is 0 or > 2) continue;
                if (!_byDigit.TryGetValue(digit, out var list)) _byDigit[digit] = list = [];
                list.Add(strokes);
            }
            catch (Exception e) when (e is System.Xml.XmlException or FormatException)
            {
                // A sample the game cannot read is one the game has already logged.
            }
        }
    }

    public bool Has(int digit) => _byDigit.ContainsKey(digit);

    /// <summary>Points split where the pen jumped: a step far longer than the drawing's usual steps.</summary>
    public static Vector2[][] SplitStrokes(Vector2[] points)
    {
        if (points.Length < 2) return [points];
        var steps = new float[points.Length - 1];
        for (var i = 1; i < points.Length; i++) steps[i - 1] = Vector2.Distance(points[i - 1], points[i]);
        var sorted = steps.OrderBy(s => s).ToArray();
        var typical = MathF.Max(sorted[sorted.Length / 2], 1e-3f);
        var (min, max) = (points.Aggregate(Vector2.Min), points.Aggregate(Vector2.Max));
        var size = MathF.Max(max.X - min.X, max.Y - min.Y);
        var strokes = new List<Vector2[]>();
        var start = 0;
        for (var i = 1; i < points.Length; i++)
        {
            if (steps[i - 1] <= MathF.Max(typical * 6f, size * 0.18f)) continue;
            strokes.Add(points[start..i]);
            start = i;
        }
        strokes.Add(points[start..]);
        return strokes.Where(s => s.Length >= 2).ToArray();
    }

    /// <summary>A drawing of <paramref name="digit"/> in screen pixels (origin bottom left): one or two strokes,
    /// one point a frame, on a screen of the given size.</summary>
    public Vector2[][] Draw(int digit, float screenWidth, float screenHeight, EngineRandom random)
    {
        var samples = _byDigit[digit];
        var strokes = samples[random.Range(0, samples.Count)];
        var all = strokes.SelectMany(s => s).ToArray();
        var (min, max) = (all.Aggregate(Vector2.Min), all.Aggregate(Vector2.Max));
        var size = MathF.Max(MathF.Max(max.X - min.X, max.Y - min.Y), 1e-3f);
        var height = screenHeight * random.Range(0.22f, 0.34f);
        var scale = height / size;
        var centre = new Vector2(screenWidth * random.Range(0.38f, 0.62f), screenHeight * random.Range(0.36f, 0.58f));
        var mid = (min + max) / 2;
        var spacing = screenHeight * random.Range(0.018f, 0.026f);
        var jitter = screenHeight * 0.002f;
        return strokes.Select(stroke =>
        {
            var placed = stroke.Select(p => centre + (p - mid) * scale).ToArray();
            return Resample(placed, spacing).Select(p => p + new Vector2(random.Range(-jitter, jitter), random.Range(-jitter, jitter)))
                .Select(p => new Vector2(MathF.Round(p.X), MathF.Round(p.Y))).ToArray();
        }).ToArray();
    }

    /// <summary>Points every <paramref name="spacing"/> pixels along the stroke, its ends included.</summary>
    private static Vector2[] Resample(Vector2[] stroke, float spacing)
    {
        var result = new List<Vector2> { stroke[0] };
        var carried = 0f;
        for (var i = 1; i < stroke.Length; i++)
        {
            var a = stroke[i - 1];
            var b = stroke[i];
            var length = Vector2.Distance(a, b);
            var at = spacing - carried;
            while (at <= length)
            {
                result.Add(Vector2.Lerp(a, b, at / length));
                at += spacing;
            }
            carried = length - (at - spacing);
        }
        if (Vector2.Distance(result[^1], stroke[^1]) > spacing * 0.3f) result.Add(stroke[^1]);
        return result.ToArray();
    }
}
