using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Input;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;
using Chalkrun.Game.Track;

namespace Chalkrun.Game.Tools.Autoplay;

/// <summary>
/// A built-in player: it presses PLAY, and during a run looks ahead to the next wall (its digit, or the
/// answer of its question) and draws that digit in time, through the same pointer path the mouse takes
/// (a press, a move a frame, a release). With <see cref="missProbability"/> it draws a wrong digit instead.
/// </summary>
public sealed class AutoPlayer : Component
{
    public const string logTag = "AutoPlayer";

    /// <summary>Chance that a wall gets a wrong digit.</summary>
    public float missProbability;
    public UIButton? playButton;
    /// <summary>Metres before a wall where drawing for it may start, and the least room worth drawing in.</summary>
    public float lookAhead = 36f;
    public float leastRoom = 4f;

    [Transient] private Handwriting? _hand;
    [Transient] private readonly Queue<PointerEvent?> _events = new();
    [Transient] private SceneObject? _map;
    [Transient] private readonly List<(Component Wall, float At)> _walls = [];
    [Transient] private readonly Dictionary<Component, int> _targets = [];
    [Transient] private bool _pressedPlay;
    [Transient] private double _homeSince = -1;
    [Transient] private double _settleUntil;
    [Transient] private bool _drew;

    protected override void Awake() => _hand = new Handwriting(Engine.Resources);

    protected override void Update()
    {
        if (_events.Count > 0)
        {
            if (_events.Dequeue() is { } e) Engine.Input.QueuePointer(e);
            return;
        }
        if (CharacterControl.Instance is not { } c || c.ActiveMap is null) return;
        if (!ReferenceEquals(_map, c.ActiveMap)) NewMap(c.ActiveMap);
        if (c.ActiveUIPanel == CharacterControl.UIPanel.Home) PressPlay();
        else if (c.isDrawingActive) PlayTheRun(c);
    }

    private void NewMap(SceneObject map)
    {
        _map = map;
        _walls.Clear();
        _targets.Clear();
        _pressedPlay = false;
        _homeSince = -1;
    }

    private void PressPlay()
    {
        if (_pressedPlay || playButton is not { IsActiveAndEnabled: true } play || play.GetComponent<UIRect>() is not { } rect) return;
        // A moment on the home screen first, as a player takes.
        var now = Engine.Time.UnscaledTime;
        if (_homeSince < 0) _homeSince = now;
        if (now - _homeSince < 0.6) return;
        var spot = rect.ScreenRect.Center;
        _events.Enqueue(new PointerEvent(PointerEventKind.Down, spot));
        _events.Enqueue(new PointerEvent(PointerEventKind.Up, spot));
        _pressedPlay = true;
        UtilScript.Log(logTag, "Pressing PLAY");
    }

    private void PlayTheRun(CharacterControl c)
    {
        if (c.isFeverActive || c.isFinishJumpActivated || _hand is null) return;
        if (DrawControl.Instance is not { Stage: DrawControl.DrawingStages.NotStarted }) return;
        // After a drawing the carried digit changes a moment later: wait for it before judging again.
        if (_drew)
        {
            _drew = false;
            _settleUntil = Engine.Time.ScaledTime + 0.3;
        }
        if (Engine.Time.ScaledTime < _settleUntil) return;
        if (_walls.Count == 0) FindWalls(c);
        var runner = c.pathFollower?.distanceTravelled ?? 0f;
        foreach (var (wall, at) in _walls)
        {
            if (at < runner - 0.5f || !wall.IsAlive) continue;
            var gap = at - runner;
            if (gap > lookAhead) return;
            var target = TargetFor(wall);
            if (c.ActiveNumber == target || gap < leastRoom || !_hand.Has(target)) return;
            Draw(target, at);
            return;
        }
    }

    private void FindWalls(CharacterControl c)
    {
        if (c.ActiveMap?.GetComponent<MapsScript>()?.path is not { } path) return;
        var walls = c.ActiveMap.GetComponentsInChildren<ObstacleControl>().Cast<Component>()
            .Concat(c.ActiveMap.GetComponentsInChildren<CheckAnswer>());
        _walls.AddRange(walls.Select(w => (w, path.GetClosestDistanceAlongPath(w.Transform.Position))).OrderBy(w => w.Item2));
    }

    private int TargetFor(Component wall)
    {
        if (_targets.TryGetValue(wall, out var target)) return target;
        var right = wall switch
        {
            ObstacleControl o => o.Name,
            CheckAnswer a => a.answer,
            _ => 0,
        };
        target = right;
        var random = Engine.Random;
        if (missProbability > 0 && random.Value < missProbability)
        {
            target = random.Range(0, 9);
            if (target >= right) target++;
        }
        _targets[wall] = target;
        return target;
    }

    private void Draw(int digit, float wallAt)
    {
        var screen = Engine.Screen;
        var strokes = _hand!.Draw(digit, screen.Width, screen.Height, Engine.Random);
        for (var s = 0; s < strokes.Length; s++)
        {
            if (s > 0)
            {
                _events.Enqueue(null);
                _events.Enqueue(null);
            }
            var stroke = strokes[s];
            _events.Enqueue(new PointerEvent(PointerEventKind.Down, stroke[0]));
            for (var i = 1; i < stroke.Length; i++) _events.Enqueue(new PointerEvent(PointerEventKind.Move, stroke[i]));
            _events.Enqueue(new PointerEvent(PointerEventKind.Up, stroke[^1]));
        }
        _drew = true;
        UtilScript.Log(logTag, "Drawing " + digit.ToString(CultureInfo.InvariantCulture) + " for the wall at " +
                               wallAt.ToString("0", CultureInfo.InvariantCulture) + " m");
    }
}
