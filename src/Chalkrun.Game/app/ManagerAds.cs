using System.Globalization;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.App;

/// <summary>
/// The banner at the bottom, interstitials between games at a limited cadence, and rewarded videos
/// that pay the reward of their source: "gain" (the end screen's five-fold gain) or "free" (100 coins).
/// <c>Global.adPerGame</c> 0 switches banner and interstitials off; rewarded videos stay.
/// </summary>
public sealed class ManagerAds : Singleton<ManagerAds>
{
    public const string logTag = "ManagerAds";

    public const string SourceGain = "gain";
    public const string SourceFree = "free";
    public const int FreeCoins = 100;

    /// <summary>Shown on the loading popup when no video comes.</summary>
    public const string NoVideoText = "No video right now";

    public enum CheckType
    {
        Date = 0,
        GameCount = 1,
        EveryTime = 2,
    }

    public string rewardVideoSource = "";
    public IBannerView? bannerView;
    public IInterstitialAd? interstitial;
    public IRewardBasedVideoAd? rewardBasedVideo;
    public bool hasRewardedShowWanted;
    /// <summary>A rewarded clip is on the screen: what it pays is shown once it closes.</summary>
    public bool RewardedOnScreen { get; private set; }

    /// <summary>The ad network, handed in by the scene builder; without one the house ads serve.</summary>
    public IAdNetwork? adNetwork;

    public string appId = AdIdentifiers.AppId;
    public string bannerUnitId = AdIdentifiers.BannerUnitId;
    public string interstitialUnitId = AdIdentifiers.InterstitialUnitId;
    public string rewardedUnitId = AdIdentifiers.RewardedUnitId;

    /// <summary>Seconds the loading popup waits for a video that does not come, then says so.</summary>
    public float noVideoTimeOut = 2f;

    /// <summary>Seconds the "no video" message stays before the popup closes.</summary>
    public float noVideoMessageSeconds = 1.5f;

    private bool _rewardedSinceShow;

    /// <summary>Games counted since the last interstitial under the game-count rule.</summary>
    public int gameCount;

