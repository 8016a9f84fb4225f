using Chalkrun.Engine;
using Chalkrun.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chalkrun.Raylib;

/// <summary>
/// Reads Raylib's mouse and keyboard and queues them on the engine, in the engine's screen convention.
/// Raylib only sees what changed between two polls of its input, so a press and release inside one
/// frame would be lost: the host samples after every poll (the frame's own, and the extra ones it makes
/// while it waits for the next frame) and hands the whole lot to the engine at the frame's start.
/// </summary>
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
    private readonly List<PointerEvent> _pending = [];
    private readonly List<Key> _pendingKeys = [];
    private readonly List<PointerEvent> _sample = [];

    /// <summary>An Escape press seen since the last hand-over.</summary>
    public bool EscapePressed { get; private set; }

    /// <summary>Reads what Raylib's last poll saw.</summary>
    public void Sample(int windowHeight)
    {
        _sample.Clear();
        var position = ScreenSpace.ToEngine(GetMousePosition(), windowHeight);
        _mouse.Update(IsMouseButtonPressed(MouseButton.Left), IsMouseButtonDown(MouseButton.Left),
            IsMouseButtonReleased(MouseButton.Left), position, _sample);
        // Between frames a held button gives one position per poll; the frame needs only the latest.
        foreach (var e in _sample)
        {
            if (e.Kind == PointerEventKind.Move && _pending.Count > 0 && _pending[^1].Kind == PointerEventKind.Move)
                _pending[^1] = e;
            else _pending.Add(e);
        }
        foreach (var (from, to) in Keys)
        {
            if (!IsKeyPressed(from)) continue;
            _pendingKeys.Add(to);
            if (to == Key.Escape) EscapePressed = true;
        }
    }

    /// <summary>Queues everything sampled since the last call on the engine.</summary>
    public void Pump(EngineContext engine)
    {
        foreach (var e in _pending) engine.Input.QueuePointer(e);
        foreach (var k in _pendingKeys) engine.Input.QueueKey(k);
        _pending.Clear();
        _pendingKeys.Clear();
        EscapePressed = false;
    }
}
