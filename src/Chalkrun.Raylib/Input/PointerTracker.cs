using System.Numerics;
using Chalkrun.Engine.Input;

namespace Chalkrun.Raylib.Input;

/// <summary>
/// Turns one button into the engine's pointer events: Down on the press, the position while it is held,
/// Up on the release. It is fed either every press and release as they happened (<see cref="Edge"/>, then
/// <see cref="Held"/> once per poll), or only the button's state at each poll (<see cref="Update"/>). A
/// release the window never saw (focus lost) ends the press on the first poll the button is found up.
/// </summary>
public sealed class PointerTracker(int pointerId)
{
    public int PointerId { get; } = pointerId;

    public bool IsDown { get; private set; }

    /// <summary>One press or release, in the order they happened: a press and release between two polls
    /// still give Down then Up.</summary>
    public void Edge(bool pressed, Vector2 position, List<PointerEvent> output)
    {
        if (pressed == IsDown) return;
        output.Add(new PointerEvent(pressed ? PointerEventKind.Down : PointerEventKind.Up, position, PointerId));
        IsDown = pressed;
    }

    /// <summary>After the edges of a poll: the position while held; a missed release ends the press.</summary>
    public void Held(bool held, Vector2 position, List<PointerEvent> output)
    {
        if (!IsDown) return;
        output.Add(new PointerEvent(held ? PointerEventKind.Move : PointerEventKind.Up, position, PointerId));
        if (!held) IsDown = false;
    }

    /// <summary>The button's state at one poll: pressed since the last, held now, released since the last.</summary>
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
