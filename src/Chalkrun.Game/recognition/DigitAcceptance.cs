using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// Whether a reading is taken as a digit or refused as "not a digit". Every drawing scores near some
/// sample, digit or scribble, so the bound alone refuses almost nothing: a digit also needs a best
/// score of at least <see cref="FloorAt20"/> (at resolution 20; a cloud's distance grows with its
/// number of points, so the floor moves with the resolution).
/// </summary>
/// <remarks>
/// Chosen, with the 1,000 generated non-digits the shipped set holds (a drawing closest to one of them
/// reads as no match; most are scribbles and dots, the kinds a floor alone lets through), by
/// <c>chalkrun gestures select</c>: nested leave-one-writer-out over the 178 training writers, the set
/// and floor that refuse the most seeded non-digits while costing unseen writers at most half a point
/// of accepted-correct. A margin over the best other digit's score refused fewer non-digits than the
/// floor for the same cost, so it stays 0. Once taps are refused by their size, the set's scribbles
/// refuse the seeded non-digits nearly as well without the floor; it stays, as the one part of the rule
/// that does not count on a player's scribbles looking like the generated ones.
/// </remarks>
public static class DigitAcceptance
{
    /// <summary>How far the best score must stand above the best other digit's score.</summary>
    public const float Margin = 0f;

    /// <summary>The least best score a digit needs at resolution 20.</summary>
    public const float FloorAt20 = 0.935f;

    /// <summary>True when the reading is a digit the game takes: its best score is above
    /// <paramref name="lowBound"/>, at least the floor at the resolution in force, and clear of the best
    /// other digit by <see cref="Margin"/>.</summary>
    public static bool Accepts(Reading reading, float lowBound) => Accepts(reading, lowBound, SampleResolution.InForce());

    /// <summary><see cref="Accepts(Reading, float)"/> for a reading made at <paramref name="resolution"/> points.</summary>
    public static bool Accepts(Reading reading, float lowBound, int resolution) =>
        Accepts(reading.Best.Score, reading.RunnerUp.Score, lowBound, resolution, Margin, FloorAt20);

    /// <summary>The floor on the best score at <paramref name="resolution"/> points: the same distance per point as
    /// <paramref name="floorAt20"/> at 20.</summary>
    public static float FloorAt(int resolution, float floorAt20 = FloorAt20) => floorAt20 - (1 - floorAt20) * (resolution - 20) / 20f;

    /// <summary>The least size of a digit on its longer side, as a share of the screen's shorter side (about 16 pixels
    /// of a 540-pixel window). A tap or a dot is scaled up to full size before it is matched, where its few
    /// pixels of jitter look like any digit; no digit a player can read is drawn this small.</summary>
    public const float LeastSizeShare = 0.03f;

    /// <summary>True when <paramref name="drawn"/> (screen pixels) spans less than <see cref="LeastSizeShare"/>
    /// of the shorter side of a <paramref name="screenWidth"/> x <paramref name="screenHeight"/> screen both
    /// across and down: too small to be a digit, whatever it reads as.</summary>
    public static bool IsTooSmall(IReadOnlyList<Point> drawn, int screenWidth, int screenHeight)
    {
        if (drawn.Count == 0) return true;
        var (minX, maxX, minY, maxY) = (drawn[0].X, drawn[0].X, drawn[0].Y, drawn[0].Y);
        foreach (var p in drawn)
        {
            (minX, maxX) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X));
            (minY, maxY) = (MathF.Min(minY, p.Y), MathF.Max(maxY, p.Y));
        }
        return MathF.Max(maxX - minX, maxY - minY) < LeastSizeShare * Math.Min(screenWidth, screenHeight);
    }

    /// <summary>The rule with other constants (the tools compare them).</summary>
    internal static bool Accepts(float best, float runnerUp, float lowBound, int resolution, float margin, float floorAt20) =>
        best > lowBound && best >= FloorAt(resolution, floorAt20) && best - runnerUp >= margin;
}