    /// <summary>When the last interstitial was asked for under the time rule.</summary>
    public DateTime lastInterstitialShownDate = DateTime.Now;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(_instance, this)) return;
        // The network comes with the services (scene/LocalServices); one made here would have no pictures.
        rewardBasedVideo = (adNetwork ?? throw new InvalidOperationException("ManagerAds was made without its ad network")).RewardBasedVideo;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
    }

    protected override void Start()
    {
        adNetwork!.SetAppPauseOnBackground(true);
        adNetwork.Initialize(appId);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this) && rewardBasedVideo is not null)
        {
            rewardBasedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed -= HandleRewardBasedVideoClosed;
        }
        if (bannerView is not null) bannerView.OnAdLoaded -= HandleOnBannerLoaded;
        if (interstitial is not null) interstitial.OnAdClosed -= HandleOnInterstitialClosed;
        base.OnDestroy();
    }

    public void Setup()
    {
        if (Global.canShowAd)
        {
            bannerView = adNetwork!.CreateBanner(bannerUnitId, AdSize.Banner, AdPosition.Bottom);
            interstitial = adNetwork.CreateInterstitial(interstitialUnitId);
            bannerView.OnAdLoaded += HandleOnBannerLoaded;
            interstitial.OnAdClosed += HandleOnInterstitialClosed;
            bannerView.LoadAd(CreateAdRequest());
            LoadInterstitial();
        }
        LoadRewardBasedVideo();
    }

    public AdRequest CreateAdRequest()
    {
        var builder = new AdRequest.Builder();
        foreach (var keyword in Global.adKeywords) builder.AddKeyword(keyword);
        foreach (var device in Global.adTestDevices) builder.AddTestDevice(device);
        return builder.Build();
    }

    public void BannerVisibility(bool willOpen)
    {
        UtilScript.Log(logTag, "BannerVisibility. willOpen?: " + (willOpen ? "True" : "False"));
        if (bannerView is null) return;
        if (willOpen) bannerView.Show();
        else bannerView.Hide();
    }

    /// <summary>Hides the banner; it is kept, and can be shown again.</summary>
    public void BannerDestroy()
    {
        UtilScript.Log(logTag, "BannerDestroy");
        BannerVisibility(false);
    }

    public void LoadInterstitial()
    {
        if (!Global.canShowAd) return;
        UtilScript.Log(logTag, "LoadInterstitial");
        interstitial?.LoadAd(CreateAdRequest());
    }

    public void RequestInterstitial()
    {
        if (!Global.canShowAd) return;
        UtilScript.Log(logTag, "RequestInterstitial");
        ShowInterstitial();
    }

    public void ShowInterstitial()
    {
        if (interstitial is null || !interstitial.IsLoaded())
        {
            UtilScript.Log(logTag, "Interstitial is not ready yet");
            return;
        }
        UtilScript.Log(logTag, "ShowInterstitial");
        interstitial.Show();
    }

    /// <summary>Applies a cadence rule and asks for an interstitial when the rule allows one.</summary>
    public void CheckInterstitial(CheckType checkType)
    {
        switch (checkType)
        {
            case CheckType.EveryTime:
                RequestInterstitial();
                break;
            case CheckType.GameCount:
                gameCount++;
                if (gameCount < Global.adPerGame) return;
                gameCount = 0;
                RequestInterstitial();
                break;
            case CheckType.Date:
            {
                var now = DateTime.Now;
                var seconds = (now - lastInterstitialShownDate).TotalSeconds;
                UtilScript.Log(logTag, "Passed Seconds Between Two Ad: " + seconds.ToString(CultureInfo.InvariantCulture));
                if (seconds < Global.minInterstitialAdSeconds) return;
                lastInterstitialShownDate = now;
                RequestInterstitial();
                break;
            }
        }
    }

    public void LoadRewardBasedVideo()
    {
        UtilScript.Log(logTag, "LoadRewardBasedVideo");
        if (rewardBasedVideo is null || rewardBasedVideo.IsLoaded()) return;
        rewardBasedVideo.LoadAd(CreateAdRequest(), rewardedUnitId);
    }

    public void RequestRewardBasedVideo()
    {
        hasRewardedShowWanted = true;
        if (rewardBasedVideo is not null && rewardBasedVideo.IsLoaded())
        {
            hasRewardedShowWanted = false;
            CancelNoVideoTimeOut();
            _rewardedSinceShow = false;
            Maintainer.Instance?.Loading(true);
            rewardBasedVideo.Show();
            // A network that could not put the video up keeps it loaded: the popup must not wait for it.
            if (rewardBasedVideo.IsLoaded()) StartNoVideoTimeOut();
            else RewardedOnScreen = true;
            return;
        }
        Maintainer.Instance?.Loading(true);
        UtilScript.Log(logTag, "Reward based video ad is not ready yet");
        // One failed load would otherwise leave no video for the rest of the session.
        LoadRewardBasedVideo();
        StartNoVideoTimeOut();
    }

    /// <summary>A reward control: remembers which reward the video pays and asks for it.</summary>
    public void SetRBVideoSourceAndShow(string source)
    {
        rewardVideoSource = source;
        RequestRewardBasedVideo();
    }

    public void RewardBasedVideoRewarded()
    {
        UtilScript.Log(logTag, "RewardBasedVideoRewarded, Source: " + rewardVideoSource);
        _rewardedSinceShow = true;
        CancelNoVideoTimeOut();
        Maintainer.Instance?.Loading(false);
        switch (rewardVideoSource)
        {
            case SourceGain:
                GainPaid?.Invoke();
                break;
            case SourceFree:
                SecuredPrefs.SetInt(Global.Keys.TotalCoin, SecuredPrefs.GetInt(Global.Keys.TotalCoin) + FreeCoins);
                // The counters count up once the clip is closed, when the player sees them.
                if (!RewardedOnScreen) ShowFreeCoins();
                break;
        }
    }

    /// <summary>The "gain" video paid: the run multiplies the level's gain.</summary>
    [field: Engine.Scene.Transient] public event Action? GainPaid;

    /// <summary>A "gain" video that paid has closed: the run shows what it paid.</summary>
    [field: Engine.Scene.Transient] public event Action? GainClipClosed;

    /// <summary>The stored coins changed: the counters show them again.</summary>
    [field: Engine.Scene.Transient] public event Action? CoinsChanged;

    /// <summary>The free coins fly to the counter; it is told the coins before and the amount.</summary>
    [field: Engine.Scene.Transient] public event Action<int, int>? FreeCoinsShown;

    private void RewardShownAfterClose()
    {
        switch (rewardVideoSource)
        {
            case SourceGain: GainClipClosed?.Invoke(); break;
            case SourceFree: ShowFreeCoins(); break;
        }
    }

    private void ShowFreeCoins()
    {
        var total = SecuredPrefs.GetInt(Global.Keys.TotalCoin);
        if (FreeCoinsShown is { } show) show(total - FreeCoins, FreeCoins);
        else FreeCoinsArrived();
    }

    /// <summary>The counters show the stored coins again.</summary>
    public void FreeCoinsArrived() => CoinsChanged?.Invoke();

    private void HandleOnBannerLoaded()
    {
        UtilScript.Log(logTag, "OnBannerLoadedEvent received");
        BannerVisibility(true);
    }

    private void HandleOnInterstitialClosed()
    {
        UtilScript.Log(logTag, "OnInterstitialClosedEvent received");
        LoadInterstitial();
    }

    private void HandleRewardBasedVideoRewarded()
    {
        UtilScript.Log(logTag, "OnRewardedVideoRewardedEvent received");
        RewardBasedVideoRewarded();
    }

    private void HandleRewardBasedVideoClosed()
    {
        UtilScript.Log(logTag, "OnRewardedVideoClosedEvent received");
        RewardedOnScreen = false;
        LoadRewardBasedVideo();
        if (_rewardedSinceShow) RewardShownAfterClose();
        // Closed before the end: no reward closed the popup, so the time-out does.
        if (!_rewardedSinceShow) StartNoVideoTimeOut();
    }

    // ---- the loading popup when no video comes ----

    private void StartNoVideoTimeOut()
    {
        CancelNoVideoTimeOut();
        Invoke(nameof(NoVideoTimeOut), noVideoTimeOut, NoVideoTimeOut);
    }

    private void CancelNoVideoTimeOut()
    {
        CancelInvoke(nameof(NoVideoTimeOut));
        CancelInvoke(nameof(CloseNoVideoMessage));
    }

    private void NoVideoTimeOut()
    {
        var popup = Maintainer.Instance?.loadingPopup;
        if (popup is null || !popup.ActiveSelf) return;
        UtilScript.Log(logTag, NoVideoText);
        popup.GetComponent<LoadingPopup>()?.ShowMessage(NoVideoText);
        Invoke(nameof(CloseNoVideoMessage), noVideoMessageSeconds, CloseNoVideoMessage);
    }

    private void CloseNoVideoMessage() => Maintainer.Instance?.Loading(false);
}
