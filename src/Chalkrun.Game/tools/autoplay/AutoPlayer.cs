using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Input;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;
using Chalkrun.Game.Track;
using Chalkrun.Game.Tutorial;

namespace Chalkrun.Game.Tools.Autoplay;

/// <summary>
/// A built-in player: it presses PLAY, and during a run looks ahead to the next wall (its digit, or the
/// answer of its question) and draws that digit in time, through the same pointer path the mouse takes
/// (a press, a move a frame, a release). With <see cref="missProbability"/> it draws a wrong digit instead.
/// At the finish it stops the gauge at a random moment; on the end screen it takes the five-fold offer or
/// no thanks at random, and presses next; an ad in the way it closes, as a player does. In the tutorial it
/// watches each lesson's hand once, then traces the hand's digit, and taps when the tap lesson shows.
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
    /// <summary>Chance that the end screen's five-fold offer is taken (else no thanks).</summary>
    public float fiveFoldChance = 0.5f;
    /// <summary>With one, the built-in player visits the store on each home screen before PLAY.</summary>
    public AutoShopper? shopper;

    [Transient] private Handwriting? _hand;
    [Transient] private readonly Queue<PointerEvent?> _events = new();
    [Transient] private SceneObject? _map;
    [Transient] private readonly List<(Component Wall, float At)> _walls = [];
    [Transient] private readonly Dictionary<Component, int> _targets = [];
    [Transient] private bool _pressedPlay;
    [Transient] private double _homeSince = -1;
    [Transient] private double _settleUntil;
    [Transient] private bool _drew;
    [Transient] private double _gaugeTapAt = -1;
    [Transient] private double _endScreenSince = -1;
    [Transient] private double _fiveFoldAskedAt = -1;
    [Transient] private bool? _takeFiveFold;
    [Transient] private int _lesson = -1;
    [Transient] private double _lessonSince;
    [Transient] private double _lessonActAt = -1;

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
        if (CloseAnAd()) return;
        if (c.ActiveUIPanel == CharacterControl.UIPanel.Home) PressPlay();
        else if (c.ActiveUIPanel == CharacterControl.UIPanel.EndGame) PlayTheEndScreen(c);
        else if (TutorialControl.Instance is { IsTutorialOnScreen: true } lesson) PlayTheLesson(lesson);
        else if (c.isFinishJumpActivated) StopTheGauge(c);
        else if (c.isDrawingActive) PlayTheRun(c);
    }

    /// <summary>An ad in the way: an interstitial's close control once it shows, a rewarded video's once it has paid.</summary>
    private bool CloseAnAd()
    {
        var close = Engine.Scene.Find("HouseAds/Interstitial/Close");
        if (close is not { ActiveInHierarchy: true })
        {
            close = Engine.Scene.Find("HouseAds/RewardedVideo/Close");
            var paid = CharacterControl.Instance?.EndGameReward5XButton is not { ActiveInHierarchy: true };
            if (close is not { ActiveInHierarchy: true } || !paid) return false;
        }
        if (_events.Count == 0 && Press(close)) UtilScript.Log(logTag, "Closing an ad");
        return true;
    }

    /// <summary>
    /// A tutorial lesson: the hand is watched through once, then its digit is traced along the hand's own
    /// path, one point a frame (again, should it be misread); the tap lesson gets its tap.
    /// </summary>
    private void PlayTheLesson(TutorialControl lesson)
    {
        var now = Engine.Time.ScaledTime;
        if (lesson.tutorialID != _lesson)
        {
            _lesson = lesson.tutorialID;
            _lessonSince = now;
            _lessonActAt = -1;
        }
        if (DrawControl.Instance is not { Stage: DrawControl.DrawingStages.NotStarted }) return;
        if (_lessonActAt < 0)
            _lessonActAt = _lesson == 3
                ? now + Engine.Random.Range(1f, 1.8f)
                : Math.Max(now, _lessonSince + TutorialControl.DrawSeconds + TutorialControl.ReturnSeconds) + 0.3;
        if (now < _lessonActAt) return;
        _lessonActAt = double.MaxValue;
        if (_lesson == 3)
        {
            var spot = new Vector2(lesson.TapHandPos.X, lesson.TapHandPos.Y);
            _events.Enqueue(new PointerEvent(PointerEventKind.Down, spot));
            _events.Enqueue(new PointerEvent(PointerEventKind.Up, spot));
            UtilScript.Log(logTag, "Tapping for the tutorial's tap lesson");
            return;
        }
        if (_lesson < 0 || _lesson >= lesson.TutorialPaths.Count) return;
        var trace = Trace(lesson.TutorialPaths[_lesson]);
        _events.Enqueue(new PointerEvent(PointerEventKind.Down, trace[0]));
        for (var i = 1; i < trace.Count; i++) _events.Enqueue(new PointerEvent(PointerEventKind.Move, trace[i]));
        _events.Enqueue(new PointerEvent(PointerEventKind.Up, trace[^1]));
        // Should the drawing be misread, the next try waits for it to be over and a moment more.
        _lessonActAt = -1;
        _lessonSince = now;
        UtilScript.Log(logTag, "Tracing the hand's " + TutorialControl.ExpectedDigit(_lesson).ToString(CultureInfo.InvariantCulture) +
                               " for lesson " + _lesson.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The hand's path as a finger copies it: along its curve at an even pace in 1.5 s, one whole-pixel point a frame.</summary>
    public static List<Vector2> Trace(IReadOnlyList<Vector3> path, int frames = 90)
    {
        var curve = Chalkrun.Engine.Paths.CatmullRom.Sample(path, 10);
        var points = new List<Vector2>();
        for (var f = 0; f <= frames; f++)
        {
            var at = curve.PointAt(f / (float)frames * curve.Length);
            var p = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            if (points.Count == 0 || points[^1] != p) points.Add(p);
        }
        return points;
    }

    private void StopTheGauge(CharacterControl c)
    {
        // The tutorial's tap waits for its lesson.
        if (c.isTutoralActive && TutorialControl.Instance is not null) return;
        if (c.isJumpTapSucces || c.JumpSliderAnimation is not { IsPlaying: true }) return;
        var now = Engine.Time.ScaledTime;
        if (_gaugeTapAt < 0) _gaugeTapAt = now + Engine.Random.Range(0.2f, 1.6f);
        if (now < _gaugeTapAt) return;
        var spot = new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height * 0.62f);
        _events.Enqueue(new PointerEvent(PointerEventKind.Down, spot));
        _events.Enqueue(new PointerEvent(PointerEventKind.Up, spot));
        _gaugeTapAt = double.MaxValue;
    }

    private void PlayTheEndScreen(CharacterControl c)
    {
        var now = Engine.Time.UnscaledTime;
        if (_endScreenSince < 0) _endScreenSince = now;
        // A moment to see what the level paid.
        if (now - _endScreenSince < 0.8) return;
        if (c.EndGameNextButton is { ActiveInHierarchy: true } next)
        {
            if (Press(next)) UtilScript.Log(logTag, "Pressing next");
            return;
        }
        if (c.EndGameReward5XButton is not { ActiveInHierarchy: true } fiveFold || c.EndGameNoThanksButton is not { } noThanks) return;
        _takeFiveFold ??= Engine.Random.Value < fiveFoldChance || fiveFoldChance >= 1f;
        if (_takeFiveFold == true && _fiveFoldAskedAt < 0)
        {
            if (!Press(fiveFold)) return;
            _fiveFoldAskedAt = now;
            UtilScript.Log(logTag, "Taking the five-fold offer");
        }
        // No video came (or none was wanted): no thanks.
        else if (noThanks.ActiveInHierarchy && (_takeFiveFold == false || now - _fiveFoldAskedAt > 12))
        {
            if (Press(noThanks)) UtilScript.Log(logTag, "No thanks");
        }
    }

    /// <summary>A click on a control, where it stands on the screen, unless something covers it there.</summary>
    private bool Press(SceneObject control)
    {
        if (control.GetComponent<UIRect>() is not { } rect) return false;
        var spot = rect.ScreenRect.Center;
        var top = UIRaycast.TopElementAt(Engine.Scene, spot)?.Transform;
        while (top is not null && !ReferenceEquals(top, control.Transform)) top = top.Parent;
        if (top is null) return false;
        _events.Enqueue(new PointerEvent(PointerEventKind.Down, spot));
        _events.Enqueue(new PointerEvent(PointerEventKind.Up, spot));
        return true;
    }

    private void NewMap(SceneObject map)
    {
        _map = map;
        _walls.Clear();
        _targets.Clear();
        _pressedPlay = false;
        _homeSince = -1;
        _gaugeTapAt = -1;
        _endScreenSince = -1;
        _fiveFoldAskedAt = -1;
        _takeFiveFold = null;
        _lesson = -1;
        shopper?.Reset();
    }

    private void PressPlay()
    {
        if (_pressedPlay || playButton is not { IsActiveAndEnabled: true } play || play.GetComponent<UIRect>() is not { } rect) return;
        // A moment on the home screen first, as a player takes.
        var now = Engine.Time.UnscaledTime;
        if (_homeSince < 0) _homeSince = now;
        if (now - _homeSince < 0.6) return;
        // And the screen settled (its camera home), so its moment is seen before the run leaves it.
        if (CharacterControl.Instance?.IsInvoking(CharacterControl.HomeCapture) == true) return;
        if (shopper is not null && shopper.Shop(Engine, Press)) return;
        // Only what a player can reach: nothing (an ad) may cover the button.
        var spot = rect.ScreenRect.Center;
        if (!ReferenceEquals(UIRaycast.TopElementAt(Engine.Scene, spot), play.SceneObject)) return;
        _events.Enqueue(new PointerEvent(PointerEventKind.Down, spot));
        _events.Enqueue(new PointerEvent(PointerEventKind.Up, spot));
        _pressedPlay = true;
        UtilScript.Log(logTag, "Pressing PLAY");
    }

    private void PlayTheRun(CharacterControl c)
    {
        if (c.isFeverActive || c.isFinishJumpActivated || _hand is null) return;
        // In the tutorial each wall's digit is the one its lesson teaches.
        if (c.isTutoralActive && TutorialControl.Instance is not null) return;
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
        if (c.ActiveMap?.GetComponent<MapsScript>() is not { path: { } path, WallsBuilt: true }) return;
        var walls = c.ActiveMap.GetComponentsInChildren<ObstacleControl>().Cast<Component>()
            .Concat(c.ActiveMap.GetComponentsInChildren<CheckAnswer>())
            .Concat(c.ActiveMap.GetComponentsInChildren<BonusNumberControl>());
        _walls.AddRange(walls.Select(w => (w, path.GetClosestDistanceAlongPath(w.Transform.Position))).OrderBy(w => w.Item2));
    }

    private int TargetFor(Component wall)
    {
        if (_targets.TryGetValue(wall, out var target)) return target;
        var right = wall switch
        {
            ObstacleControl o => o.Name,
            CheckAnswer a => a.answer,
            BonusNumberControl b => b.number,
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
