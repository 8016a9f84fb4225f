using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Tweening;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Tutorial;

/// <summary>
/// The first level's four lessons. A tutorial stop on the track pauses the run and shows a lesson: in
/// the first three a hand draws the digit to copy (2, 3, then the answer wall's 6) again and again,
/// leaving a chalk line as a finger would, until the player's own drawing is read as that digit; in the
/// last the hand pulses on the tap spot until the finish gauge is stopped. The run then goes on.
/// </summary>
public sealed class TutorialControl : Component, IDrawingLesson
{
    public const string logTag = "TutorialControl";

    public enum AutoDrawStage
    {
        NotStarted = 0,
        Start = 1,
        Cont = 2,
        End = 3,
    }

    public static TutorialControl? Instance;

    public int tutorialID;
    public SceneObject? TutorialPanel;
    /// <summary>The hand on the overlay; its pivot is the fingertip, placed in screen pixels.</summary>
    public SceneObject? Hand;
    /// <summary>One text panel per lesson, indexed by <see cref="tutorialID"/>.</summary>
    public List<SceneObject> TutorialTextPanels = [];
    [Transient] public List<Vector3[]> TutorialPaths = [];
    public bool IsTutorialOnScreen;
    public bool isThereActiveBooster;
    public float escapeSpeedValueKeeper;
    [Transient] public Vector3[] twoPath = [];
    [Transient] public Vector3[] threePath = [];
    [Transient] public Vector3[] sixPath = [];
    public Vector3 TapHandPos;
    /// <summary>The demonstration line's stage: the hand's stroke in the drawing order every screen follows.</summary>
    public AutoDrawStage drawStage => _demo.Stage switch
    {
        DrawControl.DrawingStages.FirstPartStart => AutoDrawStage.Start,
        DrawControl.DrawingStages.FirstPartCont => AutoDrawStage.Cont,
        DrawControl.DrawingStages.FirstPartEnd => AutoDrawStage.End,
        _ => AutoDrawStage.NotStarted,
    };
    public Rect drawArea;
    [Transient] public List<Point> points = [];
    [Transient] public LineRenderer? currentGestureLine;
    [Transient] public List<LineRenderer> gestureLinesRenderer = [];
    public SceneObject? gestureOnScreenTemplate;
    public int vertexCount;
    /// <summary>The card after the last lesson that points to the handwriting screen.</summary>
    public SceneObject? closingCard;
    /// <summary>Game seconds the closing card stays.</summary>
    public float closingCardSeconds = 3.5f;

    /// <summary>What the closing card says.</summary>
    public static readonly (string Title, string Line) ClosingCard =
        ("Read the way you write", "If the game misreads a digit, teach it your hand:\n" + HandwritingControl.ScreenName + ", on the home screen.");

    /// <summary>Seconds the hand takes to draw its digit, and to go back to the start.</summary>
    public const float DrawSeconds = 1.5f, ReturnSeconds = 0.2f;
    /// <summary>Seconds of each half of the tap lesson's pulse.</summary>
    public const float PulseSeconds = 0.25f;
    public const float PressedScale = 0.85f;

    // The screen the paths were made for: a desktop window that changes size gets them made again.
    [Transient] private (int Width, int Height, float Raise) _madeFor;

    /// <summary>Window pixels an ad banner takes at the bottom now; the hand keeps above them.</summary>
    public Func<float>? bannerPixels;

    /// <summary>How much of the demonstration shows: 1, fading towards <see cref="GhostWhileDrawing"/> once the player draws.</summary>
    [Transient] public float ghostOpacity = 1f;
    public const float GhostWhileDrawing = 0.18f;
    /// <summary>The demonstration's colour: not the player's chalk, so the two drawings never read as one.</summary>
    public Color ghostColor = new(0.45f, 0.78f, 1f, 0.85f);
    [Transient] private bool _playerDraws;
    // The hand's line takes its points as a finger's stroke does, and follows the same order: the hand
    // presses as its path begins and lifts as it ends; a lifted stroke is erased, with no second stroke.
    [Transient] private StrokeCapture _line = new();
    [Transient] private StrokeSequencer _demo = new();
    // The level the lessons were given on: a level loaded anew (a restart) starts them over.
    [Transient] private SceneObject? _level;
    [Transient] private Engine.Timing.RoutineHandle? _closing;

