using System.Globalization;
using System.Numerics;
using Chalkrun.Engine;
using Chalkrun.Engine.Input;
using Chalkrun.Raylib.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chalkrun.Raylib.Input;

/// <summary>
/// Reads Raylib's mouse and keyboard and queues them on the engine, in the engine's screen convention.
/// The host samples after every poll of the window's input (the frame's own, and the extra ones it makes
/// while it waits for the next frame) and hands the whole lot to the engine at the frame's start. Button
/// presses and releases come from <see cref="MouseButtonHook"/> when it is installed, so a press and
/// release inside one poll still make a click; keys come from Raylib's queue of presses, which keeps a
/// tap that was released before the poll ended. F11 and Alt+Enter ask for fullscreen instead of reaching
/// the game.
/// </summary>
internal sealed class InputPump
{
    private static readonly Dictionary<KeyboardKey, Key> Keys = new()
    {
        [KeyboardKey.Escape] = Key.Escape, [KeyboardKey.Space] = Key.Space, [KeyboardKey.Enter] = Key.Enter,
        [KeyboardKey.KpEnter] = Key.Enter, [KeyboardKey.Left] = Key.Left, [KeyboardKey.Right] = Key.Right,
        [KeyboardKey.Up] = Key.Up, [KeyboardKey.Down] = Key.Down, [KeyboardKey.S] = Key.S, [KeyboardKey.F12] = Key.F12,
    };

    // On a desktop Raylib reports the mouse as touch point 0 as well, so the mouse alone is read.
    private readonly PointerTracker _mouse = new(0);
    private readonly List<PointerEvent> _pending = [];
    private readonly List<Key> _pendingKeys = [];
    private readonly List<PointerEvent> _sample = [];
    private readonly List<MouseButtonHook.ButtonEvent> _buttons = [];
    private bool _altWasDown;

    // CHALKRUN_POINTER_TRACE=FILE: each frame's start rewrites FILE with the frame's number and the pointer it
    // starts with, so a test drawing with the real pointer moves on only once the game has seen each spot.
    private readonly string? _tracePath = Environment.GetEnvironmentVariable("CHALKRUN_POINTER_TRACE") is { Length: > 0 } trace ? trace : null;
    private long _traceFrame;
    private Vector2 _windowPosition;
    private bool _buttonDown;

    /// <summary>An Escape press seen since the last hand-over.</summary>
    public bool EscapePressed { get; private set; }

    /// <summary>F11 or Alt+Enter presses seen since the last hand-over.</summary>
    public int FullScreenToggles { get; private set; }

    /// <summary>Reads what Raylib's last poll saw.</summary>
    public void Sample(int windowHeight)
    {
        _sample.Clear();
        _windowPosition = GetMousePosition();
        _buttonDown = IsMouseButtonDown(MouseButton.Left);
        var position = ScreenSpace.ToEngine(_windowPosition, windowHeight);
        if (MouseButtonHook.Installed)
        {
            _buttons.Clear();
            MouseButtonHook.Drain(_buttons);
            foreach (var b in _buttons)
                if (b.Button == (int)MouseButton.Left) _mouse.Edge(b.Pressed, ScreenSpace.ToEngine(b.Position, windowHeight), _sample);
            _mouse.Held(IsMouseButtonDown(MouseButton.Left), position, _sample);
        }
        else
        {
            _mouse.Update(IsMouseButtonPressed(MouseButton.Left), IsMouseButtonDown(MouseButton.Left),
                IsMouseButtonReleased(MouseButton.Left), position, _sample);
        }
        // Between frames a held button gives one position per poll; the frame needs only the latest.
        foreach (var e in _sample)
        {
            if (e.Kind == PointerEventKind.Move && _pending.Count > 0 && _pending[^1].Kind == PointerEventKind.Move)
                _pending[^1] = e;
            else _pending.Add(e);
        }
        // Alt held at the last poll, now, or pressed earlier in this one: a quick Alt+Enter can be over
        // (Enter and Alt both let go) before the poll that sees the Enter ends.
        var altDown = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        var alt = altDown || _altWasDown;
        _altWasDown = altDown;
        for (var k = (KeyboardKey)GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)GetKeyPressed())
        {
            if (k is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true;
            if (k == KeyboardKey.F11 || (alt && k is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                FullScreenToggles++;
                continue;
            }
            if (!Keys.TryGetValue(k, out var key)) continue;
            _pendingKeys.Add(key);
            if (key == Key.Escape) EscapePressed = true;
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
        FullScreenToggles = 0;
        if (_tracePath is not null) WriteTrace(_tracePath);
    }

    private void WriteTrace(string path)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{_traceFrame++} {MathF.Round(_windowPosition.X)} {MathF.Round(_windowPosition.Y)} {(_buttonDown ? 1 : 0)}\n");
        try
        {
            File.WriteAllText(path, line);
        }
        catch (IOException)
        {
            // A reader holding the file this frame: the next frame writes it again.
        }
    }
}
