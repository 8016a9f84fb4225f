using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Platform;

/// <summary>
/// Where the house ads play: a canvas above every other, with the banner strip, the full-window
/// interstitial and the rewarded video's clip (their pictures are the <see cref="IHouseAdScreen"/> it is
/// given). One full-window ad is on screen at a time; it stops presses from reaching the game under it.
/// </summary>
public sealed class HouseAdStage : Component
{
    public const int SortOrder = 1000;
    public const string ObjectName = "HouseAds";

    private Func<Transform, Action, IHouseAdScreen>? _buildScreen;
    [Transient] private IHouseAdScreen? _screen;
    [Transient] private Action? _onClosed;
    [Transient] private Action? _onRewarded;
    [Transient] private float _elapsed;
    [Transient] private float _length;
    [Transient] private bool _paid;

    /// <summary>The full-window ad on screen, if any.</summary>
    public AdFormat? OnScreen { get; private set; }

    public bool BannerShown => _screen?.BannerShown == true;

    /// <summary>The stage of the scene, if its ads have been shown.</summary>
    public static HouseAdStage? Instance { get; private set; }

    /// <summary>Window pixels the banner takes at the bottom and at the top (0 where it is not), so the
    /// screens, the saving warning and the tutorial's hand keep clear of it: the one measure of the banner.</summary>
    public (float Bottom, float Top) BannerPixels => _screen?.BannerPixels ?? (0f, 0f);

    /// <summary>Whether the rewarded clip has played out (its reward is paid).</summary>
    public bool RewardPaid => _paid;

    /// <summary>Seconds the full-window ad has been on screen.</summary>
    public float Elapsed => _elapsed;

    internal static HouseAdStage Create(SceneGraph scene, Func<Transform, Action, IHouseAdScreen> buildScreen)
    {
        var root = scene.Create(ObjectName);
        root.AddComponent<UIRect>().Fill();
        root.AddComponent(new Canvas { SortOrder = SortOrder, TextScale = Storage.Global.textScale });
        return root.AddComponent(new HouseAdStage { _buildScreen = buildScreen });
    }

    protected override void Awake()
    {
        Instance = this;
        _screen = _buildScreen?.Invoke(Transform, Close);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private IHouseAdScreen Screen => _screen ??= (_buildScreen ?? throw new InvalidOperationException("The house-ad stage was made without its screen"))(Transform, Close);

    internal void ShowBanner(HouseAd ad, AdPosition position)
    {
        var coming = !Screen.BannerShown;
        Screen.ShowBanner(ad, position);
        // Drawn from the next frame on, with whatever makes room for it.
        if (coming) Engine.CaptureMoment("banner", 0.05f);
    }

    internal void HideBanner() => _screen?.HideBanner();

    internal bool TryPlayInterstitial(HouseAd ad, float closeDelay, Action onClosed)
    {
        if (!CanPlay(AdFormat.Interstitial)) return false;
        Screen.ShowInterstitial(ad, () =>
        {
            UtilScript.Log(HouseAdNetwork.logTag, $"House ad '{ad.Id}' clicked in the interstitial");
            if (ad.Opens is not { } opens) return;
            // The ad's action leads where it says: the ad goes (as a click-through ends it at once) and the
            // game's control it names is pressed.
            End();
            if (Engine.Scene.Find(opens)?.GetComponent<UIButton>() is { } control) control.Click();
            else UtilScript.Log(HouseAdNetwork.logTag, $"House ad '{ad.Id}': no control {opens} to open");
        });
        Begin(AdFormat.Interstitial, closeDelay, onClosed, null);
        Refresh();
        return true;
    }

    internal bool TryPlayRewarded(HouseAd ad, float seconds, Action onRewarded, Action onClosed)
    {
        if (!CanPlay(AdFormat.Rewarded)) return false;
        Screen.ShowRewarded(ad);
        Begin(AdFormat.Rewarded, seconds, onClosed, onRewarded);
        Refresh();
        return true;
    }

    private bool CanPlay(AdFormat format)
    {
        if (OnScreen is null) return true;
        UtilScript.Log(HouseAdNetwork.logTag,
            $"The {HouseAdNetwork.Describe(format)} waits: the {HouseAdNetwork.Describe(OnScreen.Value)} is on screen");
        return false;
    }

    private void Begin(AdFormat format, float length, Action onClosed, Action? onRewarded)
    {
        OnScreen = format;
        _elapsed = 0;
        _length = Math.Max(0f, length);
        _paid = false;
        _onClosed = onClosed;
        _onRewarded = onRewarded;
    }

    /// <summary>The close control: ends the ad on screen. A second press, or one with nothing on screen, does nothing.</summary>
    public void Close()
    {
        if (OnScreen is not { } format) return;
        if (format == AdFormat.Interstitial && _elapsed < _length) return;
        End();
    }

    private void End()
    {
        var closed = _onClosed;
        OnScreen = null;
        _onClosed = _onRewarded = null;
        Screen.HideFullWindow();
        closed?.Invoke();
    }

    protected override void Update()
    {
        if (OnScreen is null) return;
        _elapsed += Engine.Time.FrameDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        if (OnScreen == AdFormat.Interstitial) Screen.ShowInterstitialAt(_elapsed, _length);
        else if (OnScreen == AdFormat.Rewarded) RefreshRewarded();
    }

    private void RefreshRewarded()
    {
        var pays = !_paid && _elapsed >= _length;
        Screen.ShowRewardedAt(_elapsed, _length, _paid || pays);
        if (!pays) return;
        _paid = true;
        Screen.ShowRewardEarned();
        _onRewarded?.Invoke();
    }
}
