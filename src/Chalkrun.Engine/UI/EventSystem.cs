using System.Numerics;
using Chalkrun.Engine.Input;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.UI;

/// <summary>
/// Sends pointer presses to the UI: the top-most shown element under the pointer that takes pointer
/// events gets them, passed up to the nearest ancestor with a handler. The element that got the press
/// gets the moves and the release wherever they happen, and a click when the release is over it too.
/// </summary>
internal sealed class EventSystem
{
    private readonly Dictionary<int, SceneObject> _pressed = [];
    private readonly List<IPointerMoveHandler> _movers = [];

    public void Dispatch(SceneGraph scene, IReadOnlyList<PointerEvent> events)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var data = new PointerEventData(e.PointerId, e.Position);
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                {
                    var hit = RaycastHandlerObject<IPointerDownHandler>(scene, e.Position, out _);
                    if (hit is null) break;
                    _pressed[e.PointerId] = hit;
                    // Every handler on the pressed object hears the press, as every one hears the release.
                    foreach (var h in hit.GetComponents<IPointerDownHandler>())
                        if (h is not Component c || c.IsActiveAndEnabled) h.OnPointerDown(data);
                    break;
                }
                case PointerEventKind.Move:
                {
                    if (!_pressed.TryGetValue(e.PointerId, out var pressed) || !pressed.IsAlive) break;
                    // One a frame while a finger moves: the handlers are gathered into a list kept for it.
                    _movers.Clear();
                    pressed.GetComponents(_movers);
                    foreach (var h in _movers)
                        if (h is Component { IsActiveAndEnabled: true }) h.OnPointerMove(data);
                    _movers.Clear();
                    break;
                }
                case PointerEventKind.Up:
                {
                    if (!_pressed.Remove(e.PointerId, out var pressed)) break;
                    if (!pressed.IsAlive) break;
                    foreach (var h in pressed.GetComponents<IPointerUpHandler>()) h.OnPointerUp(data);
                    var under = RaycastHandlerObject<IPointerClickHandler>(scene, e.Position, out var click);
                    if (under is not null && ReferenceEquals(under, pressed) && pressed.ActiveInHierarchy) click!.OnPointerClick(data);
                    break;
                }
            }
        }
    }

    /// <summary>Raycast: the element drawn last under the point wins; then the handler is looked for upwards.</summary>
    private static SceneObject? RaycastHandlerObject<T>(SceneGraph scene, Vector2 point, out T? handler) where T : class
    {
        handler = null;
        var top = UIRaycast.TopElementAt(scene, point);
        for (var t = top?.Transform; t is not null; t = t.Parent)
        {
            var candidates = t.SceneObject.GetComponents<T>();
            var enabled = candidates.FirstOrDefault(c => c is Component { IsActiveAndEnabled: true });
            if (enabled is not null)
            {
                handler = enabled;
                return t.SceneObject;
            }
        }
        return null;
    }
}
