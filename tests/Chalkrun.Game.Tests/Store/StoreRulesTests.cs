using Chalkrun.Game.Run;
using Chalkrun.Game.Store;

namespace Chalkrun.Game.Tests.Store;

/// <summary>The store's prices and the fitness table, as their plain rules.</summary>
public sealed class StoreRulesTests
{
    [Theory]
    [InlineData(250, 0, 250)]
    [InlineData(250, 1, 300)]
    [InlineData(250, 2, 350)]
    [InlineData(250, 7, 600)]
    [InlineData(100, 3, 250)]   // a scene's own base price
    public void EachItemOwnedOnATabMakesItsNextOneFiftyDearer(int basePrice, int owned, int price) =>
        Assert.Equal(price, StorePrices.Unlock(basePrice, owned));

    public static TheoryData<int, int> UpgradePrices => new()
    {
        { 0, 25 }, { 1, 50 }, { 2, 100 }, { 3, 150 }, { 4, 200 }, { 5, 250 }, { 6, 300 }, { 7, 350 }, { 8, 400 }, { 9, 450 }, { 10, 500 },
    };

    [Theory]
    [MemberData(nameof(UpgradePrices))]
    public void TheUpgradeCostsTheBaseTimesItsLevelAndHalfTheBaseAtFirst(int level, int price) =>
        Assert.Equal(price, StorePrices.Upgrade(50, level));

    [Fact]
    public void EachUpgradeRaisesTheLevelByExactlyOneAndTheTenthEndsThem()
    {
        // As the store adds it: float by float, read back through the stored text each time.
        var experience = 0f;
        for (var k = 1; k <= 10; k++)
        {
            experience = float.Parse((experience + StorePrices.ExperiencePerUpgrade).ToString(System.Globalization.CultureInfo.InvariantCulture),
                System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(k, StorePrices.UpgradeLevel(experience));
            Assert.Equal(k == 10, experience >= 1f);
        }
    }

    public static TheoryData<int, int> FitnessCounts => new()
    {
        { 0, 0 }, { 1, 1 }, { 2, 1 }, { 3, 2 }, { 4, 2 }, { 5, 3 }, { 6, 3 }, { 7, 4 }, { 8, 4 }, { 9, 5 }, { 10, 6 },
    };

    [Theory]
    [MemberData(nameof(FitnessCounts))]
    public void TheFitnessObjectsShownFollowTheUpgradeLevel(int level, int count) =>
        Assert.Equal(count, FitnessScript.ActiveObjectCount(level));

    [Fact]
    public void UpgradesOneThreeFiveSevenNineAndTenAddAnObjectTheOthersNone()
    {
        var adding = Enumerable.Range(1, 10).Where(n => FitnessScript.ActiveObjectCount(n) > FitnessScript.ActiveObjectCount(n - 1));
        Assert.Equal([1, 3, 5, 7, 9, 10], adding);
    }
}
