using System.Collections;
using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// Turns the player's pointer into an answer digit: while the run allows drawing, a press anywhere
/// starts a stroke drawn as a chalk line in front of the camera; one or two strokes make a drawing,
/// which is classified against the digit samples and, when accepted, becomes the carried digit.
/// The game runs at 0.6 of its speed while the player draws.
/// </summary>
public sealed class DrawControl : Component
{
    public const string logTag = "DrawControl";

    public enum DrawingStages
    {
        NotStarted = 0,
        FirstPartStart = 1,
        FirstPartCont = 2,
        FirstPartEnd = 3,
        SecondPartStart = 4,
        SecondPartCont = 5,
        AllPartsEnd = 6,
    }

    /// <summary>The time scale while a drawing is under way.</summary>
    public const float DrawingTimeScale = TimeScale.Drawing;

    public static DrawControl? Instance;

    public SceneObject? gestureOnScreenTemplate;
    /// <summary>The samples a drawing is read against: the shipped set (loading on a worker from
    /// <see cref="Awake"/>), made into the training set by <see cref="composeTrainingSet"/> when one is
    /// given. Read before the shipped set is ready, it waits for it.</summary>
    public Gesture[] trainingSet
    {
        get => _trainingSet ??= composeTrainingSet?.Invoke() ?? ShippedSet;
        set => _trainingSet = value;
    }

    [Transient] private Gesture[]? _trainingSet;
    [Transient] private ShippedSetLoad? _shipped;

    /// <summary>The shipped samples, waiting for them if they are still loading.</summary>
    public Gesture[] ShippedSet => _shipped?.Take(logTag) ?? [];

    /// <summary>Makes the training set from <see cref="ShippedSet"/> when it is first needed (the handwriting
    /// screen adds the player's own samples).</summary>
    [Transient] public Func<Gesture[]>? composeTrainingSet;
    [Transient] public List<Point> points = [];
    [Transient] public List<LineRenderer> gestureLinesRenderer = [];
    [Transient] public List<LineRenderer> secondLinesRenderer = [];
    public int vertexCount;
    public int ActiveShapeNumber = 1;
    public float lowBound = 0.85f;
    public float tresholdForSecondPart = 0.2f;
    [Transient] public WaitSeconds thresholdForSecondPartDelay = new(0.2f);
    public Vector3 virtualKeyPosition;
    public Rect drawArea;
    [Transient] public LineRenderer? currentGestureLine;
    [Transient] public LineRenderer? secondGestureLine;
    public bool isTouchAlive => _strokes.IsTouchAlive;
    public bool isDrawable => _strokes.IsDrawable;
    /// <summary>The tutorial's lessons, told of every recognized drawing while the tutorial level plays.</summary>
    public IDrawingLesson? tutorialControl;
    public DrawingStages Stage => _strokes.Stage;

    /// <summary>The run the drawings are for: whether it takes one now, and the digit of an accepted one.</summary>
    [Transient] public IDrawingRun? run;

    /// <summary>Where the samples come from; the level scene sets the game's text assets, tests may set their own.</summary>
    [Transient] public Func<Gesture[]>? loadTrainingSet;

    /// <summary>How a drawing is read against <see cref="trainingSet"/>; without one, as its closest sample
    /// and the closest of another digit. The player's own samples in the set are preferred through it
    /// (<see cref="PlayerSamples"/>).</summary>
    [Transient] public Func<Gesture, Gesture[], Reading>? classifyDrawing;

    /// <summary>The last drawing's reading: its closest sample and the closest of another digit.</summary>
    [Transient] public Reading LastReading;

    /// <summary>The walls of this level that drawings meant for them missed.</summary>
    [Transient] public Misreadings Misreads = new();
    // Drawing was allowed in the last frame: a run that starts is a new level for the misreadings.
    [Transient] private bool _wasDrawingActive;

    // The pointer that pressed, the points taken and the lines, as every drawing screen has them.
    [Transient] private StrokeCapture _capture = new();
    [Transient] private StrokeSequencer _strokes = new();
    // This drawing slowed the game and has not yet started its return to normal speed.
    [Transient] private bool _slowedTime;
    // The first stroke's reading, taken at its lift: the drawing's own unless a second stroke follows.
    [Transient] private Reading? _firstStroke;
    [Transient] private ChalkReading? _chalk;
    [Transient] private Task<LoadedGestureSet>? _firstStrokes;
    [Transient] private Gesture[]? _firstStrokesTaken;
    [Transient] private bool _firstStrokesDue;

