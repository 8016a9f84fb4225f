/*
 * Shows a banner once it is both wanted and loaded, in whichever order Show and the load's answer
 * come; each change runs through Refresh, which draws or hides the strip.
 */
namespace Chalkrun.Game.Platform;

internal sealed class HouseBanner(HouseAdNetwork network, string adUnitId, AdPosition position)
    : AdSlot(network, adUnitId), IBannerView
{
    private bool _wanted;

    public event Action? OnAdLoaded;

    public void LoadAd(AdRequest request) =>
        Network.Load(this, AdFormat.Banner, request, () =>
        {
            // Refreshing before the event means a listener finds a wanted banner already on the
            // stage.
            Refresh();
            OnAdLoaded?.Invoke();
        });

    public void Show()
    {
        _wanted = true;
        Refresh();
    }

    public void Hide()
    {
        _wanted = false;
        Refresh();
    }

    private void Refresh()
    {
        if (_wanted && State == SlotState.Loaded && Creative is { } ad) Network.Stage.ShowBanner(ad, position);
        else Network.HideBanner();
    }
}
