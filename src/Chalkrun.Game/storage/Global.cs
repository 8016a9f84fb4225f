using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Chalkrun.Engine;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Storage;

/// <summary>
/// The game's settings and facts about the device, set once on first use, and the player's shared
/// state, read from and written to <see cref="SecuredPrefs"/> on every access (nothing is cached).
/// </summary>
public static class Global
{
    public const string logTag = "Global";

    /// <summary>Every key the game stores, in one place.</summary>
    public static class Keys
    {
        public const string Level = "Level";
        public const string TotalCoin = "TotalCoin";
        public const string PlayerExperience = "PlayerExperience";
        public const string LastRewardedLeague = "LastRewardedLeague";
        public const string IQ = "IQ";
        public const string SampleRes = "sampleRes";
        public const string PlayerLeagueIndex = "pLeagueI";
        public const string Vibration = "vibration";
        public const string League = "league";
        public const string Market = "market";
        /// <summary>The sound switch, stored as the vibration switch is: 1 on (the default), 0 off.</summary>
        public const string Sound = "sound";
        /// <summary>The pay of the last finished level until it is taken: "level coins IQ", empty once paid.
        /// Stored with the level's end, so a game that ends on the end screen still pays it at the next start.</summary>
        public const string PendingReward = "pendingReward";
        /// <summary>The larger-text switch: 1 on, 0 (the default) off.</summary>
        public const string LargeText = "largeText";

        public static readonly string[] All =
            [Level, TotalCoin, PlayerExperience, LastRewardedLeague, IQ, SampleRes, PlayerLeagueIndex, Vibration, League, Market, Sound, PendingReward, LargeText];
    }

    // Tuning: fixed for the life of the game.
    public const int leagueMinIQIncreaseForEachUser = 0;
    public const int leagueMaxIQIncreaseForEachUser = 3;
    public const int leagueMinIQAdditionOfNewLeague = 0;
    public const int leagueMaxIQAdditionOfNewLeague = 10;
    public const float overYResolutionIncreaseRatio = 0.47f;
    public const float minInterstitialAdSeconds = 40f;
    public static readonly Color halfOpacityColor = new(1, 1, 1, 0.5f);
    public static readonly Vector3 popScaleDown = new(0.85f, 0.85f, 0.85f);

    /// <summary>Display names of the league panel's bots.</summary>
    public static readonly List<string> spBotNames = [.. BotNames.All];

    /// <summary>Targeting keywords of every ad request (build-time setting <c>AdKeywords</c>).</summary>
    public static readonly List<string> adKeywords = BuildList("AdKeywords");

    /// <summary>Devices the ad network serves test ads to (build-time setting <c>AdTestDevices</c>).</summary>
    public static readonly List<string> adTestDevices = BuildList("AdTestDevices");

    // The settings below are set in one place, Initialize, which runs on first use.

    /// <summary>Number of points every gesture is resampled to.</summary>
    public static int rcSampleResolution;

    public static bool isOverYPhone;
    public static bool isLowMemoryDevice;
    public static bool lowerResolutionOnLowMemoryDevice;
    public static bool lowerQualityOnLowMemory;
    public static int adPerGame;

    /// <summary>The running engine's screen (a phone's size without one, for the command-line tools).</summary>
    public static int screenWidth => EngineContext.HasCurrent ? EngineContext.Current.Screen.Width : 540;

    /// <inheritdoc cref="screenWidth"/>
    public static int screenHeight => EngineContext.HasCurrent ? EngineContext.Current.Screen.Height : 960;

    /// <summary>The interstitials' cadence lives with the ads; without them there is nothing to count.</summary>
    public static int gameCount
    {
        get => ManagerAds.Instance?.gameCount ?? 0;
        set
        {
            if (ManagerAds.Instance is { } ads) ads.gameCount = value;
        }
    }

    /// <inheritdoc cref="gameCount"/>
    public static DateTime lastInterstitialShownDate
    {
        get => ManagerAds.Instance?.lastInterstitialShownDate ?? DateTime.Now;
        set
        {
            if (ManagerAds.Instance is { } ads) ads.lastInterstitialShownDate = value;
        }
    }

    static Global() => Initialize();

    private static EngineContext? _initializedFor;

    /// <summary>Runs the start-up sequence for the running engine unless it already ran for it
    /// (a new game in the same process, as tests play, starts from fresh settings).</summary>
    public static void EnsureInitialized()
    {
        if (!EngineContext.HasCurrent || !ReferenceEquals(_initializedFor, EngineContext.Current)) Initialize();
    }

    /// <summary>The settings' start-up sequence: defaults, the screen, the low-memory and tall-screen
    /// tests, the quality level and the stored sample resolution. Runs on first use; a new run of the
    /// game (or a test playing one) calls it again.</summary>
    private static bool _recordsPrepared;

    internal static void Initialize()
    {
        rcSampleResolution = 20;
        lowerResolutionOnLowMemoryDevice = false;
        lowerQualityOnLowMemory = false;
        adPerGame = int.TryParse(BuildSettingAttribute.Get("AdPerGame"), NumberStyles.None, CultureInfo.InvariantCulture, out var games) ? games : 3;

        // The league is first read as the end screen pays (the coin flight's first frame).
        if (!_recordsPrepared)
        {
            _recordsPrepared = true;
            _ = JsonRecords.PrepareInBackground<DMLeague>();
            _ = JsonRecords.PrepareInBackground<DMMarket>();
        }

        // Without a running engine (a command-line tool) there is no screen, device or store to ask.
        if (!EngineContext.HasCurrent) return;
        var engine = EngineContext.Current;
        var firstForThisEngine = !ReferenceEquals(_initializedFor, engine);
        _initializedFor = engine;

        isLowMemoryDevice = UtilScript.IsLowMemoryDevice();
        ApplyLowMemorySettings(engine);
        isOverYPhone = UtilScript.IsOverYPhone();
        if (firstForThisEngine) engine.Screen.Resized += () => FollowScreen(engine);
        rcSampleResolution = sampleResolution;
        UtilScript.Log(logTag,
            "Width: " + screenWidth + ", Height: " + screenHeight + ", isOverYPhone: " + (isOverYPhone ? "True" : "False") +
            ", isLowMemoryDevice: " + (isLowMemoryDevice ? "True" : "False"));
    }

