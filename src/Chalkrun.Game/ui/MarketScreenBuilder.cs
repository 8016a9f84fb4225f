using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Store;
using Chalkrun.Game.World;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.UI;

/// <summary>
/// The store's goods on the store overlay's shelf: the hat and necklace tabs, their pages of slots (each
/// showing its item), the unlock and free-coins buttons and the store's coin count; the jump upgrade
/// button on the home screen; and the market component that runs them.
/// </summary>
public static class MarketScreenBuilder
{
    public const int Columns = 4;

    public sealed class Parts
    {
        public required MarketSystem Market;
        public required UIButton HatTab, NecklaceTab, Unlock, Free, Upgrade;
        public required List<UIButton> HatSlots, NecklaceSlots;
    }

    /// <summary>How an item is turned in its slot: a hat a little from above and the side, a necklace
    /// from above, so its ring reads as a ring.</summary>
    public static readonly Vector3 HatView = new(18, 30, 0);
    public static readonly Vector3 NecklaceView = new(30, 0, 0);

    private static readonly Color SlotColor = Color.FromHex("#F1F3F9");
    private static readonly Color UpgradeColor = Color.FromHex("#7C5CFF");

    public static Parts Build(SceneObject app, StoreScreenBuilder.Parts store, Transform home, ObjectBox items)
    {
        var shelf = store.Shelf.Transform;
        var card = shelf.Parent!;

        // The balance, in the card's top-left corner (the close control has the other).
        var coins = CoinCounter("StoreCoins", card, new Vector2(0, 1), new Vector2(100, -36));

        var hatTab = Tab("HatTab", shelf, 0.27f, "HATS");
        var necklaceTab = Tab("NecklaceTab", shelf, 0.73f, "NECKLACES");
        var (hatPage, hatSlots) = Page("HatStore", shelf, 0.27f, Wearables.HatCount, Wearables.Hat, HatView);
        var (necklacePage, necklaceSlots) = Page("NecklaceStore", shelf, 0.73f, Wearables.NecklaceCount, Wearables.Necklace, NecklaceView);
        necklacePage.SetActive(false);

        var unlock = Button("Unlock", shelf, new Vector2(0.3f, 0.1f), new Vector2(236, 64), "", Accent, () => { });
        var lockIcon = Image("Lock", unlock.Transform, new Vector2(0.15f, 0.5f), new Vector2(36, 36), Color.White, icon: "lock");
        var unlockText = Text("Price", unlock.Transform, new Vector2(0.54f, 0.5f), new Vector2(110, 46), "250", 34);
        unlockText.Outline = new Color(0, 0, 0, 0.25f);
        var unlockCoin = Image("CoinIcon", unlock.Transform, new Vector2(0.86f, 0.5f), new Vector2(34, 34), Gold, icon: "coin");
        // Its parts carry the dimming of a button that cannot be pressed: the lock, the price and the coin.
        unlock.DisabledTint = Color.White;
        var unlockSetter = unlock.SceneObject.GetComponent<ActiveSetter>()!;
        unlockSetter.icons = [lockIcon, unlockCoin];
        unlockSetter.labels = [unlockText];

        var free = Button("Free", shelf, new Vector2(0.78f, 0.1f), new Vector2(176, 64), "", Good, () => { });
        Image("Video", free.Transform, new Vector2(0.18f, 0.5f), new Vector2(34, 34), Color.White, icon: "video");
        Text("Label", free.Transform, new Vector2(0.53f, 0.5f), new Vector2(76, 40), "+" + ManagerAds.FreeCoins, 28).Outline = new Color(0, 0, 0, 0.25f);
        Image("CoinIcon", free.Transform, new Vector2(0.86f, 0.5f), new Vector2(28, 28), Gold, icon: "coin");

        // ---- the jump upgrade, on the home screen between the runner and PLAY ----
        var upgrade = Button("Upgrade", home, new Vector2(0.5f, 0.33f), new Vector2(320, 86), "", UpgradeColor, () => { });
        upgrade.DisabledTint = Color.White;
        var upgradeText = Text("Title", upgrade.Transform, new Vector2(0.5f, 0.7f), new Vector2(290, 34), "JUMP UPGRADE (0)", 26);
        upgradeText.Outline = new Color(0, 0, 0, 0.3f);
        var upgradePrice = Text("Price", upgrade.Transform, new Vector2(0.45f, 0.3f), new Vector2(150, 36), "25", 30);
        upgradePrice.Outline = new Color(0, 0, 0, 0.3f);
        var upgradeCoin = Image("CoinIcon", upgrade.Transform, new Vector2(0.66f, 0.3f), new Vector2(30, 30), Gold, icon: "coin");
        var upgradeSetter = upgrade.SceneObject.GetComponent<ActiveSetter>()!;
        upgradeSetter.icons = [upgradeCoin];
        upgradeSetter.labels = [upgradeText, upgradePrice];

        var market = app.AddComponent(new MarketSystem
        {
            MarketObjectBoxes = items,
            HatStore = hatPage,
            HatContentParent = hatPage.Transform.Find("Slots")!.SceneObject,
            NecklaceStore = necklacePage,
            NecklaceContentParent = necklacePage.Transform.Find("Slots")!.SceneObject,
            UnlockButton = unlock,
            FreeButton = free,
            UpgradeButton = upgrade,
            UnlockButtonText = unlockText,
            StoreCoinText = coins,
            UpgradePriceText = upgradePrice,
            UpgradeText = upgradeText,
        });

        // The figures and the worn items' holder are the ones the run shows; the preview pictures them.
        var holder = items.HatParent?.Transform.Parent?.SceneObject;
        market.Preview = store.Panel.AddComponent(new StorePreview
        {
            figures = holder?.GetComponent<WornItemsFollowBody>()?.figures ?? [],
            worn = holder,
            model = store.Preview,
            ring = store.PreviewRing,
            unlockedText = store.PreviewText,
        });

        hatTab.Clicked += market.OnHatTabButtonClicked;
        necklaceTab.Clicked += market.OnNecklaceTabButtonClicked;
        for (var i = 0; i < hatSlots.Count; i++)
        {
            var slot = i;
            hatSlots[i].Clicked += () => market.OnObjectButtonClicked(slot);
        }
        for (var i = 0; i < necklaceSlots.Count; i++)
        {
            var slot = i;
            necklaceSlots[i].Clicked += () => market.OnObjectButtonClicked(slot);
        }
        unlock.Clicked += market.OnUnlockButtonClicked;
        free.Clicked += () => ManagerAds.Instance?.SetRBVideoSourceAndShow(ManagerAds.SourceFree);
        upgrade.Clicked += market.Upgrade;

        return new Parts
        {
            Market = market, HatTab = hatTab, NecklaceTab = necklaceTab, Unlock = unlock, Free = free, Upgrade = upgrade,
            HatSlots = hatSlots, NecklaceSlots = necklaceSlots,
        };
    }

