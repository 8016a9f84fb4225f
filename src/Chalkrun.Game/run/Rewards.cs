using Chalkrun.Game.App;

namespace Chalkrun.Game.Run;

/// <summary>What a finished level pays, as plain rules: the finish jump's landing point, its flight, the
/// five-fold count-up and the coin flight's pace.</summary>
public static class Rewards
{
    /// <summary>
    /// The landing point 0–9 of the finish jump. A stopped gauge at value <paramref name="power"/> of
    /// maximum <paramref name="gaugeMax"/> (0 is the best stop), with jump upgrades <paramref name="experience"/>
    /// (0 to about 1), reaches higher points; without a tap in time the runner lands on the first.
    /// Single-precision, as the gauge and the store hold their values.
    /// </summary>
    public static int LandingIndex(bool tapped, float power, float gaugeMax, float experience)
    {
        if (!tapped || gaugeMax == 0f) return 0;
        var q = ((gaugeMax - power) * 0.9f / gaugeMax + 0.1f) * (experience * 0.74f + 0.2f);
        return (int)(10f * Math.Clamp(q, 0f, 0.94f));
    }

    /// <summary>Coins a landing point adds: point k pays k + 1.</summary>
    public static int LandingCoins(int landingIndex) => landingIndex + 1;

    /// <summary>How far above the midpoint of the throw the flight's top lies, for landing point k.</summary>
    public static float JumpRise(int landingIndex) => UtilScript.Remap(landingIndex, 0, 10, 2, 7);

    /// <summary>The wait between two steps of the five-fold count-up (0 or less: the next frame).</summary>
    public static float FiveFoldStepWait(int earnedCoins) => UtilScript.Remap(10 * earnedCoins, 1, 30, 0.2f, 0.1f);

    /// <summary>Seconds between two coins leaving in a coin flight of <paramref name="coins"/> coins.</summary>
    public static float CoinFlightStep(int coins) => coins > 30 ? 0.02f : 0.1f;

    /// <summary>IQ a level pays: 1 or 2.</summary>
    public const int MinIQ = 1, MaxIQExclusive = 3;
}
