using Chalkrun.Engine.Scene;

namespace Chalkrun.Game.Platform;

/// <summary>
/// The pictures of the house ads, built with the game's other screens: the stage decides which ad is on
/// screen, for how long and when it pays; the screen shows it. Made by the network's screen builder on the
/// stage's canvas, with the close control wired to <c>close</c>.
/// </summary>
public interface IHouseAdScreen
{
    bool BannerShown { get; }

    /// <summary>Window pixels the banner takes at the bottom and at the top (0 where it is not).</summary>
    (float Bottom, float Top) BannerPixels { get; }

    void ShowBanner(HouseAd ad, AdPosition position);

    void HideBanner();

    /// <summary>The interstitial comes, its close control waiting; <paramref name="clicked"/> is its action.</summary>
    void ShowInterstitial(HouseAd ad, Action clicked);

    void ShowRewarded(HouseAd ad);

    /// <summary>The interstitial and the rewarded clip go.</summary>
    void HideFullWindow();

    /// <summary>The interstitial after <paramref name="elapsed"/> of its <paramref name="closeDelay"/> seconds.</summary>
    void ShowInterstitialAt(float elapsed, float closeDelay);

    /// <summary>The clip after <paramref name="elapsed"/> of its <paramref name="length"/> seconds; a paid one
    /// counts down no more.</summary>
    void ShowRewardedAt(float elapsed, float length, bool paid);

    /// <summary>The reward has been paid: the clip says so.</summary>
    void ShowRewardEarned();
}
