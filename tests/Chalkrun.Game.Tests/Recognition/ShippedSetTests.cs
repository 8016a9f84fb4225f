using System.Collections.Concurrent;
using System.Numerics;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Tweening;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Tools.Gestures;
using Chalkrun.Game.Tutorial;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>The shipped samples read what the tutorial's hand draws, traced as a player copying it
/// would trace it, at every sample resolution the remote settings may choose.</summary>
public sealed class ShippedSetTests
{
    // The draw control accepts a digit scored above this.
    private const float AcceptanceBound = 0.85f;

    private static readonly ConcurrentDictionary<int, Gesture[]> Sets = new();

    private static Gesture[] ShippedAt(int resolution) => Sets.GetOrAdd(resolution, Drawings.Shipped);

    /// <summary>How the finger moves along the curve in its 1.5 s.</summary>
    public enum Pace
    {
        Even,
        /// <summary>As the hand's own path tween moves: fast at first, slowing to the end.</summary>
        EaseOut,
        EaseInOut,
        /// <summary>The curve's own parameter: the same time for each stretch between two of the
        /// path's points, so slow where they crowd together.</summary>
        PerSegment,
    }

    /// <summary>
    /// The path in pixels on a width x height screen (y upward), followed along the Catmull-Rom curve
    /// through its points over 1.5 s, one point a frame at 60 frames a second, in whole pixels; each
    /// point is Point(x, -y) and a point already taken is not taken again, as the draw control does.
    /// </summary>
    private static Point[] Traced(IReadOnlyList<Vector2> path, int width, int height, Pace pace)
    {
        var curve = CatmullRom.Sample(path.Select(p => new Vector3(p.X * width, p.Y * height, 0)).ToList(), 10);
        var points = new List<Point>();
        const int frames = 90;
        for (var f = 0; f <= frames; f++)
        {
            var t = f / (float)frames;
            Vector3 at;
            if (pace == Pace.PerSegment)
            {
                var place = t * (curve.Points.Count - 1);
                var i = Math.Min((int)place, curve.Points.Count - 2);
                at = Vector3.Lerp(curve.Points[i], curve.Points[i + 1], place - i);
            }
            else
            {
                var eased = pace switch { Pace.EaseOut => Easing.Evaluate(Ease.OutQuad, t), Pace.EaseInOut => Easing.Evaluate(Ease.InOutQuad, t), _ => t };
                at = curve.PointAt(eased * curve.Length);
            }
            var p = new Point(MathF.Round(at.X), -MathF.Round(at.Y));
            if (!points.Any(q => q.X == p.X && q.Y == p.Y)) points.Add(p);
        }
        return points.ToArray();
    }

    /// <summary>Every resolution from 12 to 32 at which the drawing is not read as the digit, or is
    /// refused as no digit, with what it was read as.</summary>
    private static List<string> Misreadings(Point[] drawing, int digit)
    {
        var wrong = new List<string>();
        for (var n = 12; n <= 32; n++)
        {
            var reading = PointCloudRecognizer.ClassifyRanked(new Gesture(drawing, "", n), ShippedAt(n));
            if (reading.Best.GestureClass != digit.ToString() || !DigitAcceptance.Accepts(reading, AcceptanceBound, n))
                wrong.Add($"at {n}: {reading.Best.GestureClass} scored {reading.Best.Score} (another digit {reading.RunnerUp.Score})");
        }
        return wrong;
    }

    public static TheoryData<int, int, int, Pace> Tracings()
    {
        var data = new TheoryData<int, int, int, Pace>();
        foreach (var (digit, _) in TutorialHandPaths.Lessons)
            foreach (var (width, height) in new[] { (540, 960), (720, 1280), (1080, 1920) })
                foreach (var pace in Enum.GetValues<Pace>())
                    data.Add(digit, width, height, pace);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tracings))]
    public void TheTutorialHandsDigitReadsRightAtEveryResolution(int digit, int width, int height, Pace pace)
    {
        var path = TutorialHandPaths.Lessons.Single(l => l.Digit == digit).Path;

        var wrong = Misreadings(Traced(path, width, height, pace), digit);

        Assert.True(wrong.Count == 0, $"the {digit} traced on {width}x{height} ({pace}) reads wrong {string.Join("; ", wrong)}");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void AnInexactCopyOfTheHandReadsRightAtEveryResolution(int digit)
    {
        // A player's copy: each of the path's points up to 2 % of the screen off, at any pace.
        var path = TutorialHandPaths.Lessons.Single(l => l.Digit == digit).Path;
        var random = new Random(digit);
        var wrong = new List<string>();
        for (var copy = 0; copy < 12; copy++)
        {
            var moved = path.Select(p => p + new Vector2(random.NextSingle() * 0.04f - 0.02f, random.NextSingle() * 0.04f - 0.02f)).ToArray();
            var drawing = Traced(moved, 720, 1280, (Pace)(copy % 4));
            wrong.AddRange(Misreadings(drawing, digit).Select(w => $"copy {copy} {w}"));
        }

        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }
    [Theory]
    [InlineData("Cross")]
    [InlineData("Spiral")]
    [InlineData("ZigZag")]
    public void AScribbledShapeIsRefusedAsNoDigit(string shape)
    {
        var kind = Enum.Parse<NonDigits.Kind>(shape);
        // A cross read as 0 and a spiral as 4, both with 96-98 %, were what a player met before; without
        // samples of no digit a floor alone let nine spirals in ten through. A spiral can be a fair 9.
        var drawn = NonDigits.Make(210, seed: 11).Where(d => d.Kind == kind).ToList();
        var taken = drawn
            .Select(d => PointCloudRecognizer.ClassifyRanked(new Gesture(d.Points, "", 20), ShippedAt(20)))
            .Where(r => DigitAcceptance.Accepts(r, AcceptanceBound, 20))
            .Select(r => $"{r.Best.GestureClass} at {r.Best.Score}")
            .ToList();

        Assert.True(taken.Count * 10 <= drawn.Count, $"{taken.Count} of {drawn.Count} {kind}s taken as digits: {string.Join("; ", taken)}");
    }
}
