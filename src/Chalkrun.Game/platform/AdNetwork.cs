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

public enum AdSize { Banner }

public enum AdPosition { Bottom, Top }

public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    event Action? OnAdLoaded;
}

public interface IInterstitialAd
{
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    event Action? OnAdClosed;
}

public interface IRewardBasedVideoAd
{
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
    /// <summary>The video was watched to its end: pay the reward. Raised at most once per show.</summary>
    event Action? OnAdRewarded;
    event Action? OnAdClosed;
}

/// <summary>What an ad request carries: targeting keywords and the devices to serve test ads to.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords, IReadOnlyList<string> testDevices)
    {
        Keywords = keywords;
        TestDevices = testDevices;
    }

    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyList<string> TestDevices { get; }

    public sealed class Builder
    {
        private readonly List<string> _keywords = [];
        private readonly List<string> _testDevices = [];

        public Builder AddKeyword(string keyword)
        {
            _keywords.Add(keyword);
            return this;
        }

        public Builder AddTestDevice(string deviceId)
        {
            _testDevices.Add(deviceId);
            return this;
        }

        public AdRequest Build() => new([.. _keywords], [.. _testDevices]);
    }
}