    private static UIButton Tab(string name, Transform shelf, float x, string label) =>
        Button(name, shelf, new Vector2(x, 0.925f), new Vector2(212, 50), label, new Color(0, 0, 0, 0.12f), () => { }, fontSize: 28);

    /// <summary>A tab's page: the mark under its tab and the slots, in slot order under "Slots".</summary>
    private static (SceneObject Page, List<UIButton> Slots) Page(string name, Transform shelf, float tabX, int count, Func<int, Mesh> mesh,
        Vector3 view)
    {
        var page = Group(name, shelf);
        // Drawn over the tabs: the open one gets a bar under its label.
        Image("TabMark", page.Transform, new Vector2(tabX, 0.925f), new Vector2(150, 6), Accent, offset: new Vector2(0, -21));
        var grid = Box("Slots", page.Transform, new Vector2(0.5f, 0.51f), new Vector2(448, 224));
        var slots = new List<UIButton>();
        var rows = (count + Columns - 1) / Columns;
        for (var i = 0; i < count; i++)
        {
            var column = i % Columns;
            var row = i / Columns;
            var anchor = new Vector2((column + 0.5f) / Columns, 1f - (row + 0.5f) / rows);
            slots.Add(Slot(grid.Transform, i, anchor, mesh(i), view));
        }
        return (page, slots);
    }

    /// <summary>A slot: child 0 marks the worn item, child 1 shows an owned item, child 2 a locked one.</summary>
    private static UIButton Slot(Transform grid, int i, Vector2 anchor, Mesh mesh, Vector3 view)
    {
        var slot = Button("Slot" + i, grid, anchor, new Vector2(100, 100), "", SlotColor, () => { });
        slot.SceneObject.GetComponent<UIImage>()!.Roundness = 0.22f;
        // A locked slot greys without turning see-through.
        slot.DisabledTint = new Color(0.82f, 0.83f, 0.88f, 1f);
        var t = slot.Transform;

        var selected = Group("Selected", t);
        foreach (var (at, size) in new[]
                 {
                     (new Vector2(0.5f, 1f), new Vector2(100, 7)), (new Vector2(0.5f, 0f), new Vector2(100, 7)),
                     (new Vector2(0f, 0.5f), new Vector2(7, 100)), (new Vector2(1f, 0.5f), new Vector2(7, 100)),
                 })
            Image("Edge", selected.Transform, at, size, Good, ImageShape.Rectangle);
        var badge = Image("Badge", selected.Transform, new Vector2(1, 1), new Vector2(32, 32), Good, ImageShape.Circle, new Vector2(-6, -6));
        Image("Check", badge.Transform, new Vector2(0.5f, 0.5f), new Vector2(22, 22), Color.White, icon: "check");
        selected.SetActive(false);

        var owned = Group("Owned", t);
        owned.AddComponent(new UIModel { Mesh = mesh, Rotation = view, Padding = 0.12f });

        var locked = Group("Locked", t);
        locked.AddComponent(new UIModel { Mesh = mesh, Rotation = view, Padding = 0.16f, Silhouette = true, Color = new Color(0.17f, 0.18f, 0.26f, 0.35f) });
        Image("Lock", locked.Transform, new Vector2(0.5f, 0.5f), new Vector2(40, 40), Ink.WithAlpha(0.85f), icon: "lock");
        owned.SetActive(false);
        return slot;
    }
}
