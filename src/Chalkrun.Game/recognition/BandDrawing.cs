using System.Collections;
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// Drawing a digit inside the drawing band, for the screens that collect samples (the developers'
/// recorder, the player's handwriting screen): one or two strokes as in the run (a point a frame, a
/// second stroke within <see cref="tresholdForSecondPart"/> seconds, chalk lines under the camera),
/// but a stroke starts only inside the band, the game's speed is left alone, and every finished
/// drawing goes to <see cref="OnDrawingFinished"/>.
/// </summary>
public abstract class BandDrawing : Component
{
    /// <summary>The drawing stages, with the values of the run's <see cref="DrawControl.DrawingStages"/>.</summary>
    public enum DrawStages
    {
        NotStarted = 0,
        FirstPartStart = 1,
        FirstPartCont = 2,
        FirstPartEnd = 3,
        SecondPartStart = 4,
        SecondPartCont = 5,
        AllPartsEnd = 6,
    }

    /// <summary>The band, as fractions of the screen from its lower-left corner: 10 % to 90 % across,
    /// 10 % to 45 % up.</summary>
    public static readonly Rect Band = new(0.1f, 0.1f, 0.8f, 0.35f);

    /// <summary>The band in screen pixels on a screen of the given size.</summary>
    public static Rect BandOn(float width, float height) =>
        new(Band.X * width, Band.Y * height, Band.Width * width, Band.Height * height);

    public SceneObject? gestureOnScreenTemplate;
    [Transient] public List<Point> points = [];
    [Transient] public List<LineRenderer> gestureLinesRenderer = [];
    [Transient] public List<LineRenderer> secondLinesRenderer = [];
    public int vertexCount;
    public float tresholdForSecondPart = 0.2f;
    [Transient] public WaitSeconds thresholdForSecondPartDelay = new(0.2f);
    public Vector3 virtualKeyPosition;
    public Rect drawArea;
    [Transient] public LineRenderer? currentGestureLine;
    [Transient] public LineRenderer? secondGestureLine;
    public bool isTouchAlive => _strokes.IsTouchAlive;
    public bool isDrawable => _strokes.IsDrawable;
    public DrawStages Stage => (DrawStages)_strokes.Stage;

    [Transient] private StrokeCapture _capture = new();
    [Transient] private StrokeSequencer _strokes = new();

    /// <summary>Whether a new drawing may start now (not while the last one is still being handled).</summary>
    protected virtual bool TakesDrawings => true;

    /// <summary>A drawing is over (its stage reached <see cref="DrawStages.AllPartsEnd"/>); its points and
    /// lines are still there. Called in the frame the drawing ends, before the stage returns to the start.</summary>
    protected abstract void OnDrawingFinished();

    protected override void Awake()
    {
        _strokes.StrokeBegins = BeginStroke;
        _strokes.PointDue = stroke => AddPoint(stroke == 0 ? currentGestureLine : secondGestureLine);
        _strokes.FirstStrokeLifted = () => StartRoutine(WaitForSecondPart());
        _strokes.DrawingEnds = OnDrawingFinished;
        thresholdForSecondPartDelay = new WaitSeconds(tresholdForSecondPart);
        drawArea = BandOn(Engine.Screen.Width, Engine.Screen.Height);
    }

    // ---- the drawing surface's pointer events ----

    public void OnPointerDown(PointerEventData e)
    {
        if (TakesDrawings && _capture.Press(e)) _strokes.Press();
    }

    public void OnPointerMove(PointerEventData e) => _capture.Move(e);

    public void OnPointerUp(PointerEventData e)
    {
        if (_capture.Release(e)) _strokes.Release();
    }

    // ---- every frame ----

    protected override void Update()
    {
        // The window can change size: the band follows it.
        drawArea = BandOn(Engine.Screen.Width, Engine.Screen.Height);
        if (isTouchAlive) virtualKeyPosition = new Vector3(_capture.Position, 0);
        _strokes.Tick(drawArea.Contains(virtualKeyPosition));
    }

    private void BeginStroke(int stroke)
    {
        var line = StartLine();
        if (stroke == 0)
        {
            currentGestureLine = line;
            gestureLinesRenderer.Add(line);
        }
        else
        {
            secondGestureLine = line;
            secondLinesRenderer.Add(line);
        }
    }

    private void AddPoint(LineRenderer? line)
    {
        if (line is not null && _capture.AddPoint(points, line, ref vertexCount, virtualKeyPosition)) OnPointTaken();
    }

    /// <summary>Told of every point taken (a screenshot of a drawing under way, say).</summary>
    protected virtual void OnPointTaken() { }

    private LineRenderer StartLine()
    {
        var line = StrokeCapture.StartLine(gestureOnScreenTemplate, Transform);
        vertexCount = 0;
        return line;
    }

    public IEnumerator WaitForSecondPart() => _strokes.WaitForSecondPart(thresholdForSecondPartDelay);

    /// <summary>Removes the drawing's points and lines.</summary>
    protected void ClearStrokes()
    {
        _capture.Clear(points, gestureLinesRenderer, secondLinesRenderer);
        _strokes.DropLine();
    }

    /// <summary>Removes the drawing's points and lines, and the drawing starts over from its first stroke.</summary>
    protected void StartOver()
    {
        ClearStrokes();
        _strokes.Clear();
    }
}
