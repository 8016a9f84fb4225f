using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.App;

/// <summary>
/// On a tall screen this element takes the anchored position of a reference rectangle. When a desktop
/// window changes between tall and not, the element moves between the two positions.
/// </summary>
public sealed class OverYPhoneRect : Component
{
    public UIRect? overYRectTransform;

    [Transient] private Vector2 _normalPosition;
    [Transient] private bool _appliedTall;
    [Transient] private bool _started;

    protected override void Start()
    {
        if (GetComponent<UIRect>() is not { } rect) return;
        _normalPosition = rect.AnchoredPosition;
        _started = true;
        _appliedTall = false;
        Apply(rect);
        Engine.Screen.Resized += OnScreenShapeMaybeChanged;
    }

    protected override void OnDestroy()
    {
        if (_started) Engine.Screen.Resized -= OnScreenShapeMaybeChanged;
    }

    private void Apply(UIRect rect)
    {
        if (Global.isOverYPhone && overYRectTransform is not null)
        {
            rect.AnchoredPosition = overYRectTransform.AnchoredPosition;
            _appliedTall = true;
        }
        else if (_appliedTall)
        {
            rect.AnchoredPosition = _normalPosition;
            _appliedTall = false;
        }
    }

    private void OnScreenShapeMaybeChanged()
    {
        if (Global.isOverYPhone != _appliedTall && GetComponent<UIRect>() is { } rect) Apply(rect);
    }
}
