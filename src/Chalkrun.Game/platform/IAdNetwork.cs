namespace Chalkrun.Game.Platform;

/// <summary>
/// An ad network as the game uses one: initialise, banner views, interstitials and the one shared
/// rewarded video. Every call and every event happens on the main thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Whether the app pauses while an ad is in front (a phone option; kept so a network can honour it).</summary>
    void SetAppPauseOnBackground(bool pause);

    void Initialize(string appId);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The network's single rewarded-video object, the same on every call.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }
}
