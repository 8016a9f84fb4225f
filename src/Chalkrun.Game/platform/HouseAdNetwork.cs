using System.Globalization;
using Chalkrun.Engine;
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Platform;

/// <summary>How the house-ad network behaves.</summary>
public sealed record HouseAdSettings
{
    /// <summary>Share of loads that get an ad (0 to 1); the rest fail, as a real network's often do.</summary>
    public float FillRate { get; init; } = 0.8f;

    /// <summary>Seconds of game time from a load request to its answer.</summary>
    public float LoadDelaySeconds { get; init; } = 1.5f;

    /// <summary>Seconds before an interstitial offers its close control.</summary>
    public float CloseDelaySeconds { get; init; } = 3f;

    /// <summary>Length of the rewarded clip in seconds; the reward is paid when it has played out.</summary>
    public float RewardedClipSeconds { get; init; } = 6f;

    /// <summary>Seed of the fill and creative choices; null draws one.</summary>
    public int? Seed { get; init; }

    /// <summary>The ads to show; null reads the shipped ones when the first ad is loaded.</summary>
    public IReadOnlyList<HouseAd>? Creatives { get; init; }

    /// <summary>The settings compiled into the build (fill rate from <c>HouseAdFillRate</c>).</summary>
    public static HouseAdSettings FromBuild(int? seed = null)
    {
        var text = BuildSettingAttribute.Get("HouseAdFillRate");
        var fill = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f is >= 0f and <= 1f ? f : 0.8f;
        return new HouseAdSettings { FillRate = fill, Seed = seed };
    }
}

/// <summary>
/// The embedded ad network: it shows the game's own house ads, drawn in the window with the engine's
/// UI on a canvas above everything else. Loads answer after a short delay in game time and fail at
/// the rate the settings give; a banner strip sits at the bottom; an interstitial covers the window
/// and offers its close control after a few seconds; the rewarded video plays a short clip with a
/// countdown and pays when it has played out. Everything runs on the main thread.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public const string logTag = "HouseAdNetwork";

    private readonly HouseAdSettings _settings;
    private readonly Random _random;
    private IReadOnlyList<HouseAd>? _creatives;
    private HouseAdStage? _stage;
    private readonly HouseRewardedVideo _rewarded;

    public HouseAdNetwork(HouseAdSettings? settings = null)
    {
        _settings = settings ?? new HouseAdSettings();
        _random = _settings.Seed is { } seed ? new Random(seed) : new Random();
        _creatives = _settings.Creatives;
        _rewarded = new HouseRewardedVideo(this);
    }

    public HouseAdSettings Settings => _settings;

    public string? AppId { get; private set; }
    public bool PauseOnBackground { get; private set; }

    /// <summary>The last request each kind of ad was loaded with (the keywords and test devices it carried).</summary>
    public AdRequest? LastRequest { get; private set; }

    /// <summary>The ad covering the window now, if any.</summary>
    public AdFormat? OnScreen => _stage is { IsAlive: true } s ? s.OnScreen : null;

    /// <summary>Whether a banner is on screen now.</summary>
    public bool BannerOnScreen => _stage is { IsAlive: true } s && s.BannerShown;

    public void SetAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void Initialize(string appId)
    {
        AppId = appId;
        UtilScript.Log(logTag, $"Initialised for {appId}: {Creatives.Count} house ads, fill rate {_settings.FillRate.ToString(CultureInfo.InvariantCulture)}");
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new HouseBanner(this, adUnitId, position);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId);

    public IRewardBasedVideoAd RewardBasedVideo => _rewarded;

    private IReadOnlyList<HouseAd> Creatives
    {
        get
        {
            if (_creatives is not null) return _creatives;
            var problems = new List<string>();
            _creatives = EngineContext.HasCurrent ? HouseAdCreatives.Load(EngineContext.Current.Resources, problems) : [];
            foreach (var p in problems) UtilScript.LogError(logTag, p);
            return _creatives;
        }
    }

    /// <summary>The canvas of the current scene, made when first needed (a new scene gets a new one).</summary>
    internal HouseAdStage Stage
    {
        get
        {
            if (_stage is { IsAlive: true } && ReferenceEquals(_stage.SceneObject.Scene, EngineContext.Current.Scene)) return _stage;
            _stage = HouseAdStage.Create(EngineContext.Current.Scene);
            return _stage;
        }
    }

    internal void HideBanner()
    {
        if (_stage is { IsAlive: true } stage) stage.HideBanner();
    }

    /// <summary>Asks for an ad of a format: after the load delay the slot holds one, or, unfilled, nothing.
    /// A slot already loading or on screen keeps what it has.</summary>
    internal void Load(AdSlot slot, AdFormat format, AdRequest request, Action onLoaded)
    {
        LastRequest = request;
        if (slot.IsLoading || slot.State == SlotState.Showing) return;
        var stage = Stage;
        var generation = slot.BeginLoading(stage);
        stage.Invoke("Load" + format, _settings.LoadDelaySeconds, () =>
        {
            if (!slot.IsCurrentLoad(generation)) return;
            var ad = Pick(format);
            if (ad is null)
            {
                slot.Fail();
                UtilScript.Log(logTag, $"No fill for the {Describe(format)} ({slot.AdUnitId})");
                return;
            }
            slot.Fill(ad);
            onLoaded();
        });
    }

    private HouseAd? Pick(AdFormat format)
    {
        if (_random.NextDouble() >= _settings.FillRate) return null;
        var candidates = Creatives.Where(c => c.Formats.Contains(format)).ToList();
        return candidates.Count == 0 ? null : candidates[_random.Next(candidates.Count)];
    }

    internal static string Describe(AdFormat format) => format switch
    {
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        _ => "rewarded video",
    };
}

