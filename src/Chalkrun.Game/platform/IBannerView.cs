/*
 * A banner whose loading and visibility are controlled separately, with an event for a filled
 * load.
 */
namespace Chalkrun.Game.Platform;

public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    event Action? OnAdLoaded;
}
