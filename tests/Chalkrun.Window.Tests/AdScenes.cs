using System.Collections;
using Chalkrun.Engine;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Storage;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The real game on the house ads, driven as a player would: it waits for the banner, presses the
/// free-coins control, watches the rewarded clip to its end and closes it, then asks for an
/// interstitial, taking a screenshot at each (see <see cref="Moments"/>). With ads off, the same
/// player finds no banner and still gets the rewarded clip, then asks again at once and is told there
/// is no video right now.
/// </summary>
public static class AdScenes
{
    public static class Moments
    {
        public const string Banner = "ad-banner", Rewarded = "ad-rewarded", Interstitial = "ad-interstitial";
        public const string OffHome = "ads-off-home", OffRewarded = "ads-off-rewarded", NoVideo = "ads-no-video";
    }

    public static readonly HouseAdSettings Ads = new()
    {
        FillRate = 1, LoadDelaySeconds = 0.4f, CloseDelaySeconds = 1.2f, RewardedClipSeconds = 4f, Seed = 2,
    };

    /// <summary>Share of the clip played when the mid-countdown picture is taken.</summary>
    public const float RewardedShotShare = 0.45f;

    public static void Build(EngineContext engine, bool adsOff)
    {
        var services = LocalServices.Build(engine.Data.Path, ads: Ads);
        ChalkrunGame.Start(engine, services);
        // Before the first frame, where the ads are set up.
        if (adsOff) Global.adPerGame = 0;
        engine.Scene.Create("Player").AddComponent(new AdPlayer { network = (HouseAdNetwork)services.Ads, adsOff = adsOff });
    }

    private sealed class AdPlayer : Component
    {
        public HouseAdNetwork? network;
        public bool adsOff;

        protected override void Start() => StartRoutine(Play());

        private IEnumerator Play()
        {
            var n = network!;
            if (adsOff)
            {
                yield return new WaitSeconds(Ads.LoadDelaySeconds * 3);
                Engine.CaptureMoment(Moments.OffHome);
            }
            else
            {
                yield return new WaitUntil(() => n.BannerOnScreen);
                yield return new WaitSeconds(0.3f);
                Engine.CaptureMoment(Moments.Banner);
            }
            // The picture is taken once this frame is drawn: the next press waits for the next frame.
            yield return null;

            // The video loads with the banner; then the free-coins control.
            yield return new WaitUntil(() => ManagerAds.Instance?.rewardBasedVideo?.IsLoaded() == true);
            Engine.Scene.Find("Canvas/Home/FreeCoins")!.GetComponent<UIButton>()!.Click();
            yield return new WaitUntil(() => n.OnScreen == AdFormat.Rewarded);
            yield return new WaitSeconds(Ads.RewardedClipSeconds * RewardedShotShare);
            Engine.CaptureMoment(adsOff ? Moments.OffRewarded : Moments.Rewarded);
            var stage = Engine.Scene.Find(HouseAdStage.ObjectName)!.GetComponent<HouseAdStage>()!;
            yield return new WaitUntil(() => stage.RewardPaid);
            yield return new WaitSeconds(0.3f);
            Engine.Scene.Find("HouseAds/RewardedVideo/Close")!.GetComponent<UIButton>()!.Click();
            if (adsOff)
            {
                // Asked for again at once, the next video is not there yet: the popup waits, then says so.
                yield return null;
                Engine.Scene.Find("Canvas/Home/FreeCoins")!.GetComponent<UIButton>()!.Click();
                yield return new WaitSeconds(ManagerAds.Instance!.noVideoTimeOut + 0.2f);
                Engine.CaptureMoment(Moments.NoVideo);
                yield break;
            }

            yield return new WaitUntil(() => ManagerAds.Instance?.interstitial?.IsLoaded() == true);
            ManagerAds.Instance!.CheckInterstitial(ManagerAds.CheckType.EveryTime);
            yield return new WaitUntil(() => n.OnScreen == AdFormat.Interstitial && stage.Elapsed >= Ads.CloseDelaySeconds);
            yield return new WaitSeconds(0.2f);
            Engine.CaptureMoment(Moments.Interstitial);
        }
    }
}