    /// <summary>The reading written on the chalk at the lift of the pen.</summary>
    public ChalkReading Chalk => _chalk ??= SceneObject.GetComponent<ChalkReading>() ??
                                           SceneObject.AddComponent(new ChalkReading { lineTemplate = gestureOnScreenTemplate });

    protected override void Awake()
    {
        Instance = this;
        _strokes.StrokeBegins = BeginStroke;
        _strokes.PointDue = stroke => AddPoint(stroke == 0 ? currentGestureLine : secondGestureLine);
        _strokes.FirstStrokeLifted = () =>
        {
            if (ShowFirstStroke()) _strokes.EndAtLift();
            else StartRoutine(WaitForSecondPart());
        };
        _strokes.DrawingEnds = EndDrawing;
        thresholdForSecondPartDelay = new WaitSeconds(tresholdForSecondPart);
        drawArea = new Rect(0, 0, Global.screenWidth, Global.screenHeight);
        // The game starts without waiting for the samples; what their load has to say is logged once they are in.
        _shipped = loadTrainingSet is { } load
            ? ShippedSetLoad.Of(load())
            : ShippedSetLoad.Start(Engine.Resources, Path.Combine(Engine.Data.Path, GestureSetCache.FileName), SampleResolution.InForce());
        StartRoutine(TakeShippedSet(_shipped));
        // Tests' own samples come without first strokes: their drawings wait for a second stroke.
        _firstStrokesDue = loadTrainingSet is null;
    }

    private IEnumerator TakeFirstStrokes()
    {
        yield return new WaitUntil(() => FirstStrokesReady);
        var from = _firstStrokes is { IsCompletedSuccessfully: true } load ? " from " + load.Result.Source : "";
        UtilScript.Log(logTag, FirstStrokes.Length.ToString(CultureInfo.InvariantCulture) + " first strokes of two-stroke digits read" + from);
    }

    /// <summary>The first strokes of two-stroke digits are loaded (or were given), or failed to load.</summary>
    public bool FirstStrokesReady => _firstStrokesTaken is not null || (_firstStrokes is null ? !_firstStrokesDue : _firstStrokes.IsCompleted);

    /// <summary>The first strokes of the two-stroke samples a first stroke is matched against (<see cref="FirstStrokeRule"/>),
    /// or none while they are still loading (a drawing then waits for its second stroke, as it always may). What
    /// their load had to say is logged once. Set, they replace the shipped ones.</summary>
    public Gesture[] FirstStrokes
    {
        get
        {
            if (_firstStrokesTaken is { } taken) return taken;
            if (_firstStrokes is not { IsCompleted: true } load) return [];
            if (load.IsCompletedSuccessfully)
            {
                foreach (var error in load.Result.Errors) UtilScript.LogError(logTag, error);
                _firstStrokesTaken = load.Result.Samples;
            }
            else
            {
                UtilScript.LogError(logTag, "The first strokes could not be read: " + load.Exception?.GetBaseException().Message);
                _firstStrokesTaken = [];
            }
            return _firstStrokesTaken;
        }
        set => _firstStrokesTaken = value;
    }

