using System.Globalization;
using Chalkrun.Engine;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Platform;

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
    private readonly Func<Transform, Action, IHouseAdScreen> _buildScreen;

    /// <param name="buildScreen">Builds the ads' pictures on a stage's canvas (the close control given).</param>
    public HouseAdNetwork(HouseAdSettings settings, Func<Transform, Action, IHouseAdScreen> buildScreen)
    {
        _settings = settings;
        _buildScreen = buildScreen;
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
            _stage = HouseAdStage.Create(EngineContext.Current.Scene, _buildScreen);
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
