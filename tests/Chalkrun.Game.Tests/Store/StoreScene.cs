using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;
using Chalkrun.Game.Store;

namespace Chalkrun.Game.Tests.Store;

/// <summary>The real game on its home screen, on a store that already holds coins, upgrades and a store
/// record of choice; helpers to press the store's controls where they stand, as a player does.</summary>
public sealed class StoreScene : IDisposable
{
    public const string Shelf = "Canvas/Store/Card/Shelf/";

    public StoreScene(int coins = 0, string? market = null, float experience = 0, int level = 3, string? dataDir = null, int? iq = null,
        Action? prepare = null, GameOptions? options = null, Platform.HouseAdSettings? ads = null)
    {
        Game = new GameTestHost(dataDir: dataDir, seed: 3);
        // A restart on a kept folder plays on what is stored.
        if (dataDir is null)
        {
            SecuredPrefs.SetInt(Global.Keys.Level, level);
            SecuredPrefs.SetInt(Global.Keys.TotalCoin, coins);
            SecuredPrefs.SetFloat(Global.Keys.PlayerExperience, experience);
            SecuredPrefs.SetInt(Global.Keys.LastRewardedLeague, -1);
            if (market is not null) SecuredPrefs.SetString(Global.Keys.Market, market);
            if (iq is { } points) SecuredPrefs.SetInt(Global.Keys.IQ, points);
        }
        prepare?.Invoke();
        _services = ads is null ? Scene.LocalServices.For(Game.Engine) : Scene.LocalServices.Build(Game.DataDir, ads: ads);
        Scene.ChalkrunGame.Start(Game.Engine, options ?? new GameOptions(), _services);
        Assert.True(Host.StepUntil(() => CharacterControl.Instance?.ActiveMap is not null, 60), "no level was loaded");
        Host.Step();
    }

    public GameTestHost Game { get; }
    public Engine.Hosting.HeadlessHost Host => Game.Host;
    public MarketSystem Market => MarketSystem.Instance!;
    public CharacterControl C => CharacterControl.Instance!;
    public int Coins => SecuredPrefs.GetInt(Global.Keys.TotalCoin);
    public string StoredRecord => SecuredPrefs.GetString(Global.Keys.Market);

    public SceneObject Find(string path) => Game.Engine.Scene.Find(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>A tap where the control stands; it must be the one a tap there reaches.</summary>
    public void Tap(string path)
    {
        var control = Find(path);
        var spot = control.GetComponent<UIRect>()!.ScreenRect.Center;
        var top = UIRaycast.TopElementAt(Game.Engine.Scene, spot)?.Transform;
        while (top is not null && !ReferenceEquals(top, control.Transform)) top = top.Parent;
        Assert.True(top is not null, $"{path} cannot be reached by a tap");
        Host.Tap(spot);
    }

    /// <summary>Taps without asking whether anything answers (a control that may be greyed out).</summary>
    public void TapBlind(string path) => Host.Tap(Find(path).GetComponent<UIRect>()!.ScreenRect.Center);

    public void OpenStore() => Tap("Canvas/Home/StoreButton");
    public void LeaveStore() => Tap("Canvas/Store/Card/Close");
    public void Unlock() => Tap(Shelf + "Unlock");
    public void NecklaceTab() => Tap(Shelf + "NecklaceTab");
    public void HatTab() => Tap(Shelf + "HatTab");
    public string HatSlot(int i) => Shelf + "HatStore/Slots/Slot" + i;
    public string NecklaceSlot(int i) => Shelf + "NecklaceStore/Slots/Slot" + i;

    public UIButton UnlockButton => Find(Shelf + "Unlock").GetComponent<UIButton>()!;
    public UIButton UpgradeButton => Find("Canvas/Home/Upgrade").GetComponent<UIButton>()!;
    public string UnlockPriceText => Find(Shelf + "Unlock/Price").GetComponent<UIText>()!.Text;

    /// <summary>Which of a slot's three children show: the worn marker, the owned look, the locked look.</summary>
    public (bool Worn, bool Owned, bool Locked) Slot(string path)
    {
        var t = Find(path).Transform;
        return (t.GetChild(0).SceneObject.ActiveSelf, t.GetChild(1).SceneObject.ActiveSelf, t.GetChild(2).SceneObject.ActiveSelf);
    }

    /// <summary>Names of the worn items that show on the runner.</summary>
    public List<string> Worn() =>
        Market.MarketObjectBoxes.Hats.Concat(Market.MarketObjectBoxes.Necklaces).Where(o => o.ActiveInHierarchy).Select(o => o.Name).ToList();

    public Global.DMMarket? Record => Global.marketData;

    public IEnumerable<string> LogLines => Game.LogLines;

    private readonly Platform.GameServices? _services;

    public void Dispose()
    {
        Game.Dispose();
        _services?.Dispose();
    }
}
