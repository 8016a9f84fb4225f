using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.UI;

/// <summary>Forwards pointer events of its rectangle to listeners (a screen-wide press area, a drawing
/// surface): the press, every move while pressed (wherever the pointer goes) and the release.</summary>
public sealed class UIPointerArea : Component, IPointerDownHandler, IPointerMoveHandler, IPointerUpHandler
{
    [field: Transient] public event Action<PointerEventData>? Down;
    [field: Transient] public event Action<PointerEventData>? Move;
    [field: Transient] public event Action<PointerEventData>? Up;

    public void OnPointerDown(PointerEventData e) => Down?.Invoke(e);
    public void OnPointerMove(PointerEventData e) => Move?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => Up?.Invoke(e);
}
