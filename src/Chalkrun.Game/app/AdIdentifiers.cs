using Chalkrun.Game.Storage;

namespace Chalkrun.Game.App;

/// <summary>The ad network's identifiers, compiled into the build.</summary>
public static class AdIdentifiers
{
    public static readonly string AppId = BuildSettingAttribute.Get("AdAppId");
    public static readonly string BannerUnitId = BuildSettingAttribute.Get("AdBannerUnitId");
    public static readonly string InterstitialUnitId = BuildSettingAttribute.Get("AdInterstitialUnitId");
    public static readonly string RewardedUnitId = BuildSettingAttribute.Get("AdRewardedUnitId");
}