    protected override void Awake()
    {
        Instance = this;
        _demo.StrokeBegins = _ =>
        {
            currentGestureLine = StrokeCapture.StartLine(gestureOnScreenTemplate, Transform);
            gestureLinesRenderer.Add(currentGestureLine);
            vertexCount = 0;
        };
        _demo.PointDue = _ =>
        {
            if (currentGestureLine is { } line) _line.AddPoint(points, line, ref vertexCount, HandPosition());
        };
        _demo.FirstStrokeLifted = ClearDrawing;
        MakePaths();
        TutorialPaths.Clear();
        TutorialPaths.AddRange([twoPath, threePath, sixPath]);
        UtilScript.Log(logTag, "Screen" + Text(Engine.Screen.Width) + "//" + Text(Engine.Screen.Height));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Pixels the lessons' paths go up so that the hand, below its fingertip, stays off the banner.</summary>
    public float PathRaise()
    {
        var handDrop = Hand?.GetComponent<UIRect>() is { } hand ? hand.SizeDelta.Y * (hand.Canvas?.ScaleFactor ?? 1f) : 0f;
        return TutorialHandPaths.Raise(Engine.Screen.Width, Engine.Screen.Height, bannerPixels?.Invoke() ?? 0f, handDrop);
    }

    private void MakePaths()
    {
        var (w, h) = (Engine.Screen.Width, Engine.Screen.Height);
        var raise = PathRaise();
        if (raise != _madeFor.Raise) UtilScript.Log(logTag, "Lesson paths " + Text((int)raise) + " px up, clear of the banner");
        _madeFor = (w, h, raise);
        twoPath = TutorialHandPaths.InWindow(TutorialHandPaths.twoPath, w, h, raise);
        threePath = TutorialHandPaths.InWindow(TutorialHandPaths.threePath, w, h, raise);
        sixPath = TutorialHandPaths.InWindow(TutorialHandPaths.sixPath, w, h, raise);
        TapHandPos = new Vector3(0.49f * w, 0.24f * h, 0);
        drawArea = new Rect(0.1f * w, 0.1f * h, 0.8f * w, 0.35f * h);
    }

    /// <summary>The lesson's digit: 2, 3 and 6 for the drawing lessons, 0 for any other.</summary>
    public static int ExpectedDigit(int step) => step switch { 0 => 2, 1 => 3, 2 => 6, _ => 0 };

    /// <summary>Stops the run and shows the lesson of <see cref="tutorialID"/>.</summary>
    public void PauseAndShowTutorial()
    {
        // A stop with no lesson left (a map with more stops than lessons) stops nothing.
        if (tutorialID < 0 || tutorialID >= TutorialTextPanels.Count || IsTutorialOnScreen) return;
        if (CharacterControl.Instance is not { } c) return;
        // The drawing's return of the time scale is frozen with the run's pace.
        if (c.speedRegulator != 1f) TimeScale.HoldEaseBack(Engine);
        c.HoldRun();
        if (c.escapeeObject is not null && c.escapeeObjFollower is { } escapee)
        {
            escapeSpeedValueKeeper = escapee.speed;
            escapee.speed = 0;
        }

        Hand?.SetActive(true);
        if (tutorialID == 3)
        {
            SetHandPosition(TapHandPos);
            PlayClickAnimation();
        }
        else StartToDraw(TutorialPaths[tutorialID]);

        TutorialPanel?.SetActive(true);
        TutorialTextPanels[tutorialID].SetActive(true);
        IsTutorialOnScreen = true;
        UtilScript.Log(logTag, "Lesson " + Text(tutorialID) + " shown: " + LessonName(tutorialID));
        // Half way along the hand's path, with its line behind it; the tap lesson mid-pulse.
        Engine.CaptureMoment("tutorial-" + Text(tutorialID), tutorialID == 3 ? 0.62f : 0.45f);
    }

    /// <summary>After every recognized drawing on the tutorial level: the right digit ends the lesson.</summary>
    public void OnRecognized()
    {
        if (!IsTutorialOnScreen) return;
        var expected = ExpectedDigit(tutorialID);
        if (DrawControl.Instance?.ActiveShapeNumber != expected) return;
        if (Hand is not null) Engine.Tweens.Kill(Hand.Transform);
        TutorialTextPanels[tutorialID].SetActive(false);
        UtilScript.Log(logTag, "Lesson " + Text(tutorialID) + " ended on a recognized " + Text(expected));
        GameAudio.Play(GameSound.RightAnswer);
        ResumeGame();
        CloseTutorial();
        ClearDrawing();
    }

    public void ResumeGame()
    {
        if (CharacterControl.Instance is not { } c) return;
        c.ResumeRun();
        if (c.escapeeObject is not null && c.escapeeObjFollower is { } escapee) escapee.speed = escapeSpeedValueKeeper;
        if (tutorialID + 1 == TutorialTextPanels.Count)
        {
            c.TutorialOver();
            UtilScript.Log(logTag, "Tutorial over");
            ShowClosingCard();
        }
        if (isThereActiveBooster)
        {
            isThereActiveBooster = false;
            c.BoostSpeed(false);
        }
        IsTutorialOnScreen = false;
        tutorialID += 1;
    }

    private void ShowClosingCard()
    {
        if (closingCard is null) return;
        closingCard.SetActive(true);
        UtilScript.Log(logTag, "Closing card shown");
        Engine.CaptureMoment("tutorial-closing", 0.5f);
        _closing = StartRoutine(HideClosingCard());
    }

    private System.Collections.IEnumerator HideClosingCard()
    {
        yield return new Engine.Timing.WaitSeconds(closingCardSeconds);
        closingCard?.SetActive(false);
        _closing = null;
    }

    public void CloseTutorial()
    {
        TutorialPanel?.SetActive(false);
        if (tutorialID >= 0 && tutorialID < TutorialTextPanels.Count) TutorialTextPanels[tutorialID].SetActive(false);
    }

    /// <summary>Removes the hand's lines and starts the next line afresh.</summary>
    public void ClearDrawing()
    {
        _line.Clear(points, gestureLinesRenderer);
        _demo.Clear();
    }

    /// <summary>A level loaded while a lesson showed (the pause menu's restart): the lesson goes, the
    /// runner's legs move again on the home screen, and the tutorial, should it load, starts at its first lesson.</summary>
    private void StartOver()
    {
        if (IsTutorialOnScreen && CharacterControl.Instance is { } c) c.ResumeLegs();
        if (Hand is not null)
        {
            Engine.Tweens.Kill(Hand.Transform);
            Hand.Transform.LocalScale = Vector3.One;
        }
        ClearDrawing();
        TutorialPanel?.SetActive(false);
        foreach (var panel in TutorialTextPanels) panel.SetActive(false);
        StopRoutine(_closing);
        closingCard?.SetActive(false);
        IsTutorialOnScreen = false;
        isThereActiveBooster = false;
        tutorialID = 0;
    }

    /// <summary>The hand draws along <paramref name="path"/> once, in <see cref="DrawSeconds"/>.</summary>
    public void StartToDraw(Vector3[] path)
    {
        if (Hand is null || path.Length == 0) return;
        SetHandPosition(path[0]);
        var curve = CatmullRom.Sample(path, 10);
        // Draw once, lift the pencil, go back to the start, and draw again, for as long as the lesson shows.
        Engine.Tweens.To(() => 0f, v => SetHandPosition(curve.PointAt(v * curve.Length)), 1f, DrawSeconds, Hand.Transform)
            .OnStart(() =>
            {
                if (drawStage == AutoDrawStage.NotStarted) _demo.Press();
            })
            .Then(() =>
            {
                if (drawStage == AutoDrawStage.Cont) _demo.Release();
            })
            .Then(() =>
            {
                if (IsTutorialOnScreen) ResetHandPos();
            });
    }

    /// <summary>Back to the path's start, then draws again while the lesson shows.</summary>
    public void ResetHandPos()
    {
        if (Hand is null || tutorialID < 0 || tutorialID >= TutorialPaths.Count) return;
        Engine.Tweens.To(HandPosition, SetHandPosition, TutorialPaths[tutorialID][0], ReturnSeconds, Hand.Transform).Then(DrawAgain);
    }

    private void DrawAgain()
    {
        if (IsTutorialOnScreen) StartToDraw(TutorialPaths[tutorialID]);
    }

    /// <summary>Press, release, and press again while the lesson shows.</summary>
    public void PlayClickAnimation()
    {
        if (Hand is null) return;
        var hand = Hand.Transform;
        hand.TweenLocalScale(new Vector3(PressedScale), PulseSeconds).Then(() =>
        {
            if (IsTutorialOnScreen) ResetHandClick();
            else hand.LocalScale = Vector3.One;
        });
    }

    public void ResetHandClick() => Hand?.Transform.TweenLocalScale(Vector3.One, PulseSeconds).Then(PressAgain);

    private void PressAgain()
    {
        if (IsTutorialOnScreen) PlayClickAnimation();
    }

    protected override void Update()
    {
        if (CharacterControl.Instance?.ActiveMap is { } level && !ReferenceEquals(level, _level))
        {
            if (_level is not null) StartOver();
            _level = level;
        }
        if (_madeFor != (Engine.Screen.Width, Engine.Screen.Height, IsTutorialOnScreen ? _madeFor.Raise : PathRaise())) MakeNewPathsForTheScreen();
        FadeTheGhost();
        _demo.Tick(drawArea.Contains(HandPosition()));
        if (tutorialID == 3 && CharacterControl.Instance is { isJumpTapSucces: true } && IsTutorialOnScreen)
        {
            UtilScript.Log(logTag, "Lesson 3 ended on the tap");
            CloseTutorial();
            ResumeGame();
        }
    }

    /// <summary>The demonstration steps back while the player draws: its hand and lines fade, and come
    /// back once the player's drawing is gone (read, or cleared to try again).</summary>
    private void FadeTheGhost()
    {
        var drawing = IsTutorialOnScreen && tutorialID < 3;
        if (drawing && Engine.Input.IsPointerDown) _playerDraws = true;
        if (!drawing || DrawControl.Instance is { gestureLinesRenderer.Count: 0 } && !Engine.Input.IsPointerDown) _playerDraws = false;
        var target = _playerDraws ? GhostWhileDrawing : 1f;
        var step = Engine.Time.UnscaledDeltaTime / 0.2f;
        ghostOpacity = target < ghostOpacity ? Math.Max(target, ghostOpacity - step) : Math.Min(target, ghostOpacity + step);
        if (Hand?.GetComponent<UIImage>() is { } image) image.Color = image.Color.WithAlpha(ghostColor.A * ghostOpacity);
        foreach (var line in gestureLinesRenderer)
        {
            line.Color = line.Color.WithAlpha(ghostColor.A * ghostOpacity);
            // The rim goes first: faint beads of it would be all that is left of a faded line.
            if (line.OutlineColor is { } rim) line.OutlineColor = rim.WithAlpha(ghostOpacity >= 1f ? 0.35f : 0f);
        }
    }

    // The lessons keep their places on the screen: the paths follow a window that changed size.
    private void MakeNewPathsForTheScreen()
    {
        MakePaths();
        for (var i = 0; i < TutorialPaths.Count && i < 3; i++) TutorialPaths[i] = i switch { 0 => twoPath, 1 => threePath, _ => sixPath };
        if (IsTutorialOnScreen && tutorialID == 3) SetHandPosition(TapHandPos);
    }

    /// <summary>The hand's fingertip in screen pixels (origin bottom left).</summary>
    public Vector3 HandPosition()
    {
        if (Hand?.GetComponent<UIRect>() is not { } rect) return Hand?.Transform.Position ?? default;
        var scale = rect.Canvas?.ScaleFactor ?? 1f;
        return new Vector3(rect.AnchoredPosition * scale + PanelCorner(rect), 0);
    }

    // The hand sits on the lesson's panel, which ends where the banner begins: its place counts from the
    // panel's corner, so that it stays on its line, which is drawn in screen pixels.
    private static Vector2 PanelCorner(UIRect hand) =>
        hand.Transform.Parent?.SceneObject.GetComponent<UIRect>() is { } panel ? panel.ScreenRect.Min : Vector2.Zero;

    public void SetHandPosition(Vector3 screen)
    {
        if (Hand is null) return;
        if (Hand.GetComponent<UIRect>() is not { } rect)
        {
            Hand.Transform.Position = screen;
            return;
        }
        var scale = rect.Canvas?.ScaleFactor ?? 1f;
        rect.AnchoredPosition = (new Vector2(screen.X, screen.Y) - PanelCorner(rect)) / scale;
    }

    private static string LessonName(int step) => step == 3 ? "tap at the finish" : "draw " + Text(ExpectedDigit(step));

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
