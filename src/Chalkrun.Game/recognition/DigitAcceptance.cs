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
/// reads as no match), by <c>chalkrun gestures select</c>: nested leave-one-writer-out over the 178
/// training writers, the set and floor that refuse the most seeded non-digits while costing unseen
/// writers at most half a point of accepted-correct. A margin over the best other digit's score refused
/// fewer non-digits than the floor for the same cost, so it stays 0.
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

    /// <summary>The rule with other constants (the tools compare them).</summary>
    internal static bool Accepts(float best, float runnerUp, float lowBound, int resolution, float margin, float floorAt20) =>
        best > lowBound && best >= FloorAt(resolution, floorAt20) && best - runnerUp >= margin;
}
