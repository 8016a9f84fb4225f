using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Platform;

namespace Chalkrun.Game.App;

/// <summary>Shows why progress is not being saved (a full disk, a read-only folder) for as long as that
/// lasts; nothing while the store saves. It rises above an ad banner along the bottom, which would hide it.</summary>
public sealed class SavingWarning : Component
{
    /// <summary>Canvas units between the banner's top and the warning's foot.</summary>
    public const float BannerGap = 6f;

    public UIText? text;
    public SceneObject? backdrop;
    /// <summary>What the warning lies over once it rises above the banner (the home screen's hint): hidden meanwhile.</summary>
    public SceneObject? covers;

    private string? _shown;
    [Transient] private Vector2? _restingPosition;
    [Transient] private HouseAdStage? _ads;

    protected override void Update()
    {
        var warning = Engine.StoreWarning;
        if (warning != _shown)
        {
            _shown = warning;
            if (text is not null) text.Text = warning ?? "";
            backdrop?.SetActive(warning is not null);
        }
        KeepAboveBanner();
    }

    private void KeepAboveBanner()
    {
        if (GetComponent<UIRect>() is not { } rect) return;
        _restingPosition ??= rect.AnchoredPosition;
        rect.AnchoredPosition = _restingPosition.Value;
        var risen = false;
        if (_shown is not null)
        {
            if (_ads is not { IsAlive: true }) _ads = Engine.Scene.FindObjectOfType<HouseAdStage>();
            // The banner runs from the window's foot, so its height is its top.
            if (_ads?.BannerPixels.Bottom is > 0f and var top)
            {
                var foot = rect.ScreenRect.Y;
                var scale = rect.Canvas?.ScaleFactor ?? 1f;
                if (foot < top + BannerGap * scale)
                {
                    rect.AnchoredPosition += new Vector2(0, (top - foot) / scale + BannerGap);
                    risen = true;
                }
            }
        }
        if (covers is not null && covers.ActiveSelf == risen) covers.SetActive(!risen);
    }
}
