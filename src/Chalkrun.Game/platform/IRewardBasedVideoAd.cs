namespace Chalkrun.Game.Platform;

public interface IRewardBasedVideoAd
{
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
    /// <summary>The video was watched to its end: pay the reward. Raised at most once per show.</summary>
    event Action? OnAdRewarded;
    event Action? OnAdClosed;
}