internal enum SlotState { Empty, Loading, Loaded, Showing }

/// <summary>One ad object of the network: what it holds and whether a load is on its way.</summary>
internal abstract class AdSlot(HouseAdNetwork network, string adUnitId)
{
    protected readonly HouseAdNetwork Network = network;
    private HouseAdStage? _loadingOn;
    private int _generation;

    public string AdUnitId { get; protected set; } = adUnitId;
    public SlotState State { get; protected set; }
    public HouseAd? Creative { get; private set; }

    /// <summary>A load whose scene went away (its answer was dropped with it) no longer counts.</summary>
    public bool IsLoading => State == SlotState.Loading && _loadingOn is { IsAlive: true };

    public int BeginLoading(HouseAdStage stage)
    {
        State = SlotState.Loading;
        _loadingOn = stage;
        return ++_generation;
    }

    public bool IsCurrentLoad(int generation) => generation == _generation && State == SlotState.Loading;

    public void Fill(HouseAd ad)
    {
        Creative = ad;
        State = SlotState.Loaded;
    }

    public void Fail() => State = SlotState.Empty;

    protected void Consume() => State = SlotState.Showing;

    protected void Release()
    {
        State = SlotState.Empty;
        Creative = null;
    }
}

internal sealed class HouseBanner(HouseAdNetwork network, string adUnitId, AdPosition position)
    : AdSlot(network, adUnitId), IBannerView
{
    private bool _wanted;

    public event Action? OnAdLoaded;

    public void LoadAd(AdRequest request) =>
        Network.Load(this, AdFormat.Banner, request, () =>
        {
            Refresh();
            OnAdLoaded?.Invoke();
        });

    public void Show()
    {
        _wanted = true;
        Refresh();
    }

    public void Hide()
    {
        _wanted = false;
        Refresh();
    }

    private void Refresh()
    {
        if (_wanted && State == SlotState.Loaded && Creative is { } ad) Network.Stage.ShowBanner(ad, position);
        else Network.HideBanner();
    }
}

internal sealed class HouseInterstitial(HouseAdNetwork network, string adUnitId) : AdSlot(network, adUnitId), IInterstitialAd
{
    public event Action? OnAdClosed;

    public void LoadAd(AdRequest request) => Network.Load(this, AdFormat.Interstitial, request, () => { });

    public bool IsLoaded() => State == SlotState.Loaded;

    public void Show()
    {
        if (State != SlotState.Loaded || Creative is not { } ad) return;
        if (!Network.Stage.TryPlayInterstitial(ad, Network.Settings.CloseDelaySeconds, Closed)) return;
        Consume();
    }

    private void Closed()
    {
        Release();
        OnAdClosed?.Invoke();
    }
}

internal sealed class HouseRewardedVideo(HouseAdNetwork network) : AdSlot(network, ""), IRewardBasedVideoAd
{
    public event Action? OnAdRewarded;
    public event Action? OnAdClosed;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        if (!IsLoading && State != SlotState.Showing) AdUnitId = adUnitId;
        Network.Load(this, AdFormat.Rewarded, request, () => { });
    }

    public bool IsLoaded() => State == SlotState.Loaded;

    public void Show()
    {
        if (State != SlotState.Loaded || Creative is not { } ad) return;
        if (!Network.Stage.TryPlayRewarded(ad, Network.Settings.RewardedClipSeconds, Rewarded, Closed)) return;
        Consume();
    }

    private void Rewarded() => OnAdRewarded?.Invoke();

    private void Closed()
    {
        Release();
        OnAdClosed?.Invoke();
    }
}
