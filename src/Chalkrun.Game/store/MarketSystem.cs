using System.Globalization;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Store;

/// <summary>
/// The store: coins buy the next hat or necklace of the open tab, in slot order, at a price that grows
/// with what that tab already owns; owned items are worn by tapping their slot, one hat and one necklace
/// at a time; and the jump upgrade raises the stored player experience in ten steps. The owned and worn
/// items are kept whole in the store record under "market".
/// </summary>
public sealed class MarketSystem : Component, IHomeStore
{
    public const string logTag = "MarketSystem";

    public enum StoreTab
    {
        Hat = 0,
        Necklace = 1,
    }

    public static MarketSystem? Instance;

    [Transient] public Global.DMMarket dmMarket = new();
    public ObjectBox MarketObjectBoxes = new();
    [Transient] public List<UIButton> HatStoreButtons = [];
    [Transient] public List<UIButton> NecklaceStoreButtons = [];
    public SceneObject? HatStore;
    public SceneObject? HatContentParent;
    public SceneObject? NecklaceStore;
    public SceneObject? NecklaceContentParent;
    public UIButton? UnlockButton;
    public UIButton? FreeButton;
    public UIButton? UpgradeButton;
    public UIText? UnlockButtonText;
    public UIText? StoreCoinText;
    public UIText? UpgradePriceText;
    public UIText? UpgradeText;
    public StorePreview? Preview;
    public StoreTab selectedTab = StoreTab.Hat;
    public int marketBasePrice = 250;
    public int upgradeBasePrice = 50;

    protected override void Awake()
    {
        Instance = this;
        dmMarket = Global.marketData ?? new Global.DMMarket();
    }

    protected override void Start()
    {
        MarketObjectBoxes.AssignObjectsIntoBoxes();
        RefreshUI();
        // The worn item's slot carries the marker from the start, as after a tap.
        MarkWorn(HatStoreButtons, dmMarket.usedHat, dmMarket.ownedHats);
        MarkWorn(NecklaceStoreButtons, dmMarket.usedNecklace, dmMarket.ownedNecklaces);
    }

