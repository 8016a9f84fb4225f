using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Run;
using Chalkrun.Game.Store;
using Chalkrun.Game.UI;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.Scene;

/// <summary>The level scene's service components (ads, analytics, remote settings) on the game's
/// services, the loading popup, and the home screen's free-coins control (wired with the level's other
/// controls in <see cref="LevelScene"/>).</summary>
public static class AppServicesBuilder
{
    public const int LoadingSortOrder = 900;

    public sealed class Parts
    {
        public required ManagerAds Ads;
        public required ManagerAnalytics Analytics;
        public required ManagerRemoteConfig RemoteConfig;
        public required RemoteSettingsBinder RemoteSettings;
        public required LoadingPopup LoadingPopup;
        public required UIButton FreeCoins;
    }

    public static Parts Build(SceneGraph scene, SceneObject app, Maintainer maintainer, ScreenBuilder.Screens ui, GameServices services)
    {
        var adsObject = scene.Create("Ads");
        var ads = adsObject.AddComponent(new ManagerAds { adNetwork = services.Ads });
        // The videos pay into the run and the store that are alive when they pay.
        ads.GainPaid += () => CharacterControl.Instance?.GainRewarded();
        ads.GainClipClosed += () => CharacterControl.Instance?.RewardClipClosed();
        ads.CoinsChanged += () =>
        {
            CharacterControl.Instance?.UpdateCoinText();
            MarketSystem.Instance?.UpdateCoinText();
        };

        var analytics = app.AddComponent(new ManagerAnalytics { social = services.SocialAnalytics, gameAnalytics = services.GameAnalytics });
        var remoteConfig = app.AddComponent<ManagerRemoteConfig>();
        var remote = app.AddComponent(new RemoteSettingsBinder
        {
            service = services.RemoteSettings,
            bindings = [new(ManagerRemoteConfig.SampleResolutionKey, remoteConfig, nameof(ManagerRemoteConfig.rcSampleResolution))],
        });

        var popup = BuildLoadingPopup(scene);
        maintainer.loadingPopup = popup.SceneObject;

        var freeCoins = FreeCoinsButton(ui.Panels[Run.Screens.Home].Transform);

        return new Parts
        {
            Ads = ads, Analytics = analytics, RemoteConfig = remoteConfig, RemoteSettings = remote, LoadingPopup = popup, FreeCoins = freeCoins,
        };
    }

    private static UIButton FreeCoinsButton(Transform home)
    {
        var button = Button("FreeCoins", home, new Vector2(1, 1), new Vector2(170, 52), "", Good, () => { }, new Vector2(-100, -116));
        // Down with the coin counter above it on a tall screen, so the two never overlap.
        ScreenAdaptation.DropOnTallScreens(button.SceneObject, ScreenAdaptation.TallTopDrop * 0.6f);
        var t = button.Transform;
        Image("Video", t, new Vector2(0.17f, 0.5f), new Vector2(34, 34), Color.White, icon: "video");
        var label = Text("Label", t, new Vector2(0.52f, 0.5f), new Vector2(76, 40), "+" + ManagerAds.FreeCoins, 28);
        label.Outline = new Color(0, 0, 0, 0.25f);
        Image("CoinIcon", t, new Vector2(0.87f, 0.5f), new Vector2(28, 28), Gold, icon: "coin");
        return button;
    }

    private static LoadingPopup BuildLoadingPopup(SceneGraph scene)
    {
        var canvas = Canvas(scene, "LoadingCanvas", LoadingSortOrder);
        var root = Group("LoadingPopup", canvas.Transform);
        // Full-window and taking presses: nothing under it can be pressed while it waits.
        root.AddComponent(new UIImage { Color = new Color(0.05f, 0.06f, 0.12f, 0.6f), Shape = ImageShape.Rectangle, RaycastTarget = true });
        var card = Image("Card", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(360, 200), Color.FromHex("#F4F5FA"));
        card.Roundness = 0.18f;
        var spinner = Image("Spinner", card.Transform, new Vector2(0.5f, 0.66f), new Vector2(64, 64), Accent, ImageShape.Circle);
        spinner.FillMethod = FillMethod.Radial;
        spinner.FillAmount = 0.75f;
        Image("Hole", spinner.Transform, new Vector2(0.5f, 0.5f), new Vector2(40, 40), card.Color, ImageShape.Circle);
        var icon = Image("Icon", card.Transform, new Vector2(0.5f, 0.66f), new Vector2(64, 64), Ink.WithAlpha(0.45f), icon: "video");
        icon.SceneObject.SetActive(false);
        var message = Text("Message", card.Transform, new Vector2(0.5f, 0.27f), new Vector2(330, 50), LoadingPopup.LoadingText, 32, Ink);
        message.Outline = null;
        var popup = root.AddComponent(new LoadingPopup { messageText = message, spinner = spinner, messageIcon = icon });
        root.SetActive(false);
        return popup;
    }
}
