using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;
using Chalkrun.Game.Tools.Autoplay;

namespace Chalkrun.Game.Tests.Store;

/// <summary>The built-in player with the store: on each home screen it opens the store, buys what its
/// coins reach, wears something, leaves, buys jump upgrades, and only then presses PLAY.</summary>
public sealed class AutoShopperTests
{
    [Fact]
    public void BetweenLevelsTheBuiltInPlayerSpendsItsCoinsThroughTheStoresControls()
    {
        using var s = new StoreScene(coins: 700, options: new GameOptions { Autoplay = true, AutoplayShop = true });
        var host = s.Host;
        var lowest = int.MaxValue;
        bool PlayPressed(int times) => s.LogLines.Count(l => l == "#AutoPlayer: Pressing PLAY") >= times;
        Assert.True(host.StepUntil(() =>
        {
            lowest = Math.Min(lowest, s.Coins);
            return PlayPressed(1);
        }, 60 * 30), "PLAY was never pressed");
        var visit = s.LogLines.Where(l => l.StartsWith("#AutoPlayer: ", StringComparison.Ordinal)).ToList();
        Assert.Equal("#AutoPlayer: Opening the store", visit[0]);
        Assert.Equal(
        [
            "#AutoPlayer: Unlocking the next hat for 250 coins", "#AutoPlayer: Unlocking the next hat for 300 coins",
            "#AutoPlayer: Leaving the store", "#AutoPlayer: Buying the jump upgrade for 25 coins", "#AutoPlayer: Buying the jump upgrade for 50 coins",
            "#AutoPlayer: Pressing PLAY",
        ], visit.Where(l => !l.Contains("Wearing", StringComparison.Ordinal)).Skip(1));
        Assert.Single(visit, l => l.StartsWith("#AutoPlayer: Wearing hat ", StringComparison.Ordinal));
        Assert.Equal(75, s.Coins);
        Assert.Equal([0, 1], s.Record!.ownedHats);
        Assert.Contains(s.Record.usedHat, s.Record.ownedHats);
        Assert.Equal(2, Game.Store.StorePrices.UpgradeLevel(SecuredPrefs.GetFloat(Global.Keys.PlayerExperience)));
        host.Step(3);
        Assert.Equal(CharacterControl.UIPanel.InGame, s.C.ActiveUIPanel);
        Assert.False(s.C.UIPanelList[Screens.Store].ActiveSelf);

        // The next level's home screen: a new visit, with what the level paid.
        Assert.True(host.StepUntil(() =>
        {
            lowest = Math.Min(lowest, s.Coins);
            return PlayPressed(2);
        }, 60 * 200), "the next level's PLAY was never pressed");
        var lines = s.LogLines.ToList();
        var second = lines.FindIndex(l => l.StartsWith("#CharacterControl: Level 4 on ", StringComparison.Ordinal));
        Assert.True(second > 0, "level 4 never loaded");
        var again = lines.Skip(second).TakeWhile(l => l != "#AutoPlayer: Pressing PLAY").ToList();
        Assert.Contains("#AutoPlayer: Opening the store", again);
        Assert.Contains(again, l => l.StartsWith("#AutoPlayer: Wearing hat ", StringComparison.Ordinal));
        Assert.Contains("#AutoPlayer: Leaving the store", again);
        Assert.True(lowest >= 0, $"the coins went down to {lowest}");
        Assert.DoesNotContain(s.LogLines, l => l.Contains("already owned", StringComparison.Ordinal));
    }
}
