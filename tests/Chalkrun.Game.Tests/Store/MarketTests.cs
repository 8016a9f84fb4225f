using Chalkrun.Engine.Storage;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;
using Chalkrun.Game.Store;
using Chalkrun.Game.World;

namespace Chalkrun.Game.Tests.Store;

/// <summary>The store as a player meets it: open it from the home screen, unlock, wear, upgrade, leave,
/// and start the game again; with too few coins, the price exactly, quick repeated taps and damaged records.</summary>
public sealed class MarketTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(249, false)]
    [InlineData(250, true)]
    [InlineData(5000, true)]
    public void AtTheFirstStartNothingIsWornEverySlotIsLockedAndTheFirstHatCosts250(int coins, bool canUnlock)
    {
        using var s = new StoreScene(coins: coins);
        s.OpenStore();
        Assert.Equal(MarketSystem.StoreTab.Hat, s.Market.selectedTab);
        Assert.Empty(s.Worn());
        Assert.Equal("250", s.UnlockPriceText);
        Assert.All(s.Market.HatStoreButtons.Concat(s.Market.NecklaceStoreButtons), b => Assert.False(b.Interactable));
        Assert.Equal(Wearables.HatCount, s.Market.HatStoreButtons.Count);
        Assert.Equal(canUnlock, s.UnlockButton.Interactable);
        Assert.Equal(canUnlock ? 1f : 0.5f, s.Market.UnlockButton!.GetComponent<UIImage>()!.Tint.A);
        // The lock, the coin and the price dim with the button.
        var parts = s.Market.UnlockButton.GetComponent<ActiveSetter>()!;
        Assert.Equal(2, parts.icons.Length);
        Assert.All(parts.icons, i => Assert.Equal(canUnlock ? 1f : 0.5f, i.Tint.A));
        Assert.Equal(canUnlock ? 1f : 0.5f, s.Market.UnlockButtonText!.Color.A);
        // The fresh record is not stored until something is worn.
        Assert.Equal("", s.StoredRecord);
    }

    [Fact]
    public void BuyingTheFirstHatWith300LeavesFiftyWearsItAndStoresIt()
    {
        using var s = new StoreScene(coins: 300);
        s.OpenStore();
        s.Unlock();
        Assert.Equal(50, s.Coins);
        Assert.Equal((true, true, false), s.Slot(s.HatSlot(0)));
        Assert.Equal((false, false, true), s.Slot(s.HatSlot(1)));
        Assert.Equal("300", s.UnlockPriceText);
        Assert.False(s.UnlockButton.Interactable);
        Assert.Equal([Wearables.HatNames[0]], s.Worn());
        Assert.Equal("50", s.Market.StoreCoinText!.Text);
        Assert.Equal("50", s.C.HomeCoinText!.Text);
        Assert.Equal("""{"usedHat":0,"usedNecklace":-1,"ownedHats":[0],"ownedNecklaces":[]}""", s.StoredRecord);
        Assert.Contains("#MarketSystem: Bought hat 0 for 250 coins", s.LogLines);
    }

    [Fact]
    public void TheNecklaceTabCountsItsOwnItems()
    {
        using var s = new StoreScene(coins: 1000, market: """{"usedHat":2,"usedNecklace":-1,"ownedHats":[0,1,2],"ownedNecklaces":[]}""");
        s.OpenStore();
        Assert.Equal("400", s.UnlockPriceText);
        s.NecklaceTab();
        Assert.Equal("250", s.UnlockPriceText);
        s.Unlock();
        Assert.Equal(750, s.Coins);
        Assert.Equal([Wearables.HatNames[2], Wearables.NecklaceNames[0]], s.Worn());
        // The hat tab's marker is where it was.
        Assert.True(s.Slot(s.HatSlot(2)).Worn);
    }

    [Fact]
    public void ACompleteTabHidesUnlockAndFreeUntilTheOtherTabIsOpened()
    {
        var all = string.Join(",", Enumerable.Range(0, Wearables.HatCount));
        using var s = new StoreScene(coins: 5000, market: $$"""{"usedHat":0,"usedNecklace":-1,"ownedHats":[{{all}}],"ownedNecklaces":[]}""");
        s.OpenStore();
        Assert.False(s.UnlockButton.SceneObject.ActiveSelf);
        Assert.False(s.Market.FreeButton!.SceneObject.ActiveSelf);
        s.NecklaceTab();
        Assert.True(s.UnlockButton.SceneObject.ActiveSelf);
        Assert.True(s.Market.FreeButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TappingAnOwnedSlotWearsItAndMovesTheMarkerOnItsOwnTabOnly()
    {
        using var s = new StoreScene(market: """{"usedHat":0,"usedNecklace":1,"ownedHats":[0,1],"ownedNecklaces":[1]}""");
        Assert.Equal([Wearables.HatNames[0], Wearables.NecklaceNames[1]], s.Worn());
        s.OpenStore();
        Assert.True(s.Slot(s.HatSlot(0)).Worn);
        s.Tap(s.HatSlot(1));
        Assert.Equal((false, true, false), s.Slot(s.HatSlot(0)));
        Assert.True(s.Slot(s.HatSlot(1)).Worn);
        Assert.True(s.Slot(s.NecklaceSlot(1)).Worn);
        Assert.Equal([Wearables.HatNames[1], Wearables.NecklaceNames[1]], s.Worn());
        Assert.Equal(1, s.Record!.usedHat);
        // A locked slot does not answer.
        s.TapBlind(s.HatSlot(5));
        Assert.Equal(1, s.Record!.usedHat);
    }

    [Fact]
    public void WearingMinusOneOrAnIndexPastTheEndTakesTheHatOff()
    {
        using var s = new StoreScene(market: """{"usedHat":0,"usedNecklace":-1,"ownedHats":[0],"ownedNecklaces":[]}""");
        Assert.Equal([Wearables.HatNames[0]], s.Worn());
        s.Market.SetHatActiveOnCharacter(-1);
        Assert.Empty(s.Worn());
        s.Market.SetHatActiveOnCharacter(0);
        s.Market.SetHatActiveOnCharacter(Wearables.HatCount);
        Assert.Empty(s.Worn());
        Assert.Equal(Wearables.HatCount, s.Record!.usedHat);
    }

    [Fact]
    public void PurchasesSurviveARestartAndTheRecordDecodesToWhatWasBought()
    {
        string dir;
        using (var s = new StoreScene(coins: 1000))
        {
            dir = s.Game.DataDir;
            s.OpenStore();
            s.Unlock();
            s.Unlock();
            s.NecklaceTab();
            s.Unlock();
            s.HatTab();
            s.Tap(s.HatSlot(0));
            s.LeaveStore();
            Assert.Equal(1000 - 250 - 300 - 250, s.Coins);
        }
        try
        {
            using var again = new StoreScene(dataDir: dir);
            var record = JsonRecords.FromJson<Global.DMMarket>(again.StoredRecord)!;
            Assert.Equal([0, 1], record.ownedHats);
            Assert.Equal([0], record.ownedNecklaces);
            Assert.Equal((0, 0), (record.usedHat, record.usedNecklace));
            Assert.Equal(200, again.Coins);
            Assert.Equal([Wearables.HatNames[0], Wearables.NecklaceNames[0]], again.Worn());
            again.OpenStore();
            Assert.Equal((true, true, false), again.Slot(again.HatSlot(0)));
            Assert.Equal((false, true, false), again.Slot(again.HatSlot(1)));
            Assert.Equal("350", again.UnlockPriceText);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    public static TheoryData<int, int, int> UnlockTaps => new()
    {
        // coins, taps in a row, items bought
        { 249, 1, 0 },     // one short
        { 250, 1, 1 },     // the price exactly: nothing left
        { 250, 5, 1 },     // five quick taps on the price exactly: one item
        { 549, 6, 1 },     // the second costs 300: one coin short
        { 550, 6, 2 },
        { 10_000, 12, 8 }, // more taps than slots: the tab completes and the button goes
    };

    [Theory]
    [MemberData(nameof(UnlockTaps))]
    public void QuickTapsOnUnlockBuyOnlyWhatTheCoinsReachAndNothingTwice(int coins, int taps, int bought)
    {
        using var s = new StoreScene(coins: coins);
        s.OpenStore();
        var spot = s.UnlockButton.SceneObject.GetComponent<Engine.UI.UIRect>()!.ScreenRect.Center;
        // Presses faster than frames: every press and release of the burst arrives in one frame.
        for (var i = 0; i < taps; i++)
        {
            s.Host.PointerDown(spot);
            s.Host.PointerUp(spot);
        }
        s.Host.Step(2);
        for (var i = 0; i < taps; i++) s.Host.Tap(spot);
        var record = s.Record;
        var owned = record?.ownedHats ?? [];
        Assert.Equal(bought, owned.Count);
        Assert.Equal(owned.Distinct().Count(), owned.Count);
        Assert.Equal(Enumerable.Range(0, bought), owned);
        var spent = Enumerable.Range(0, bought).Sum(k => StorePrices.Unlock(250, k));
        Assert.Equal(coins - spent, s.Coins);
        Assert.True(s.Coins >= 0);
        if (bought > 0) Assert.Equal(bought - 1, record!.usedHat);
    }

    public static TheoryData<int, float, int, int> UpgradeTaps => new()
    {
        // coins, experience, taps, upgrades bought
        { 24, 0f, 1, 0 },
        { 25, 0f, 1, 1 },      // the price exactly
        { 25, 0f, 6, 1 },      // quick taps before the button opens again
        { 75, 0f, 6, 2 },      // 25 + 50
        { 449, 0.9009f, 3, 0 },
        { 450, 0.9009f, 3, 1 }, // the tenth, then EXPERT
        { 5000, 1.001f, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(UpgradeTaps))]
    public void TapsOnTheUpgradeBuyOnlyWhatTheCoinsReachAndNeverPastTheTenth(int coins, float experience, int taps, int bought)
    {
        using var s = new StoreScene(coins: coins, experience: experience);
        var level = StorePrices.UpgradeLevel(experience);
        var spot = s.UpgradeButton.SceneObject.GetComponent<Engine.UI.UIRect>()!.ScreenRect.Center;
        for (var i = 0; i < taps; i++) s.Host.Tap(spot);
        s.Game.StepGameSeconds(0.3f);
        for (var i = 0; i < taps; i++)
        {
            s.Host.Tap(spot);
            s.Game.StepGameSeconds(0.15f);
        }
        var after = StorePrices.UpgradeLevel(SecuredPrefs.GetFloat(Global.Keys.PlayerExperience));
        Assert.Equal(bought, after - level);
        var spent = Enumerable.Range(level, bought).Sum(l => StorePrices.Upgrade(50, l));
        Assert.Equal(coins - spent, s.Coins);
        Assert.True(s.Coins >= 0);
    }

    [Fact]
    public void TenUpgradesReachExpertAndTheButtonStaysShutWhateverTheBalance()
    {
        using var s = new StoreScene(coins: 2275);
        var texts = new List<(string Title, string Price)>();
        for (var k = 0; k < 10; k++)
        {
            texts.Add((s.Market.UpgradeText!.Text, s.Market.UpgradePriceText!.Text));
            s.Tap("Canvas/Home/Upgrade");
            s.Game.StepGameSeconds(0.15f);
        }
        Assert.Equal(("JUMP UPGRADE (0)", "25"), texts[0]);
        Assert.Equal(("JUMP UPGRADE (9)", "450"), texts[9]);
        Assert.Equal("JUMP UPGRADE (10)", s.Market.UpgradeText!.Text);
        Assert.Equal("EXPERT", s.Market.UpgradePriceText!.Text);
        Assert.Equal(0, s.Coins);
        SecuredPrefs.SetInt(Global.Keys.TotalCoin, 100_000);
        s.C.UpdateCoinText();
        Assert.False(s.UpgradeButton.Interactable);
        Assert.Equal(0.5f, s.Market.UpgradeButton!.GetComponent<UIImage>()!.Tint.A);
    }

    [Fact]
    public void FreeCoinsWatchedInTheStoreOpenTheUnlockOnceTheyHaveFlown()
    {
        // House videos that load in half a second and pay after a two-second clip.
        using var s = new StoreScene(coins: 160, ads: new Platform.HouseAdSettings
        {
            FillRate = 1, LoadDelaySeconds = 0.5f, CloseDelaySeconds = 1f, RewardedClipSeconds = 2f, Seed = 3,
        });
        s.Game.StepGameSeconds(0.6f);
        s.OpenStore();
        Assert.False(s.UnlockButton.Interactable);
        s.Tap(StoreScene.Shelf + "Free");
        s.Game.StepGameSeconds(2.05f);
        Assert.Equal(260, s.Coins);
        // Behind the clip the counter waits; once it closes, the coins fly in and the unlock opens.
        Assert.Equal("160", s.Market.StoreCoinText!.Text);
        s.Tap("HouseAds/RewardedVideo/Close");
        Assert.True(s.Game.Host.StepUntil(() => s.Market.StoreCoinText!.Text == "260", 90), s.Market.StoreCoinText!.Text);
        Assert.True(s.UnlockButton.Interactable);
    }

    [Fact]
    public void BuyingAnOwnedSlotIsRefusedWithItsErrorAndCostsNothing()
    {
        using var s = new StoreScene(coins: 1000, market: """{"usedHat":0,"usedNecklace":-1,"ownedHats":[0],"ownedNecklaces":[]}""");
        s.Market.BuyHat(0);
        Assert.Equal(1000, s.Coins);
        Assert.Contains("#MarketSystem: Hat already owned", s.LogLines);
        Assert.Equal([0], s.Record!.ownedHats);
    }

    [Fact]
    public void AGapInTheOwnedSlotsIsFilledFirstInsteadOfBlockingTheUnlock()
    {
        using var s = new StoreScene(coins: 1000, market: """{"usedHat":1,"usedNecklace":-1,"ownedHats":[1],"ownedNecklaces":[]}""");
        s.OpenStore();
        Assert.Equal("300", s.UnlockPriceText);
        s.Unlock();
        Assert.Equal([1, 0], s.Record!.ownedHats);
        Assert.Equal(700, s.Coins);
        Assert.DoesNotContain(s.LogLines, l => l.Contains("already owned", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"usedHat\":0,\"ownedHats\":[0,")]
    [InlineData("not a record")]
    [InlineData("{\"usedHat\":0,\"ownedHats\":null}")]
    [InlineData("[0,1]")]
    public void ADamagedStoreRecordIsLoggedWithItsTextAndTheStoreStartsFreshAndGoesOn(string damaged)
    {
        using var s = new StoreScene(coins: 300, market: damaged);
        Assert.Contains(s.LogLines, l => l.StartsWith("#Global: Stored \"market\" is not a", StringComparison.Ordinal) && l.EndsWith(damaged, StringComparison.Ordinal));
        Assert.Empty(s.Worn());
        s.OpenStore();
        s.Unlock();
        Assert.Equal("""{"usedHat":0,"usedNecklace":-1,"ownedHats":[0],"ownedNecklaces":[]}""", s.StoredRecord);
        Assert.Equal(50, s.Coins);
    }

    [Fact]
    public void LeavingTheStoreRefreshesTheUpgradeWithWhatIsLeft()
    {
        using var s = new StoreScene(coins: 260);
        Assert.True(s.UpgradeButton.Interactable);
        s.OpenStore();
        s.Unlock();
        s.LeaveStore();
        Assert.Equal(10, s.Coins);
        Assert.False(s.UpgradeButton.Interactable);
    }
}
