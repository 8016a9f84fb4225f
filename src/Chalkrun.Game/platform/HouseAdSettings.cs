using System.Globalization;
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
