using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Tools.Gestures;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>Drawings for recognizer tests: the shipped samples, and seeded variations of them that
/// a player might draw.</summary>
internal static class Drawings
{
    public static string ShippedSetFolder => Path.Combine(AppContext.BaseDirectory, "assets", "GestureSet");

    public static Point[] Of(params (float X, float Y)[] points) => points.Select(p => new Point(p.X, p.Y)).ToArray();

    /// <summary>The raw points of every shipped sample, by file name, in load order.</summary>
    public static IReadOnlyList<(string Name, string Digit, Point[] Points)> ShippedRaw { get; } =
        new TextAssets(Path.Combine(AppContext.BaseDirectory, "assets")).LoadAll("GestureSet/")
            .Select(a =>
            {
                var (name, points) = GestureIO.ReadSample(a.Text);
                return (a.Name, name, points.ToArray());
            })
            .ToArray();

    /// <summary>The shipped samples normalised at a resolution.</summary>
    public static Gesture[] Shipped(int resolution) =>
        ShippedRaw.Select(s => new Gesture(s.Points, s.Digit, resolution) { FileName = s.Name }).ToArray();

    /// <summary>A sample moved about as a hand would: turned, slanted, stretched, shaken, sometimes
    /// cut short at either end.</summary>
    public static Point[] Vary(Point[] raw, Random random)
    {
        var angle = (random.NextSingle() - 0.5f) * 0.5f;
        var slant = (random.NextSingle() - 0.5f) * 0.6f;
        var stretch = 0.7f + random.NextSingle() * 0.6f;
        var shake = random.NextSingle() * 6;
        var from = random.Next(4) == 0 ? random.Next(raw.Length / 4) : 0;
        var to = random.Next(4) == 0 ? raw.Length - random.Next(raw.Length / 4) : raw.Length;
        var (c, s) = (MathF.Cos(angle), MathF.Sin(angle));
        return raw[from..Math.Max(to, from + 2)].Select(p =>
        {
            var x = p.X * stretch + slant * p.Y;
            var y = p.Y;
            return new Point(MathF.Round(c * x - s * y + (random.NextSingle() - 0.5f) * shake),
                MathF.Round(s * x + c * y + (random.NextSingle() - 0.5f) * shake));
        }).ToArray();
    }

    /// <summary>A scribble of a few random strokes.</summary>
    public static Point[] Scribble(Random random) => RandomWalks.Walk(random, 4);
}
