using System.Globalization;
using Chalkrun.Engine;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Store;

namespace Chalkrun.Game.Tools.Autoplay;

/// <summary>
/// The built-in player's visit to the store on a home screen, before it presses PLAY: it opens the
/// store, buys on each tab what its coins reach, wears one of the items it owns there, leaves, and then
/// buys the jump upgrades it can pay for. Every step is a press on a control a player could reach.
/// </summary>
public sealed class AutoShopper(UIButton storeButton, UIButton closeButton, AutoShopper.StoreControls store)
{
    /// <summary>The store's controls the visit presses, and the store they work on.</summary>
    public sealed record StoreControls(MarketSystem Market, UIButton HatTab, UIButton NecklaceTab, UIButton Unlock, UIButton Upgrade,
        IReadOnlyList<UIButton> HatSlots, IReadOnlyList<UIButton> NecklaceSlots);

    /// <summary>A moment between two presses, as a player takes.</summary>
    public double pause = 0.4;

    private enum Step { Decide, OpenStore, Tab, Unlock, Wear, Close, Upgrade, Done }

    private Step _step = Step.Decide;
    private MarketSystem.StoreTab _tab = MarketSystem.StoreTab.Hat;
    private double _nextAt;

    /// <summary>A new home screen: the next visit starts over.</summary>
    public void Reset()
    {
        _step = Step.Decide;
        _tab = MarketSystem.StoreTab.Hat;
    }

    /// <summary>One step of the visit; true while the visit goes on (PLAY waits).</summary>
    public bool Shop(EngineContext engine, Func<SceneObject, bool> press)
    {
        if (_step == Step.Done) return false;
        var now = engine.Time.UnscaledTime;
        if (now < _nextAt) return true;
        var market = store.Market;
        var acted = false;
        switch (_step)
        {
            case Step.Decide:
                var owned = market.dmMarket.ownedHats.Count + market.dmMarket.ownedNecklaces.Count;
                var coins = Storage.SecuredPrefs.GetInt(Storage.Global.Keys.TotalCoin);
                var cheapest = StorePrices.Unlock(market.marketBasePrice,
                    Math.Min(market.dmMarket.ownedHats.Count, market.dmMarket.ownedNecklaces.Count));
                _step = owned > 0 || coins >= cheapest ? Step.OpenStore : Step.Upgrade;
                return true;
            case Step.OpenStore:
                if (!press(storeButton.SceneObject)) return true;
                Log("Opening the store");
                _step = Step.Tab;
                acted = true;
                break;
            case Step.Tab:
                if (market.selectedTab != _tab)
                {
                    if (!press((_tab == MarketSystem.StoreTab.Hat ? store.HatTab : store.NecklaceTab).SceneObject)) return true;
                    acted = true;
                }
                else _step = Step.Unlock;
                break;
            case Step.Unlock:
                if (store.Unlock is { Interactable: true } unlock && unlock.SceneObject.ActiveInHierarchy)
                {
                    if (!press(unlock.SceneObject)) return true;
                    Log("Unlocking the next " + Kind + " for " + Text(market.UnlockPrice) + " coins");
                    acted = true;
                }
                else _step = Step.Wear;
                break;
            case Step.Wear:
                var slots = _tab == MarketSystem.StoreTab.Hat ? store.HatSlots : store.NecklaceSlots;
                var mine = _tab == MarketSystem.StoreTab.Hat ? market.dmMarket.ownedHats : market.dmMarket.ownedNecklaces;
                var choices = mine.Where(i => i >= 0 && i < slots.Count).ToList();
                if (choices.Count > 0)
                {
                    var pick = choices[engine.Random.Range(0, choices.Count)];
                    if (!press(slots[pick].SceneObject)) return true;
                    Log("Wearing " + Kind + " " + Text(pick));
                    acted = true;
                }
                if (_tab == MarketSystem.StoreTab.Hat)
                {
                    _tab = MarketSystem.StoreTab.Necklace;
                    _step = Step.Tab;
                }
                else _step = Step.Close;
                break;
            case Step.Close:
                if (!press(closeButton.SceneObject)) return true;
                Log("Leaving the store");
                _step = Step.Upgrade;
                acted = true;
                break;
            case Step.Upgrade:
                // The button opens again a moment after each upgrade when the next is affordable.
                if (store.Upgrade is { Interactable: true } upgrade && upgrade.SceneObject.ActiveInHierarchy)
                {
                    if (!press(upgrade.SceneObject)) return true;
                    Log("Buying the jump upgrade for " + Text(market.CalculateNextUpgradePrice()) + " coins");
                    acted = true;
                    _nextAt = now + pause + 0.15;
                    return true;
                }
                if (market.IsInvoking(nameof(MarketSystem.AdjustUpgradeButton))) return true;
                _step = Step.Done;
                return false;
        }
        if (acted) _nextAt = now + pause;
        return true;
    }

    private string Kind => _tab == MarketSystem.StoreTab.Hat ? "hat" : "necklace";

    private static void Log(string message) => UtilScript.Log(AutoPlayer.logTag, message);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
