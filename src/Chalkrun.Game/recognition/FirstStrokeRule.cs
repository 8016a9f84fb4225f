using System.Globalization;
using Chalkrun.Engine.Storage;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// Whether a drawing may end at the lift of its first stroke, without the wait for a second: the stroke
/// reads as a digit and matches the samples better, by that digit's margin, than it matches any first
/// stroke of a two-stroke digit (<see cref="ResourcePath"/>), so it can hardly be the start of another digit.
/// </summary>
/// <remarks>
/// The margins were chosen by <c>chalkrun gestures first-stroke</c>: nested leave-one-writer-out over the
/// 178 training writers, the margins that end the wait for the most one-stroke drawings while two-stroke
/// drawings, all of them and the 4s, 5s and 7s, lose at most 0.1 points of read-right. A 0 or a 1 is the
/// first stroke of too many two-stroke digits to end early often; a 2, 3, 5 or 8 nearly always ends early.
/// </remarks>
public static class FirstStrokeRule
{
    /// <summary>Where the first strokes of the two-stroke samples live among the text assets.</summary>
    public const string ResourcePath = "FirstStrokes/";

    /// <summary>By the digit the first stroke reads as: how far its score must stand above its best first stroke's.</summary>
    public static readonly float[] Margins = [0.02f, 0.0775f, 0.0075f, 0.0175f, 0.01f, -0.0175f, 0.0325f, 0.0075f, 0.0075f, 0.0125f];

    /// <summary>True when a first stroke read as <paramref name="digit"/> (−1: refused) with <paramref name="score"/>
    /// ends its drawing at the lift. Without first strokes to match against, the wait always stays.</summary>
    public static bool EndsAtLift(Gesture firstStroke, int digit, float score, Gesture[] firstStrokes) =>
        EndsAtLift(firstStroke, digit, score, firstStrokes, out _);

    /// <summary><see cref="EndsAtLift(Gesture, int, float, Gesture[])"/>, with the closest first stroke of a two-stroke
    /// digit it was matched against (none when it was not matched).</summary>
    public static bool EndsAtLift(Gesture firstStroke, int digit, float score, Gesture[] firstStrokes, out Result? closest)
    {
        closest = null;
        if (digit is < 0 or > 9 || firstStrokes.Length == 0) return false;
        var prefix = PointCloudRecognizer.Classify(firstStroke, firstStrokes);
        closest = prefix;
        return score - prefix.Score >= Margins[digit];
    }

    /// <summary>The first strokes' cache in the data folder (see <see cref="GestureSetCache"/>).</summary>
    public const string CacheFileName = "first-strokes.cache";

    /// <summary>The shipped first strokes at <paramref name="resolution"/>, through the cache at <paramref name="cachePath"/>
    /// (the files stay the source); files that cannot be used are left out with a line in the result's errors.</summary>
    public static LoadedGestureSet Load(TextAssets resources, string cachePath, int resolution)
    {
        var loaded = GestureSetCache.Load(resources, ResourcePath, "First stroke sample skipped: ", cachePath, resolution);
        return loaded with
        {
            Samples = loaded.Samples.Where(g => g.Name.Length > 0 && int.TryParse(g.Name, NumberStyles.None, CultureInfo.InvariantCulture, out _)).ToArray(),
        };
    }
}
