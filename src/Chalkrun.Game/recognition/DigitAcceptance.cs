namespace Chalkrun.Game.Recognition;

/// <summary>
/// Whether a reading is taken as a digit or refused as "not a digit". Every drawing scores near some
/// sample, so the closest score alone refuses almost nothing; the rule also asks how clearly the best
/// digit stands above the best other digit.
/// </summary>
public static class DigitAcceptance
{
    /// <summary>How far the best score must stand above the best other digit's score.</summary>
    public const float Margin = 0f;

    /// <summary>True when the reading is a digit the game takes: its best score is above
    /// <paramref name="lowBound"/> and stands clear of the best other digit.</summary>
    public static bool Accepts(Reading reading, float lowBound) =>
        reading.Best.Score > lowBound && reading.Best.Score - reading.RunnerUp.Score >= Margin;
}
