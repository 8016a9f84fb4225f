/*
 * Plays the rewarded clip on the network's stage, which calls back once the clip has run its
 * length and again when it closes.
 */
namespace Chalkrun.Game.Platform;

internal sealed class HouseRewardedVideo(HouseAdNetwork network) : AdSlot(network, ""), IRewardBasedVideoAd
{
    public event Action? OnAdRewarded;
    public event Action? OnAdClosed;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        // Network.Load ignores a slot that is loading or showing, so the id must then stay with
        // the ad it was requested for.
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

    /// <summary>
    /// Closing before the clip's end also arrives here, without Rewarded having run.
    /// </summary>
    private void Closed()
    {
        Release();
        OnAdClosed?.Invoke();
    }
}
