using Chalkrun.Engine;
using Chalkrun.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chalkrun.Raylib;

/// <summary>Reads Raylib's mouse and keyboard between frames and queues them on the engine, in the
/// engine's screen convention.</summary>
internal sealed class InputPump
{
    private static readonly (KeyboardKey From, Key To)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.S, Key.S), (KeyboardKey.F12, Key.F12),
    ];

    // On a desktop Raylib reports the mouse as touch point 0 as well, so the mouse alone is read.
    private readonly PointerTracker _mouse = new(0);
    private readonly List<PointerEvent> _events = [];

    public void Pump(EngineContext engine, int windowHeight)
    {
        _events.Clear();
        var position = ScreenSpace.ToEngine(GetMousePosition(), windowHeight);
        _mouse.Update(IsMouseButtonPressed(MouseButton.Left), IsMouseButtonDown(MouseButton.Left),
            IsMouseButtonReleased(MouseButton.Left), position, _events);
        foreach (var e in _events) engine.Input.QueuePointer(e);
        foreach (var (from, to) in Keys)
            if (IsKeyPressed(from)) engine.Input.QueueKey(to);
    }
}
