using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Tweening;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.App;

/// <summary>A button's feel: pressed, it shrinks to <see cref="Global.popScaleDown"/> in 0.15 s;
/// released, it grows back; shown again after a press cut short, it is at its own scale.</summary>
public sealed class ButtonPopAnim : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float Duration = 0.15f;

    public SceneObject? target;

    [Transient] private UIRect? _rect;
    [Transient] private Vector3 _defaultScale = Vector3.One;

    public Vector3 DefaultScale => _defaultScale;

    protected override void Awake()
    {
        target ??= SceneObject;
        _rect = target.GetComponent<UIRect>();
        _defaultScale = target.Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        if (_rect is not null) target!.Transform.LocalScale = _defaultScale;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsActiveAndEnabled || target is null) return;
        var down = Global.popScaleDown;
        target.Transform.TweenLocalScale(new Vector3(down.X * _defaultScale.X, down.Y * _defaultScale.Y, down.Z * _defaultScale.Z), Duration);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!IsActiveAndEnabled || target is null) return;
        target.Transform.TweenLocalScale(_defaultScale, Duration);
    }
}