    private IEnumerator TakeShippedSet(ShippedSetLoad shipped)
    {
        yield return new WaitUntil(() => shipped.IsReady);
        shipped.Take(logTag);
        if (!_firstStrokesDue || _firstStrokes is not null) yield break;
        // Read once the set is in, so they take nothing from the start-up; until then every drawing waits.
        var resources = Engine.Resources;
        var resolution = SampleResolution.InForce();
        var cachePath = Path.Combine(Engine.Data.Path, FirstStrokeRule.CacheFileName);
        _firstStrokes = Task.Run(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var loaded = FirstStrokeRule.Load(resources, cachePath, resolution);
            // Laid out and matched once here, not in the frame of the first drawing's lift (megabytes, a collection,
            // and compiling the matcher's path); laid out first so the training set's layout stays the one kept.
            PackedSet.Prepare(loaded.Samples);
            if (loaded.Samples.Length > 0) PointCloudRecognizer.Classify(loaded.Samples[0], loaded.Samples);
            return loaded with { Source = loaded.Source + " in " + clock.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms" };
        });
        StartRoutine(TakeFirstStrokes());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- the drawing surface's pointer events ----

    public void OnPointerDown(PointerEventData e)
    {
        if (!_capture.Press(e)) return;
        Maintainer.Instance?.VibrateContinuous(true);
        var drawingActive = DrawingActive;
        if (drawingActive) GameAudio.Instance?.StartLoop(GameSound.ChalkLoop);
        if (_strokes.Press(drawingActive) == StrokePress.SecondStroke)
        {
            // The drawing goes on: the first stroke's reading is no longer its reading.
            _firstStroke = null;
            Chalk.Hide();
        }
    }

    public void OnPointerMove(PointerEventData e) => _capture.Move(e);

    public void OnPointerUp(PointerEventData e)
    {
        if (!_capture.Release(e)) return;
        Maintainer.Instance?.VibrateContinuous(false);
        GameAudio.Instance?.StopLoop(GameSound.ChalkLoop);
        _strokes.Release();
    }

    /// <summary>The gates' and walls' call: the runner is there, so a drawing waiting for a second stroke is read
    /// in the next frame, without the rest of the wait.</summary>
    public void CutShort() => _strokes.CutShort();

    private bool DrawingActive => run is { DrawingActive: true };

    // ---- every frame ----

    protected override void Update()
    {
        // A desktop window can change size at any time: the whole window stays the drawing area.
        drawArea = new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        if (isTouchAlive) virtualKeyPosition = new Vector3(_capture.Position, 0);
        var drawingActive = DrawingActive;
        if (drawingActive && !_wasDrawingActive) Misreads.Reset();
        _wasDrawingActive = drawingActive;
        _strokes.Tick(drawArea.Contains(virtualKeyPosition), drawingActive);
    }

    private void BeginStroke(int stroke)
    {
        if (stroke == 0)
        {
            TimeScale.SlowForDrawing(Engine);
            _slowedTime = true;
            currentGestureLine = StartLine();
            gestureLinesRenderer.Add(currentGestureLine);
        }
        else
        {
            secondGestureLine = StartLine();
            secondLinesRenderer.Add(secondGestureLine);
        }
    }

    private void AddPoint(LineRenderer? line)
    {
        if (line is null || !_capture.AddPoint(points, line, ref vertexCount, virtualKeyPosition)) return;
        if (points.Count == 14) Engine.CaptureMoment("drawing");
    }

    private void EndDrawing()
    {
        ReturnToNormalSpeed();
        if (points.Count > 3)
        {
            Recognize();
            var drawn = points.ToArray();
            ChangeNumber();
            ShowReading(drawn);
            if (run is { TutorialActive: true }) tutorialControl?.OnRecognized();
        }
        else
        {
            ClearAllDrawings();
            Maintainer.Instance?.VibrateContinuous(false);
        }
    }

    /// <summary>The game's speed goes back to normal over half a second once the drawing that slowed it ends.</summary>
    private void ReturnToNormalSpeed()
    {
        _slowedTime = false;
        TimeScale.EaseBackAfterDrawing(Engine);
    }

    private LineRenderer StartLine()
    {
        var line = StrokeCapture.StartLine(gestureOnScreenTemplate, Transform);
        vertexCount = 0;
        return line;
    }

    public IEnumerator WaitForSecondPart() => _strokes.WaitForSecondPart(thresholdForSecondPartDelay);

    public void Recognize()
    {
        var reading = _firstStroke ?? Read();
        _firstStroke = null;
        LastReading = reading;
        var result = reading.Best;
        ActiveShapeNumber = DigitOf(reading);
        Misreads.Drawn(ActiveShapeNumber);
        UtilScript.Log(logTag, "Drawing: " + ActiveShapeNumber.ToString(CultureInfo.InvariantCulture) + ", %" +
                               (result.Score * 100).ToString(CultureInfo.InvariantCulture) + ", File Name: " + result.GestureFileName);
        Engine.CaptureMoment("drawing-read");
        Maintainer.Instance?.Vibrate(false);
    }

    /// <summary>The drawing's points read as the game reads them now.</summary>
    private Reading Read() => Read(new Gesture(points.ToArray(), "", SampleResolution.InForce()));

    private Reading Read(Gesture candidate) =>
        classifyDrawing?.Invoke(candidate, trainingSet) ?? (DigitAcceptance.Margin > 0
            ? PointCloudRecognizer.ClassifyRanked(candidate, trainingSet)
            : PointCloudRecognizer.BestOnly(PointCloudRecognizer.Classify(candidate, trainingSet)));

    /// <summary>The digit a reading of the drawing is taken as, or −1 when it is refused.</summary>
    private int DigitOf(Reading reading) =>
        DigitAcceptance.Accepts(reading, lowBound) && !DigitAcceptance.IsTooSmall(points, Global.screenWidth, Global.screenHeight) &&
        int.TryParse(reading.Best.GestureClass, NumberStyles.None, CultureInfo.InvariantCulture, out var digit)
            ? digit
            : -1;

    /// <summary>At the lift of a first stroke the stroke is read at once and its reading shown faintly over
    /// it, so the player sees what the game makes of it before the wait for a second stroke ends. True when
    /// the stroke can be no two-stroke digit's beginning (<see cref="FirstStrokeRule"/>): the drawing ends now.
    /// The tutorial's lessons keep their wait.</summary>
    private bool ShowFirstStroke()
    {
        if (points.Count <= 3) return false;
        var stroke = new Gesture(points.ToArray(), "", SampleResolution.InForce());
        _firstStroke = Read(stroke);
        var digit = DigitOf(_firstStroke.Value);
        Chalk.Show(digit, points, faint: true);
        var shown = digit >= 0 ? digit.ToString(CultureInfo.InvariantCulture) : "?";
        UtilScript.Log(logTag, "First stroke reads: " + shown);
        if (run is { TutorialActive: true }) return false;
        if (FirstStrokeRule.EndsAtLift(stroke, digit, _firstStroke.Value.Best.Score, FirstStrokes, out var closest))
        {
            UtilScript.Log(logTag, "No second stroke can follow: the drawing ends at the lift as " + shown);
            return true;
        }
        if (closest is { } begins)
            UtilScript.Log(logTag, "A second stroke may follow: the stroke also begins a " + begins.GestureClass + ", %" +
                                   (begins.Score * 100).ToString(CultureInfo.InvariantCulture) + ", File Name: " + begins.GestureFileName);
        return false;
    }

    /// <summary>The drawing's strokes have gone: its reading takes their place, a "?" with a sound for a refused one.</summary>
    private void ShowReading(Point[] drawn)
    {
        Chalk.Show(ActiveShapeNumber, drawn, faint: false);
        var shown = ActiveShapeNumber >= 0 ? ActiveShapeNumber.ToString(CultureInfo.InvariantCulture) : "?";
        if (ActiveShapeNumber < 0) GameAudio.Play(GameSound.Refused);
        UtilScript.Log(logTag, "Chalk shows: " + shown);
        Engine.CaptureMoment(ActiveShapeNumber >= 0 ? "chalk-" + shown : "chalk-refused");
    }

    /// <summary>The runner met a wall (outside fever): <paramref name="wallDigit"/> is its digit or its answer.</summary>
    public void WallMet(int wallDigit, int carried) => Misreads.WallMet(wallDigit, carried);

    public void ChangeNumber()
    {
        if (ActiveShapeNumber >= 0) run?.TakeDigit(ActiveShapeNumber);
        ClearAllDrawings();
    }

    /// <summary>Removes every stroke and point and starts over. A drawing cut short here (the finish, a new
    /// level) gives back the speed it took, as a finished one does.</summary>
    public void ClearAllDrawings()
    {
        if (_slowedTime) ReturnToNormalSpeed();
        GameAudio.Instance?.StopLoop(GameSound.ChalkLoop);
        _firstStroke = null;
        _chalk?.Hide();
        _capture.Clear(points, gestureLinesRenderer, secondLinesRenderer);
        _strokes.Clear();
    }
}
