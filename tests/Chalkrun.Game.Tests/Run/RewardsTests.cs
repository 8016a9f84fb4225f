using Chalkrun.Game.Run;

namespace Chalkrun.Game.Tests.Run;

/// <summary>What a finished level pays, as its plain rules.</summary>
public sealed class RewardsTests
{
    public static TheoryData<bool, float, float, float, int> Landings => new()
    {
        // tapped, gauge value, gauge maximum, jump upgrades, landing point
        { false, 0f, 1f, 1f, 0 },        // no tap in time: the first point, whatever else
        { true, 0f, 1f, 0f, 2 },         // a perfect stop without upgrades: q = 0.2
        { true, 1f, 1f, 1f, 0 },         // the gauge at its end with every upgrade: q = 0.1 x 0.94
        { true, 0f, 1f, 1f, 9 },         // a perfect stop with every upgrade: q clamped to 0.94
        { true, 0.5f, 1f, 0.5f, 3 },     // q = 0.55 x 0.57 = 0.3135
        { true, 0.99f, 1f, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void TheLandingPointFollowsTheStopAndTheUpgrades(bool tapped, float power, float max, float experience, int expected) =>
        Assert.Equal(expected, Rewards.LandingIndex(tapped, power, max, experience));

    [Theory]
    [InlineData(0, 2f)]
    [InlineData(4, 4f)]
    [InlineData(9, 6.5f)]
    public void TheFlightRisesHigherForFartherPoints(int k, float rise) => Assert.Equal(rise, Rewards.JumpRise(k), 4);

    [Theory]
    [InlineData(30, 0.1f)]
    [InlineData(31, 0.02f)]
    [InlineData(1, 0.1f)]
    [InlineData(600, 0.02f)]
    public void CoinsLeaveFasterInALongFlight(int coins, float step) => Assert.Equal(step, Rewards.CoinFlightStep(coins));

    [Theory]
    [InlineData(0, 0.2034f)]    // nothing to count: the wait is never used
    [InlineData(1, 0.1690f)]
    [InlineData(60, -1.86552f)]  // a five-fold 12: no wait, a step a frame
    public void TheFiveFoldCountUpWaitsLessForMoreCoins(int earned, float wait) => Assert.Equal(wait, Rewards.FiveFoldStepWait(earned), 3);
}
