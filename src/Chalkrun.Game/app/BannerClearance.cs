using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.App;

/// <summary>
/// On a canvas: its full-window screens end where the ad banner begins, so no control or text of theirs
/// sits under the banner, at any window shape. A screen's own layout is anchored to its edges and follows.
/// </summary>
public sealed class BannerClearance : Component
{
    /// <summary>The screens kept clear: full-window rectangles.</summary>
    public List<UIRect> screens = [];

    /// <summary>Canvas units at the screens' edges that their own layout keeps free: a banner no taller
    /// than this covers nothing, and the screens move only by what it takes beyond.</summary>
    public float freeMargin = 70f;

    /// <summary>Window pixels the banner takes at the bottom and at the top now.</summary>
    public Func<(float Bottom, float Top)>? bannerPixels;

    [Transient] private Vector2 _applied = new(-1f);

    /// <summary>Canvas units kept clear at the bottom and at the top.</summary>
    public Vector2 Clearance => _applied;

    protected override void LateUpdate()
    {
        var (bottom, top) = bannerPixels?.Invoke() ?? (0f, 0f);
        var scale = GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        var clear = Vector2.Max(Vector2.Zero, new Vector2(bottom, top) / (scale > 0f ? scale : 1f) - new Vector2(freeMargin));
        if (Vector2.DistanceSquared(clear, _applied) < 0.01f) return;
        _applied = clear;
        foreach (var rect in screens)
        {
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, -(clear.X + clear.Y));
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, (clear.X - clear.Y) / 2f);
        }
    }
}
