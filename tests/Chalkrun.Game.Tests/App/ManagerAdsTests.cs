/*
 * Drives ManagerAds in a started game on the house-ad network, with delays short enough to step
 * through. Start builds the services and the host, sets the games per interstitial and runs the
 * first frame; it must come first in a test, since the helpers read the fields it fills. Tests
 * then wait for the loads, tap controls by their scene path or call the component, and judge the
 * outcome by the network's state, the stored coins and the "#ManagerAds: " log lines.
 */
using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Run;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.App;

/// <summary>The ads in the running game on the house-ad network: loads that answer after half a second,
/// an interstitial that offers its close control after one, a rewarded clip of two seconds.</summary>
public sealed class ManagerAdsTests : IDisposable
{
    /// <summary>
    /// The steps in the tests are fitted to these delays: 0.6 seconds outlast a load, 1 second
    /// brings the interstitial's close control and 2.05 seconds play a clip to its end. Changing a
    /// delay here means changing those steps.
    /// </summary>
    private static readonly HouseAdSettings Quick = new()
    {
        FillRate = 1, LoadDelaySeconds = 0.5f, CloseDelaySeconds = 1f, RewardedClipSeconds = 2f, Seed = 3,
    };

    private GameTestHost? _game;
    private GameServices? _services;

    public void Dispose()
    {
        // The game goes before the services it runs on; both are null if a test fails before Start
        // has built them.
        _game?.Dispose();
        _services?.Dispose();
    }

