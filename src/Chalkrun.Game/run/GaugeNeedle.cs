using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.Run;

/// <summary>Shows a gauge's value as a needle across its width.</summary>
public sealed class GaugeNeedle : Component
{
    public UIRect? needle;

    protected override void LateUpdate()
    {
        if (needle is null || GetComponent<UISlider>() is not { } slider) return;
        needle.AnchorMin = needle.AnchorMax = new System.Numerics.Vector2(slider.NormalizedValue, 0.5f);
    }
}
