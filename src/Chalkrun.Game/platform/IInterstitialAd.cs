/*
 * A full-window ad that is loaded ahead, checked with IsLoaded, then shown.
 */
namespace Chalkrun.Game.Platform;

public interface IInterstitialAd
{
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    event Action? OnAdClosed;
}