    /// <summary>
    /// A count of 0 for adPerGame turns banner and interstitials off, while the rewarded video
    /// stays.
    /// </summary>
    private GameTestHost Start(HouseAdSettings? ads = null, int adPerGame = 3)
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-ads-").FullName;
        _services = LocalServices.Build(dir, ads: ads ?? Quick);
        _game = new GameTestHost(dir, startGame: true, services: _services);
        // Before the first frame, where the maintainer sets the ads up.
        Global.adPerGame = adPerGame;
        _game.Step();
        return _game;
    }

    private GameTestHost Game => _game!;
    private HouseAdNetwork Network => (HouseAdNetwork)_services!.Ads;
    private static ManagerAds Ads => ManagerAds.Instance!;
    private static CharacterControl C => CharacterControl.Instance!;
    /// <summary>
    /// Read from the store and not from the counter on screen, which catches up only later, when
    /// the coins have flown to it.
    /// </summary>
    private static int Coins => SecuredPrefs.GetInt(Global.Keys.TotalCoin);
    private static SceneObject Popup => Maintainer.Instance!.loadingPopup!;

    private void WaitForLoads() => Game.StepGameSeconds(0.6f);

    /// <summary>
    /// Compares whole lines, so a longer message that begins the same is not counted. The count
    /// runs from the start of the log; a test that asks about one step takes the count before it
    /// too.
    /// </summary>
    private int Count(string line) => Game.LogLines.Count(l => l == "#ManagerAds: " + line);

    /// <summary>
    /// The place is worked out at each call. Find also returns hidden objects, so a press can be
    /// aimed at where a hidden control lies; a path that leads nowhere throws with its name.
    /// </summary>
    private Vector2 Centre(string path) =>
        (Game.Engine.Scene.Find(path) ?? throw new InvalidOperationException("no " + path)).GetComponent<UIRect>()!.ScreenRect.Center;

    private void Tap(string path) => Game.Host.Tap(Centre(path));

    private const string FreeCoins = "Canvas/Home/FreeCoins";
    private const string RewardedClose = "HouseAds/RewardedVideo/Close";
    private const string InterstitialClose = "HouseAds/Interstitial/Close";

    [Fact]
    public void Setup_shows_a_banner_along_the_bottom_and_loads_an_interstitial_and_a_rewarded_video()
    {
        Start();
        // The first frame has only asked for the banner; the answer takes half a second, so
        // nothing may be on screen yet.
        Assert.False(Network.BannerOnScreen);
        WaitForLoads();
        Assert.Equal(1, Count("OnBannerLoadedEvent received"));
        Assert.Equal(1, Count("BannerVisibility. willOpen?: True"));
        Assert.True(Network.BannerOnScreen);
        var banner = Game.Engine.Scene.Find("HouseAds/Banner")!.GetComponent<UIRect>()!.ScreenRect;
        Assert.Equal((0f, 0f, 540f), (banner.X, banner.Y, banner.Width));
        Assert.InRange(banner.Height, 40, 80);
        // A press on the banner reaches the game under it: a stroke may start there.
        Assert.Equal("PressArea", UIRaycast.TopElementAt(Game.Engine.Scene, banner.Center)?.Name);
        Assert.True(Ads.interstitial!.IsLoaded());
        Assert.True(Ads.rewardBasedVideo!.IsLoaded());
        Assert.Equal("house-app-63686b72756e0001", Network.AppId);
        Assert.True(Network.PauseOnBackground);

        // Every request carries the build's keywords and test devices, in order.
        Assert.Equal(["math game", "brain training", "drawing", "runner", "numbers", "puzzle"], Network.LastRequest!.Keywords);
        Assert.Equal(7, Network.LastRequest.TestDevices.Count);
        Assert.Equal([32, 32, 32, 32, 32, 32, 30], Network.LastRequest.TestDevices.Select(d => d.Length));

        Ads.BannerDestroy();
        Assert.False(Network.BannerOnScreen);
        Assert.Equal(1, Count("BannerDestroy"));
        Assert.Equal(1, Count("BannerVisibility. willOpen?: False"));
        // No wait for a load comes before the check: after BannerDestroy, asking for visibility
        // must put a banner up at once.
        Ads.BannerVisibility(true);
        Assert.True(Network.BannerOnScreen);
    }

    /// <summary>
    /// In the first row calls 3 and 6 ask, and the seventh shows that the count goes on from 1
    /// afterwards.
    /// </summary>
    public static TheoryData<int, int, int[]> GameCounts => new()
    {
        // games per interstitial, calls, the calls (from 1) that ask for one
        { 3, 7, [3, 6] },
        { 1, 3, [1, 2, 3] },
        { 2, 5, [2, 4] },
    };

    [Theory]
    [MemberData(nameof(GameCounts))]
    public void The_game_count_rule_asks_every_adPerGame_th_time_and_starts_counting_again(int adPerGame, int calls, int[] asking)
    {
        Start(adPerGame: adPerGame);
        WaitForLoads();
        var asked = new List<int>();
        for (var call = 1; call <= calls; call++)
        {
            // The difference in the log's count shows whether this very call asked for an
            // interstitial.
            var before = Count("RequestInterstitial");
            Ads.CheckInterstitial(ManagerAds.CheckType.GameCount);
            if (Count("RequestInterstitial") > before) asked.Add(call);
            // The counter falls back to 0 on the call that asks: with 3 games per interstitial it
            // reads 1, 2, 0, 1, 2, 0, 1.
            Assert.Equal(call % adPerGame, Global.gameCount);
        }
        Assert.Equal(asking, asked);
        // Nobody closes the ad between the calls, so the first one shown is still up; later
        // requests are logged all the same.
        Assert.Equal(AdFormat.Interstitial, Network.OnScreen);
    }

    /// <summary>
    /// The limit is 40 seconds. The row at 39.5 leaves half a second for the test's own running
    /// time, because the component measures against the real clock.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(39.5, false)]
    [InlineData(40, true)]
    [InlineData(3600, true)]
    public void The_time_rule_asks_only_after_the_least_seconds_and_then_starts_the_wait_again(double secondsSince, bool asks)
    {
        Start();
        WaitForLoads();
        var last = DateTime.Now.AddSeconds(-secondsSince);
        Global.lastInterstitialShownDate = last;
        Ads.CheckInterstitial(ManagerAds.CheckType.Date);
        Assert.Single(Game.LogLines, l => l.StartsWith("#ManagerAds: Passed Seconds Between Two Ad: ", StringComparison.Ordinal));
        Assert.Equal(asks ? 1 : 0, Count("RequestInterstitial"));
        // The stored date moves forward only when the rule asks; a refused call must leave the
        // running wait as it was.
        Assert.Equal(asks, Global.lastInterstitialShownDate > last);
        Assert.Equal(asks ? AdFormat.Interstitial : null, Network.OnScreen);
    }

    [Fact]
    public void Every_time_asks_every_time_and_an_unknown_rule_asks_never()
    {
        Start();
        // An enum variable can hold any number, so a value without a rule can reach the method and
        // must ask for nothing.
        Ads.CheckInterstitial((ManagerAds.CheckType)7);
        Assert.Equal(0, Count("RequestInterstitial"));
        Ads.CheckInterstitial(ManagerAds.CheckType.EveryTime);
        Ads.CheckInterstitial(ManagerAds.CheckType.EveryTime);
        Assert.Equal(2, Count("RequestInterstitial"));
        // Asked for before the first one had loaded.
        Assert.Equal(2, Count("Interstitial is not ready yet"));
    }

    [Fact]
    public void An_interstitial_covers_the_game_offers_its_close_only_after_its_delay_and_the_next_loads_at_once()
    {
        Start();
        WaitForLoads();
        Ads.CheckInterstitial(ManagerAds.CheckType.EveryTime);
        Assert.Equal(1, Count("ShowInterstitial"));
        Assert.Equal(AdFormat.Interstitial, Network.OnScreen);
        Assert.False(Game.Engine.Scene.Find(InterstitialClose)!.ActiveSelf);

        // Presses do not reach the game under it: the store's control, where no control of the ad is, opens nothing.
        // (PLAY lies under the ad's own action, which now leads where the ad says.)
        Tap("Canvas/Home/StoreButton");
        Assert.Equal(CharacterControl.UIPanel.Home, C.ActiveUIPanel);
        Assert.False(Game.Engine.Scene.Find("Canvas/Store")!.ActiveSelf);
        // CloseIn is pressed before the delay is over, and the ad must stay.
        Game.Host.Tap(Centre("HouseAds/Interstitial/CloseIn"));
        Assert.Equal(AdFormat.Interstitial, Network.OnScreen);

        Game.StepGameSeconds(1f);
        Assert.True(Game.Engine.Scene.Find(InterstitialClose)!.ActiveSelf);
        var before = Game.LogLines.Count();
        Tap(InterstitialClose);
        Assert.Null(Network.OnScreen);
        // Closing must log exactly these two lines in this order: the close first, then the load
        // of the next interstitial.
        Assert.Equal(["#ManagerAds: OnInterstitialClosedEvent received", "#ManagerAds: LoadInterstitial"],
            Game.LogLinesSince(before).Where(l => l.StartsWith("#ManagerAds", StringComparison.Ordinal)));
        // The new load has only been asked for; it needs its half second before the next
        // interstitial is ready.
        Assert.False(Ads.interstitial!.IsLoaded());
        WaitForLoads();
        Assert.True(Ads.interstitial.IsLoaded());
    }

    [Fact]
    public void The_end_screen_next_control_counts_games_and_every_third_brings_an_interstitial()
    {
        Start();
        WaitForLoads();
        for (var game = 1; game <= 3; game++)
        {
            // The end screen is opened directly, without playing a level, and its next control is
            // switched on by hand so that the tap can reach it.
            C.ShowUIPanel(CharacterControl.UIPanel.EndGame);
            C.EndGameNextButton!.SetActive(true);
            Tap("Canvas/EndGame/Next");
            Assert.Equal(CharacterControl.UIPanel.Home, C.ActiveUIPanel);
            Assert.Equal(game == 3 ? AdFormat.Interstitial : null, Network.OnScreen);
        }
        Assert.Equal(0, Global.gameCount);
    }

    /// <summary>
    /// The free source pays 100 coins into the store. The gain source turns the 12 earned coins
    /// into 60 and hides both controls of the offer, while the stored total is still 0 at that
    /// moment. An unknown source is logged as rewarded but pays nothing.
    /// </summary>
    [Theory]
    [InlineData(ManagerAds.SourceFree, 100, false)]
    [InlineData(ManagerAds.SourceGain, 0, true)]
    [InlineData("other", 0, false)]
    public void A_watched_video_pays_the_reward_of_its_source_and_closes_the_loading_popup(string source, int coins, bool fiveFold)
    {
        Start();
        WaitForLoads();
        // The offer is put up for every source, so the rows that do not multiply also prove that
        // they leave it alone.
        ShowFiveFoldOffer();
        Ads.SetRBVideoSourceAndShow(source);
        Assert.True(Popup.ActiveSelf);
        Assert.Equal(AdFormat.Rewarded, Network.OnScreen);
        Game.StepGameSeconds(2.05f);

        Assert.Equal(1, Count("OnRewardedVideoRewardedEvent received"));
        Assert.Equal(1, Count("RewardBasedVideoRewarded, Source: " + source));
        Assert.False(Popup.ActiveSelf);
        Assert.Equal(coins, Coins);
        Assert.Equal(fiveFold ? 60 : 12, C.earnedCoins);
        Assert.Equal(!fiveFold, C.EndGameReward5XButton!.ActiveSelf);
        Assert.Equal(!fiveFold, C.EndGameNoThanksButton!.ActiveSelf);
        // What the clip paid is shown once it is closed, when the player sees it: nothing counts behind it.
        Game.Step(50);
        Assert.Equal("12", C.EndGameGainedCoinText!.Text);
        if (coins > 0) Assert.Equal("0", C.HomeCoinText!.Text);

        // The count-ups checked below wait for this press; until then the texts must still show
        // their old values.
        Tap(RewardedClose);
        Assert.Null(Network.OnScreen);
        Assert.Equal(1, Count("OnRewardedVideoClosedEvent received"));
        // Then the gained text counts up to five times, and free coins fly to the counter, each within a moment.
        if (fiveFold) Assert.True(Game.Host.StepUntil(() => C.EndGameGainedCoinText!.Text == "60", 60), C.EndGameGainedCoinText!.Text);
        if (coins > 0) Assert.True(Game.Host.StepUntil(() => C.HomeCoinText!.Text == "100", 90), C.HomeCoinText!.Text);
    }

    /// <summary>
    /// Sets the state of an end screen with 12 coins earned but opens no panel; a test that wants
    /// to tap the five-fold control must show the end screen first.
    /// </summary>
    private void ShowFiveFoldOffer()
    {
        C.earnedCoins = 12;
        C.EndGameGainedCoinText!.Text = "12";
        C.EndGameReward5XButton!.SetActive(true);
        C.EndGameNoThanksButton!.SetActive(true);
    }

    /// <summary>
    /// "F W C R F W C" pays twice because the rest lets the next video load. "F W C F W C C" pays
    /// once: its second press comes right after the close, before another video is ready. In "E G G
    /// W C G R G" the second press falls on the running clip, and the later ones find the five-fold
    /// control hidden, so one video is paid.
    /// </summary>
    public static TheoryData<string, int, int> Sequences => new()
    {
        // F: the free-coins control, E: the end screen with the five-fold offer, G: the five-fold control,
        // C: the close control's place, W: two seconds (a clip plays out), R: four seconds of rest.
        // Then the free videos and the five-fold videos that paid.
        { "F W C", 1, 0 },
        { "F C", 0, 0 },
        { "F F F W C C C", 1, 0 },
        { "F C C W W", 0, 0 },
        { "F W C R F W C", 2, 0 },
        { "F C R F W C", 1, 0 },
        { "F W C F W C C", 1, 0 },
        { "F W W W C F F R F W C R", 2, 0 },
        { "E G G W C G R G", 0, 1 },
        { "E G C R G W C", 0, 1 },
        { "F W C R E G W C C", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Pressing_close_reward_and_five_fold_in_any_order_pays_exactly_once_per_watched_video(string sequence, int free, int fiveFold)
    {
        Start();
        WaitForLoads();
        foreach (var step in sequence.Split(' '))
        {
            switch (step)
            {
                case "F": Game.Host.Tap(Centre(FreeCoins)); break;
                case "E":
                    C.ShowUIPanel(CharacterControl.UIPanel.EndGame);
                    ShowFiveFoldOffer();
                    break;
                case "G": Game.Host.Tap(Centre("Canvas/EndGame/Reward5X")); break;
                // The press goes to the control's place even when no video is up, and then lands
                // on whatever lies there.
                case "C": Game.Host.Tap(Centre(RewardedClose)); break;
                case "W": Game.StepGameSeconds(2.05f); break;
                // Longer than the roughly 3.6 seconds a popup without a video stays open, and long
                // enough for the next load.
                case "R": Game.StepGameSeconds(4f); break;
            }
        }
        // Lets a popup still open close and the coins finish counting before the totals are
        // compared.
        Game.StepGameSeconds(4f);

        // A five-fold video pays the level's coins five times over, once they have counted up.
        Assert.Equal(100 * free + 12 * 5 * fiveFold, Coins);
        // The offer sets 12 earned coins, which one paid five-fold video turns into 60; without an
        // E step nothing has set them. "F W C R E G W C C" ends with 60 earned and 100 + 60 = 160
        // stored.
        if (sequence.Contains('E')) Assert.Equal(12 * (int)Math.Pow(5, fiveFold), C.earnedCoins);
        Assert.Equal(free + fiveFold, Count("OnRewardedVideoRewardedEvent received"));
        Assert.Null(Network.OnScreen);
        Assert.False(Popup.ActiveSelf);
    }

    [Fact]
    public void With_no_video_to_show_the_popup_says_so_after_a_short_wait_closes_and_a_new_load_is_asked_for()
    {
        Start(Quick with { FillRate = 0 });
        WaitForLoads();
        Assert.False(Ads.rewardBasedVideo!.IsLoaded());
        // Loads asked for before the press are counted first, so the one extra load below belongs
        // to the press.
        var loads = Count("LoadRewardBasedVideo");

        Tap(FreeCoins);
        Assert.Equal(1, Count("Reward based video ad is not ready yet"));
        Assert.Equal(loads + 1, Count("LoadRewardBasedVideo"));
        var face = Popup.GetComponent<LoadingPopup>()!;
        Assert.True(Popup.ActiveSelf);
        Assert.Equal(LoadingPopup.LoadingText, face.Message);
        // The popup stands over the game: the play control cannot be pressed through it.
        Tap("Canvas/Home/Play");
        Assert.Equal(CharacterControl.UIPanel.Home, C.ActiveUIPanel);

        // The popup changes its text about two seconds after the press and closes about one and a
        // half later; each step runs just past one of these moments.
        Game.StepGameSeconds(2.05f);
        Assert.True(Popup.ActiveSelf);
        Assert.Equal(ManagerAds.NoVideoText, face.Message);
        Assert.Equal(1, Count(ManagerAds.NoVideoText));
        Game.StepGameSeconds(1.55f);
        Assert.False(Popup.ActiveSelf);
        Assert.Equal(0, Coins);

        // Opened again, it says "Loading..." again.
        Tap(FreeCoins);
        Assert.Equal(LoadingPopup.LoadingText, face.Message);
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing_and_the_popup_closes_after_saying_so()
    {
        Start();
        WaitForLoads();
        Tap(FreeCoins);
        // Half of the two-second clip, so the close comes before the reward is due.
        Game.StepGameSeconds(1f);
        Tap(RewardedClose);
        Assert.Null(Network.OnScreen);
        Assert.True(Popup.ActiveSelf);
        // The popup outlives the closed video: it first has to say that there was none to reward,
        // and goes only after that.
        Game.StepGameSeconds(2.05f);
        Assert.Equal(ManagerAds.NoVideoText, Popup.GetComponent<LoadingPopup>()!.Message);
        Game.StepGameSeconds(1.55f);
        Assert.False(Popup.ActiveSelf);
        Assert.Equal(0, Coins);
        Assert.Equal(0, Count("OnRewardedVideoRewardedEvent received"));
        // The next video was asked for when this one closed.
        Assert.True(Ads.rewardBasedVideo!.IsLoaded());
    }

    [Fact]
    public void With_ads_off_no_banner_or_interstitial_ever_shows_and_the_rewarded_video_still_pays()
    {
        // With 0 games per interstitial canShowAd is false, which must hold back the banner, the
        // loads and every rule.
        Start(adPerGame: 0);
        Assert.False(Global.canShowAd);
        Game.StepGameSeconds(3f);
        Assert.Null(Ads.bannerView);
        Assert.Null(Ads.interstitial);
        Assert.False(Network.BannerOnScreen);
        // The banner's object may not exist at all, which counts as not showing.
        Assert.False(Game.Engine.Scene.Find("HouseAds/Banner")?.ActiveSelf ?? false);
        // Each rule is called three times, so one that asks only on a later call would be caught
        // as well.
        foreach (var rule in Enum.GetValues<ManagerAds.CheckType>())
            for (var i = 0; i < 3; i++) Ads.CheckInterstitial(rule);
        Ads.LoadInterstitial();
        Assert.Null(Network.OnScreen);
        Assert.Equal(0, Count("RequestInterstitial"));
        Assert.Equal(0, Count("LoadInterstitial"));

        // The three seconds stepped above were enough for the rewarded video to load, so it shows
        // at the first press.
        Tap(FreeCoins);
        Assert.Equal(AdFormat.Rewarded, Network.OnScreen);
        Game.StepGameSeconds(2.05f);
        Assert.Equal(100, Coins);
    }

    [Fact]
    public void A_second_ads_component_removes_its_own_object_and_the_first_stays_the_instance()
    {
        Start();
        var first = ManagerAds.Instance;
        // The second component gets its own object and the same network. After one step that whole
        // object must be gone, not just the component, and Instance must still be the first.
        var second = Game.Engine.Scene.Create("MoreAds").AddComponent(new ManagerAds { adNetwork = Network });
        Game.Step();
        Assert.Same(first, ManagerAds.Instance);
        Assert.False(second.SceneObject.IsAlive);
    }
}
