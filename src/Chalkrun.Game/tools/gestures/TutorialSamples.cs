using System.Globalization;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Tweening;
using Chalkrun.Game.Tutorial;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>
/// Samples traced along the tutorial hand's paths, so a player who copies the hand is read right at
/// every sample resolution. Each is the path as a drawing control takes it (one whole pixel a frame)
/// on one of several screens and at one of several paces, then changed a little in shape, so none of
/// them is the hand's exact line.
/// </summary>
internal static class TutorialSamples
{
    private static readonly (int Width, int Height)[] Screens = [(540, 960), (720, 1280), (1080, 1920), (600, 1000)];
    private static readonly Pace[] Paces = [Pace.Even, Pace.EaseOut, Pace.EaseInOut, Pace.PerSegment];

    /// <summary>How the hand (or a player copying it) speeds along the curve in its 1.5 s.</summary>
    internal enum Pace
    {
        Even,
        /// <summary>Fast at first, slowing to the end: the hand's own tween.</summary>
        EaseOut,
        EaseInOut,
        /// <summary>The same time from each of the path's points to the next: slow in the tight bends.</summary>
        PerSegment,
    }

    /// <summary>How far a tracing may differ from the hand's line.</summary>
    public static readonly DistortRule Wobble = new(1, 8, 0.12f, 1.12f, 0.03f, 0);

    /// <summary><paramref name="copies"/> tracings of each lesson's path, named "2-tutorial-01" and so on.</summary>
    public static List<SetSample> Make(int copies)
    {
        var samples = new List<SetSample>();
        foreach (var (digit, path) in TutorialHandPaths.Lessons)
        {
            for (var k = 1; k <= copies; k++)
            {
                var pace = Paces[(k - 1) % Paces.Length];
                var (width, height) = Screens[(k - 1) / Paces.Length % Screens.Length];
                var name = string.Create(CultureInfo.InvariantCulture, $"{digit}-tutorial-{k:D2}");
                var traced = new DigitSample(digit, 0, k, [Trace(path, width, height, pace)]);
                var changed = SetBuilder.Distorted(traced, Wobble, name);
                samples.Add(new SetSample(name, digit, Drawn(changed.Strokes[0])));
            }
        }
        return samples;
    }

    /// <summary>Points (y upward) as a drawing control takes them: whole pixels, Point(x, -y), each once.</summary>
    private static Recognition.Point[] Drawn(IEnumerable<(float X, float Y)> points)
    {
        var seen = new HashSet<(float, float)>();
        var drawn = new List<Recognition.Point>();
        foreach (var (x, y) in points)
        {
            var p = (MathF.Round(x), MathF.Round(y));
            if (seen.Add(p)) drawn.Add(new Recognition.Point(p.Item1, -p.Item2));
        }
        return drawn.ToArray();
    }

    /// <summary>
    /// The path followed along its Catmull-Rom curve (10 samples a segment) in 1.5 s at 60 frames a
    /// second at <paramref name="pace"/>: one point a frame in whole pixels (y upward), repeats left out.
    /// </summary>
    public static List<(float X, float Y)> Trace(IReadOnlyList<System.Numerics.Vector2> path, int width, int height, Pace pace, int frames = 90)
    {
        const int perSegment = 10;
        var curve = CatmullRom.Sample(TutorialHandPaths.InPixels(path, width, height), perSegment);
        var points = new List<(float X, float Y)>();
        var seen = new HashSet<(float, float)>();
        for (var f = 0; f <= frames; f++)
        {
            var t = f / (float)frames;
            var at = pace switch
            {
                Pace.EaseOut => curve.PointAt(Easing.Evaluate(Ease.OutQuad, t) * curve.Length),
                Pace.EaseInOut => curve.PointAt(Easing.Evaluate(Ease.InOutQuad, t) * curve.Length),
                Pace.PerSegment => curve.PointAt(AlongSegments(curve, t)),
                _ => curve.PointAt(t * curve.Length),
            };
            var p = (MathF.Round(at.X), MathF.Round(at.Y));
            if (seen.Add(p)) points.Add(p);
        }
        return points;
    }

    /// <summary>The distance along the curve after fraction <paramref name="t"/> of the time when every
    /// stretch between two of its samples takes the same time.</summary>
    private static float AlongSegments(Polyline curve, float t)
    {
        var place = t * (curve.Points.Count - 1);
        var i = Math.Min((int)place, curve.Points.Count - 2);
        return curve.Distances[i] + (place - i) * (curve.Distances[i + 1] - curve.Distances[i]);
    }
}
