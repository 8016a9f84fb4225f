using System.Numerics;
using Chalkrun.Engine.Input;

namespace Chalkrun.Raylib;

/// <summary>
/// Turns the state of one button (pressed this frame, held, released this frame) into the engine's
/// pointer events: Down on the press, the position every frame it is held, Up on the release. A press
/// and release between two frames still gives Down then Up; a release the window never saw (focus lost)
/// ends the press on the first frame the button is found up.
/// </summary>
public sealed class PointerTracker(int pointerId)
{
    public int PointerId { get; } = pointerId;

    public bool IsDown { get; private set; }

    public void Update(bool pressed, bool held, bool released, Vector2 position, List<PointerEvent> output)
    {
        if ((pressed || held) && !IsDown)
        {
            output.Add(new PointerEvent(PointerEventKind.Down, position, PointerId));
            IsDown = true;
        }
        else if (IsDown && held && !released)
        {
            output.Add(new PointerEvent(PointerEventKind.Move, position, PointerId));
        }
        if (IsDown && (released || !held))
        {
            output.Add(new PointerEvent(PointerEventKind.Up, position, PointerId));
            IsDown = false;
        }
    }
}
