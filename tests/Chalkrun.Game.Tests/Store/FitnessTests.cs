using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;
using Chalkrun.Game.World;

namespace Chalkrun.Game.Tests.Store;

/// <summary>The fitness objects beside the start: how many a launch shows, and one growing in per
/// upgrade that adds one, bought through the home screen's upgrade button.</summary>
public sealed class FitnessTests
{
    private static FitnessScript F => FitnessScript.Instance!;

    private static List<bool> Shown() => F.fitnesObjects.Select(o => o.ActiveSelf).ToList();

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1001f, 1)]
    [InlineData(0.4004f, 2)]
    [InlineData(0.5005f, 3)]
    [InlineData(0.9009f, 6)]   // five by the table, one short of all six: a launch shows all
    [InlineData(1.001f, 6)]
    public void ALaunchShowsTheObjectsOfTheStoredUpgradeLevelAtTheirFullSize(float experience, int shown)
    {
        using var s = new StoreScene(experience: experience);
        Assert.Equal(FitnessBuilder.Count, F.fitnesObjects.Count);
        Assert.Equal(Enumerable.Range(0, FitnessBuilder.Count).Select(i => i < shown), Shown());
        foreach (var item in F.fitnesObjects)
            Assert.Equal(item.ActiveSelf ? 1f : 0.1f, item.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void UpgradesRevealTheObjectsOneByOneAndTheNinthShowsFive()
    {
        using var s = new StoreScene(coins: 100_000);
        var counts = new List<int>();
        for (var k = 1; k <= 10; k++)
        {
            s.Tap("Canvas/Home/Upgrade");
            s.Game.StepGameSeconds(0.8f);
            counts.Add(Shown().Count(x => x));
        }
        Assert.Equal([1, 1, 2, 2, 3, 3, 4, 4, 5, 6], counts);
        Assert.All(F.fitnesObjects, o => Assert.Equal(1f, o.Transform.LocalScale.X, 3));
        Assert.Contains("#FitnessScript: Upgrade level 9", s.LogLines);
    }

    [Fact]
    public void TwoUpgradesInsideTheRevealsWaitRevealTheObjectOnceAtItsOwnSize()
    {
        using var s = new StoreScene(coins: 1000);
        s.Tap("Canvas/Home/Upgrade");
        // The button opens again after 0.1 s, before the 0.2 s reveal of the first object.
        s.Game.StepGameSeconds(0.12f);
        Assert.False(F.fitnesObjects[0].ActiveSelf);
        s.Tap("Canvas/Home/Upgrade");
        s.Game.StepGameSeconds(1.5f);
        Assert.Equal(2, Game.Store.StorePrices.UpgradeLevel(SecuredPrefs.GetFloat(Global.Keys.PlayerExperience)));
        Assert.Equal([true, false, false, false, false, false], Shown());
        Assert.Equal(1f, F.fitnesObjects[0].Transform.LocalScale.X, 3);
    }
}
