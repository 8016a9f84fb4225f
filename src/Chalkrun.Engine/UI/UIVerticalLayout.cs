using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.UI;

/// <summary>Stacks the children's rectangles from the top down, each the parent's width and
/// <see cref="RowHeight"/> high, <see cref="Spacing"/> apart; kept in place every frame, so rows added
/// or removed take their places at once.</summary>
public sealed class UIVerticalLayout : Component
{
    public float RowHeight = 60f;
    public float Spacing = 8f;
    public float Padding = 0f;

    protected internal override void LateUpdate() => Arrange();

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var index = 0;
        foreach (var child in Transform.Children)
        {
            var obj = child.SceneObject;
            if (obj.IsDestroyPending || !obj.ActiveSelf || obj.GetComponent<UIRect>() is not { } rect) continue;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(-2 * Padding, RowHeight);
            rect.AnchoredPosition = new Vector2(0, -Padding - index * (RowHeight + Spacing));
            index++;
        }
    }
}