    private static void MarkWorn(List<UIButton> buttons, int worn, List<int> owned)
    {
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i].Transform.ChildCount > 0) buttons[i].Transform.GetChild(0).SceneObject.SetActive(i == worn && owned.Contains(i));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private bool HatTab => selectedTab == StoreTab.Hat;
    private List<int> OwnedOfTab => HatTab ? dmMarket.ownedHats : dmMarket.ownedNecklaces;
    private List<UIButton> ButtonsOfTab => HatTab ? HatStoreButtons : NecklaceStoreButtons;
    private static int Coins => SecuredPrefs.GetInt(Global.Keys.TotalCoin);

    /// <summary>The price of the next item of the open tab.</summary>
    public int UnlockPrice => StorePrices.Unlock(marketBasePrice, OwnedOfTab.Count);

    public void DressRunner()
    {
        if (dmMarket.ownedHats.Count > 0) SetHatActiveOnCharacter(dmMarket.usedHat);
        if (dmMarket.ownedNecklaces.Count > 0) SetNecklaceActiveOnCharacter(dmMarket.usedNecklace);
    }

    public void RefreshUI()
    {
        Rebuild(HatStoreButtons, HatContentParent, dmMarket.ownedHats);
        Rebuild(NecklaceStoreButtons, NecklaceContentParent, dmMarket.ownedNecklaces);

        var price = UnlockPrice;
        if (UnlockButtonText is not null) UnlockButtonText.Text = Text(price);
        var incomplete = OwnedOfTab.Count < ButtonsOfTab.Count;
        UnlockButton?.SceneObject.SetActive(incomplete);
        FreeButton?.SceneObject.SetActive(incomplete);
        var affordable = price <= Coins;
        SetOpen(UnlockButton, affordable);
        if (StoreCoinText is not null) StoreCoinText.Text = Text(Coins);
        UpdateButtonImages();
    }

    private static void Rebuild(List<UIButton> buttons, SceneObject? parent, List<int> owned)
    {
        buttons.Clear();
        if (parent is null) return;
        var slots = parent.Transform;
        for (var i = 0; i < slots.ChildCount; i++)
        {
            if (slots.GetChild(i).SceneObject.GetComponent<UIButton>() is not { } button) continue;
            buttons.Add(button);
            // Only owned slots can be tapped.
            button.Interactable = owned.Contains(i);
        }
    }

    public void UpdateCoinText()
    {
        if (StoreCoinText is not null) StoreCoinText.Text = Text(Coins);
        RefreshUI();
    }

    public void OnHatTabButtonClicked() => SwitchTab(StoreTab.Hat);

    public void OnNecklaceTabButtonClicked() => SwitchTab(StoreTab.Necklace);

    private void SwitchTab(StoreTab tab)
    {
        selectedTab = tab;
        HatStore?.SetActive(tab == StoreTab.Hat);
        NecklaceStore?.SetActive(tab == StoreTab.Necklace);
        RefreshUI();
        Engine.CaptureMoment(tab == StoreTab.Hat ? "store-hats" : "store-necklaces", 0.3f);
    }

    public void OnObjectButtonClicked(int id)
    {
        ClearButtonSelection();
        var buttons = ButtonsOfTab;
        if (id >= 0 && id < buttons.Count && buttons[id].Transform.ChildCount > 0) buttons[id].Transform.GetChild(0).SceneObject.SetActive(true);
        if (HatTab) SetHatActiveOnCharacter(id);
        else SetNecklaceActiveOnCharacter(id);
    }

    public void OnUnlockButtonClicked()
    {
        // At once, so that a second tap in the same moment cannot buy twice.
        if (UnlockButton is not null) UnlockButton.Interactable = false;
        var next = NextSlot(OwnedOfTab);
        if (HatTab) BuyHat(next);
        else BuyNecklace(next);
    }

    /// <summary>The first slot not yet bought: the count owned while items are bought in order, and
    /// still a slot to buy when a record holds a gap (a lone later slot), where the count would name
    /// an owned slot and the button could never buy again.</summary>
    private static int NextSlot(List<int> owned)
    {
        var i = 0;
        while (owned.Contains(i)) i++;
        return i;
    }

    public void BuyHat(int i) => Buy(i, dmMarket.ownedHats, "Hat already owned", SetHatActiveOnCharacter, "hat");

    public void BuyNecklace(int i) => Buy(i, dmMarket.ownedNecklaces, "Necklace already owned", SetNecklaceActiveOnCharacter, "necklace");

    private void Buy(int i, List<int> owned, string alreadyOwned, Action<int> wear, string kind)
    {
        if (owned.Contains(i)) UtilScript.LogError(logTag, alreadyOwned);
        else
        {
            var price = StorePrices.Unlock(marketBasePrice, owned.Count);
            SpendCoins(price);
            owned.Add(i);
            UtilScript.Log(logTag, "Bought " + kind + " " + Text(i) + " for " + Text(price) + " coins");
            wear(i);
            OnObjectButtonClicked(i);
            var items = kind == "hat" ? MarketObjectBoxes.Hats : MarketObjectBoxes.Necklaces;
            Preview?.Unlocked(i < items.Count ? items[i].Name : kind);
        }
        RefreshUI();
    }

    public void SetHatActiveOnCharacter(int hatNo)
    {
        // A developer's trace, not a problem: it stays in the log, off the console.
        Engine.Log.Info("SelectedHatNo : " + Text(hatNo));
        Show(MarketObjectBoxes.Hats, hatNo);
        dmMarket.usedHat = hatNo;
        Global.marketData = dmMarket;
        Preview?.Refresh();
    }

    public void SetNecklaceActiveOnCharacter(int necklaceNo)
    {
        Engine.Log.Info("SelectednecklaceNo : " + Text(necklaceNo));
        Show(MarketObjectBoxes.Necklaces, necklaceNo);
        dmMarket.usedNecklace = necklaceNo;
        Global.marketData = dmMarket;
        Preview?.Refresh();
    }

    // -1, or an index past the end, hides them all.
    private static void Show(List<SceneObject> items, int index)
    {
        for (var k = 0; k < items.Count; k++) items[k].SetActive(k == index);
    }

    public void SpendCoins(int coins)
    {
        var left = Coins - coins;
        SecuredPrefs.SetInt(Global.Keys.TotalCoin, left);
        if (StoreCoinText is not null) StoreCoinText.Text = Text(left);
        if (CharacterControl.Instance?.HomeCoinText is { } home) home.Text = Text(left);
    }

    public void ClearButtonSelection()
    {
        foreach (var button in ButtonsOfTab)
            if (button.Transform.ChildCount > 0) button.Transform.GetChild(0).SceneObject.SetActive(false);
    }

    public void UpdateButtonImages()
    {
        var owned = OwnedOfTab;
        var buttons = ButtonsOfTab;
        for (var i = 0; i < buttons.Count; i++)
        {
            var slot = buttons[i].Transform;
            if (slot.ChildCount > 1) slot.GetChild(1).SceneObject.SetActive(owned.Contains(i));
            if (slot.ChildCount > 2) slot.GetChild(2).SceneObject.SetActive(!owned.Contains(i));
        }
    }

    private static float Experience => SecuredPrefs.GetFloat(Global.Keys.PlayerExperience);

    public int CalculateNextUpgradePrice() => StorePrices.Upgrade(upgradeBasePrice, StorePrices.UpgradeLevel(Experience));

    public void AdjustUpgradeButton()
    {
        var price = CalculateNextUpgradePrice();
        if (UpgradePriceText is not null) UpgradePriceText.Text = price < upgradeBasePrice * StorePrices.UpgradeSteps ? Text(price) : "EXPERT";
        if (UpgradeText is not null) UpgradeText.Text = "JUMP UPGRADE (" + Text(StorePrices.UpgradeLevel(Experience)) + ")";
        var open = Coins >= price && Experience < 1f;
        SetOpen(UpgradeButton, open);
    }

    public void Upgrade()
    {
        var price = CalculateNextUpgradePrice();
        SpendCoins(price);
        SecuredPrefs.SetFloat(Global.Keys.PlayerExperience, Experience + StorePrices.ExperiencePerUpgrade);
        UtilScript.Log(logTag, "Jump upgrade " + Text(StorePrices.UpgradeLevel(Experience)) + " for " + Text(price) + " coins");
        FitnessScript.Instance?.EnableNextObject();
        if (UpgradeButton is not null) UpgradeButton.Interactable = false;
        Invoke(nameof(AdjustUpgradeButton), 0.1f, AdjustUpgradeButton);
    }

    /// <summary>Opens or closes a button with its whole look: its lock, coin and words dim with it.</summary>
    private static void SetOpen(UIButton? button, bool open) => button?.GetComponent<ActiveSetter>()?.SetState(open);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
