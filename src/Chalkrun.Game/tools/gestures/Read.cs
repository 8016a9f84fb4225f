using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>A drawing read against a set, reduced to what the acceptance rule needs: the closest
/// sample's digit, its distance, and the closest distance of any other digit.</summary>
internal readonly record struct Read(int Digit, float Best, float RunnerUp)
{
    /// <summary>The column of samples of no digit, after the ten digits'.</summary>
    public const int NoDigit = 10;

    /// <summary>The score, 0 when no digit's sample is closest (as the game scores "No match").</summary>
    public float Score => Digit < 0 ? 0 : PointCloudRecognizer.ScoreOf(Best);
    public float RunnerUpScore => RunnerUp == float.MaxValue ? 0 : PointCloudRecognizer.ScoreOf(RunnerUp);

    /// <summary>The reading of per-digit closest distances, then that of the samples of no digit when
    /// given (ties to the lower digit, as file names order them).</summary>
    public static Read Of(ReadOnlySpan<float> perDigit)
    {
        var best = -1;
        for (var c = 0; c < perDigit.Length; c++)
            if (perDigit[c] < float.MaxValue && (best < 0 || perDigit[c] < perDigit[best])) best = c;
        if (best < 0) return new Read(-1, float.MaxValue, float.MaxValue);
        // The closest of another class; a sample of no digit there scores 0, as the game's reading has it.
        var other = -1;
        for (var c = 0; c < perDigit.Length; c++)
            if (c != best && perDigit[c] < float.MaxValue && (other < 0 || perDigit[c] < perDigit[other])) other = c;
        return new Read(best == NoDigit ? -1 : best, perDigit[best], other < 0 || other == NoDigit ? float.MaxValue : perDigit[other]);
    }
}
