/*
 * Plays a loaded interstitial on the network's stage and reports its closing.
 */
namespace Chalkrun.Game.Platform;

internal sealed class HouseInterstitial(HouseAdNetwork network, string adUnitId) : AdSlot(network, adUnitId), IInterstitialAd
{
    public event Action? OnAdClosed;

    public void LoadAd(AdRequest request) => Network.Load(this, AdFormat.Interstitial, request, () => { });

    public bool IsLoaded() => State == SlotState.Loaded;

    public void Show()
    {
        if (State != SlotState.Loaded || Creative is not { } ad) return;
        // The stage refuses while another full-window ad is on screen; returning before Consume
        // leaves the slot loaded, so Show can be tried again.
        if (!Network.Stage.TryPlayInterstitial(ad, Network.Settings.CloseDelaySeconds, Closed)) return;
        Consume();
    }

    private void Closed()
    {
        Release();
        OnAdClosed?.Invoke();
    }
}
