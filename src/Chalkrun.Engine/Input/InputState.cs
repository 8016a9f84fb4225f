using System.Numerics;

namespace Chalkrun.Engine.Input;

public enum PointerEventKind { Down, Move, Up }

/// <summary>A pointer event in screen pixels, origin at the bottom left, y up.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, int PointerId = 0);

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>A finger (or the mouse button) on the screen this frame.</summary>
public readonly record struct Touch(int PointerId, Vector2 Position, TouchPhase Phase);

/// <summary>Keys the game and tools use.</summary>
public enum Key { None, Escape, Space, Enter, Left, Right, Up, Down, S, F12 }

/// <summary>
/// Pointer and keyboard input of the current frame. Hosts queue events between frames; the frame loop
/// takes them once, at the start of the frame's update phase, so every component sees the same state.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> _queued = [];
    private readonly List<PointerEvent> _frameEvents = [];
    private readonly Dictionary<int, (Vector2 Position, TouchPhase Phase)> _touches = [];
    private readonly HashSet<Key> _queuedKeys = [];
    private readonly HashSet<Key> _pressedKeys = [];
    private readonly List<int> _touchIds = [];

    /// <summary>Pointer events of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> FrameEvents => _frameEvents;

    /// <summary>Where the pointer last was.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown => _touches.Count > 0;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index)
    {
        var (id, t) = _touches.OrderBy(k => k.Key).ElementAt(index);
        return new Touch(id, t.Position, t.Phase);
    }

    public bool WasKeyPressed(Key key) => _pressedKeys.Contains(key);

    // ---- host side ----

    public void QueuePointer(PointerEvent e) => _queued.Add(e);

    public void QueueKey(Key key) => _queuedKeys.Add(key);

    /// <summary>Takes the queued events into this frame's state.</summary>
    internal void BeginFrame()
    {
        _frameEvents.Clear();
        _pressedKeys.Clear();
        if (_touches.Count > 0)
        {
            _touchIds.Clear();
            _touchIds.AddRange(_touches.Keys);
            foreach (var id in _touchIds)
            {
                var t = _touches[id];
                if (t.Phase == TouchPhase.Ended) _touches.Remove(id);
                else _touches[id] = (t.Position, TouchPhase.Stationary);
            }
        }

        foreach (var e in _queued)
        {
            _frameEvents.Add(e);
            PointerPosition = e.Position;
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    _touches[e.PointerId] = (e.Position, TouchPhase.Began);
                    break;
                case PointerEventKind.Move when _touches.TryGetValue(e.PointerId, out var t):
                    _touches[e.PointerId] = (e.Position, t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved);
                    break;
                case PointerEventKind.Up when _touches.ContainsKey(e.PointerId):
                    _touches[e.PointerId] = (e.Position, TouchPhase.Ended);
                    break;
            }
        }
        _queued.Clear();
        if (_queuedKeys.Count == 0) return;
        foreach (var k in _queuedKeys) _pressedKeys.Add(k);
        _queuedKeys.Clear();
    }
}