    /// <summary>
    /// A phone's screen keeps its size; a desktop window does not. When the window changes size the
    /// screen facts follow, and the tall-screen flag with them, so the layouts that read it can follow too.
    /// </summary>
    internal static void FollowScreen(EngineContext engine)
    {
        if (!ReferenceEquals(_initializedFor, engine)) return;
        var wasTall = isOverYPhone;
        isOverYPhone = UtilScript.IsOverYPhone();
        if (wasTall != isOverYPhone)
            UtilScript.Log(logTag, "Width: " + screenWidth + ", Height: " + screenHeight + ", isOverYPhone: " + (isOverYPhone ? "True" : "False"));
    }

    private static List<string> BuildList(string setting) =>
        [.. BuildSettingAttribute.Get(setting).Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)];

    internal static void ApplyLowMemorySettings(EngineContext engine)
    {
        if (isLowMemoryDevice && lowerResolutionOnLowMemoryDevice)
        {
            var width = (int)(screenWidth / 1.4);
            var height = (int)(screenHeight / 1.4);
            engine.Screen.SetResolution(width, height, fullScreen: true);
            UtilScript.Log(logTag, "Low Memory Device Detected. New Resolution Setting. Width: " + width + ", Height: " + height);
            UtilScript.SetQualityLevel(0);
        }
        else if (engine.App.QualityLevel != 1)
        {
            UtilScript.SetQualityLevel(1);
        }
    }

    public static int sampleResolution
    {
        get => SecuredPrefs.GetInt(Keys.SampleRes, 20);
        set
        {
            SecuredPrefs.SetInt(Keys.SampleRes, value);
            rcSampleResolution = value;
        }
    }

    public static int playerLeagueIndex
    {
        get => SecuredPrefs.GetInt(Keys.PlayerLeagueIndex);
        set => SecuredPrefs.SetInt(Keys.PlayerLeagueIndex, value);
    }

    public static int playerIQ => SecuredPrefs.GetInt(Keys.IQ);

    /// <summary>The vibration switch: 1 on, anything else off. Writing it refreshes the switch's look.</summary>
    public static int vibration
    {
        get => SecuredPrefs.GetInt(Keys.Vibration, 0);
        set
        {
            SecuredPrefs.SetInt(Keys.Vibration, value);
            Maintainer.Instance?.UpdateSwitchVibration();
        }
    }

    /// <summary>The larger-text switch: 1 on, anything else off.</summary>
    public static int largeText
    {
        get => SecuredPrefs.GetInt(Keys.LargeText, 0);
        set => SecuredPrefs.SetInt(Keys.LargeText, value);
    }

    /// <summary>How much larger the interface's texts are drawn: a quarter larger with the switch on.</summary>
    public static float textScale => largeText == 1 ? 1.25f : 1f;

    /// <summary>The league panel's bots; generated around the player's IQ and stored when none is stored.</summary>
    public static DMLeague leagueInfo
    {
        get
        {
            var record = ReadRecord<DMLeague>(Keys.League, IsWholeLeague);
            if (record is not null) return record;
            record = new DMLeague();
            record.SetLeague(playerIQ);
            return record;
        }
        set => SecuredPrefs.SetString(Keys.League, JsonRecords.ToJson(value));
    }

    /// <summary>The store record; none until the store writes one.</summary>
    public static DMMarket? marketData
    {
        get => ReadRecord<DMMarket>(Keys.Market, m => m.ownedHats is not null && m.ownedNecklaces is not null);
        set => SecuredPrefs.SetString(Keys.Market, value is null ? "" : JsonRecords.ToJson(value));
    }

    public static bool canShowAd => adPerGame != 0;

    /// <summary>A league panel needs ten bots, each with a name and an IQ (a "null" list reads as none).</summary>
    private static bool IsWholeLeague(DMLeague league) =>
        league.players is { Count: 10 } players && league.iqs is { Count: 10 } && players.All(p => p is not null);

    // A record whose text cannot be read counts as missing; the log keeps the text, so nothing is lost unseen.
    // So does one that reads but lacks what its users need (a list that is null, a league without ten bots).
    private static T? ReadRecord<T>(string key, Func<T, bool>? isWhole = null) where T : class, new()
    {
        var text = SecuredPrefs.GetString(key);
        try
        {
            var record = JsonRecords.FromJson<T>(text);
            if (record is null || isWhole is null || isWhole(record)) return record;
            UtilScript.LogError(logTag, $"Stored \"{key}\" is not a whole record and is treated as missing. Its text: {Shorten(text)}");
            return null;
        }
        catch (JsonException e)
        {
            UtilScript.LogError(logTag,
                $"Stored \"{key}\" is not a readable record and is treated as missing ({e.Message}). Its text: {Shorten(text)}");
            return null;
        }
    }

    private static string Shorten(string text) => text.Length <= 300 ? text : text[..300] + "...";

    /// <summary>The store record: hats and necklaces owned and worn, stored as JSON under "market".</summary>
    [Serializable]
    public sealed class DMMarket
    {
        public int usedHat = -1;
        public int usedNecklace = -1;
        public List<int> ownedHats = [];
        public List<int> ownedNecklaces = [];
    }
}
