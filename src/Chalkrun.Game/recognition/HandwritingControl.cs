using System.Collections;
using System.Globalization;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// The "My handwriting" screen: the player draws each digit a few times in the drawing band, sees how
/// the game reads each drawing, and every drawing is kept as an own sample the game reads the next
/// drawings with. A drawing that reads clearly as another digit is kept only when the player says so:
/// kept silently, it would teach the game to read that other digit as this one. A digit can be drawn
/// again from scratch, or every own sample cleared.
/// </summary>
public sealed class HandwritingControl : BandDrawing
{
    public const string logTag = "HandwritingControl";

    /// <summary>The screen's name, on its title and on the home screen's control that opens it.</summary>
    public const string ScreenName = "My handwriting";

    /// <summary>Drawings asked for of each digit.</summary>
    public int samplesPerDigit = 3;
    /// <summary>The digit being drawn.</summary>
    public int currentDigit;
    /// <summary>Seconds a finished drawing stays on the board beside its reading.</summary>
    public float showDrawingSeconds = 0.6f;
    /// <summary>Seconds the clear-all control waits for its second press.</summary>
    public float confirmSeconds = 3f;

    [Transient] public PlayerSamples? samples;
    /// <summary>The run's draw control, which reads drawings with the own samples from the next one on.</summary>
    [Transient] public DrawControl? drawControl;

    public SceneObject? screen;
    public SceneObject? board;
    /// <summary>UI drawn over the world that would show on the board (the game's screens): hidden while open.</summary>
    public List<SceneObject> hiddenWhileOpen = [];
    public UIText? digitText;
    public UIText? readBackText;
    public UIText? redoLabel;
    public UIText? clearLabel;
    public UIButton? redoButton;
    public UIButton? clearButton;
    /// <summary>Shown in place of redo and clear all while a drawing that reads as another digit waits for an answer.</summary>
    public UIButton? keepButton;
    public UIButton? againButton;
    [Transient] public List<UIImage> dots = [];
    [Transient] public List<UIImage> digitChips = [];

    public static readonly Color DoneColor = Color.FromHex("#3DDC97");
    public static readonly Color CurrentColor = Color.FromHex("#FFC93C");
    public static readonly Color TodoColor = new(1, 1, 1, 0.22f);

    public const string ClearAllText = "Clear all";
    public const string ConfirmClearText = "Sure? Tap again";

    [Transient] private bool _showingDrawing;
    // A drawing that reads as another digit, waiting for the player to keep it or not.
    [Transient] private (int Digit, int ReadAs, Point[] Points)? _asking;
    [Transient] private List<SceneObject> _hidden = [];
    [Transient] private RoutineHandle? _confirm;

    public bool IsOpen => screen is { ActiveSelf: true };

    protected override bool TakesDrawings => IsOpen && !Busy;

    /// <summary>A drawing is on the board, being shown or waiting for an answer: the other controls wait.</summary>
    private bool Busy => _showingDrawing || _asking is not null;

    /// <summary>Whether the screen is asking to keep a drawing that reads as another digit.</summary>
    public bool IsAsking => _asking is not null;

    /// <summary>The question asked of a drawing of <paramref name="digit"/> that reads as <paramref name="readAs"/>.</summary>
    public static string KeepQuestion(int readAs, int digit) => $"That looks like a {readAs}: keep it as your {digit}?";

    protected override void Start() => Refresh();

    /// <summary>Shows the screen on the first digit that still wants drawings.</summary>
    public void Open() => OpenOn(null);

    /// <summary>Shows the screen on <paramref name="digit"/>, or without one on the first digit that still wants drawings.</summary>
    public void OpenOn(int? digit)
    {
        if (IsOpen) return;
        _hidden = hiddenWhileOpen.Where(o => o.ActiveSelf).ToList();
        foreach (var o in _hidden) o.SetActive(false);
        screen?.SetActive(true);
        board?.SetActive(true);
        currentDigit = digit ?? NextDigitToDraw(0) ?? 0;
        ShowReading("", Color.White);
        Refresh();
        Engine.CaptureMoment("handwriting");
    }

    public void Close()
    {
        if (_asking is { } asked) UtilScript.Log(logTag, "Own " + asked.Digit + ": not kept (the screen was closed)");
        _asking = null;
        ShowAnswerButtons(false);
        StartOver();
        _showingDrawing = false;
        screen?.SetActive(false);
        board?.SetActive(false);
        foreach (var o in _hidden) o.SetActive(true);
        _hidden.Clear();
        ResetClear();
    }

    public void SelectDigit(int digit)
    {
        if (Busy) return;
        currentDigit = digit;
        ShowReading("", Color.White);
        Refresh();
    }

    /// <summary>The current digit's own samples go, and the digit is drawn again from the first.</summary>
    public void RedoDigit()
    {
        if (Busy || samples is null) return;
        samples.Remove(currentDigit);
        UtilScript.Log(logTag, "Own samples of " + currentDigit + " removed");
        TrainingSetChanged();
        ShowReading("Draw your " + currentDigit + " again", Color.White);
        Refresh();
    }

    /// <summary>The first press asks to be sure; a second one within a few seconds removes every own sample.</summary>
    public void ClearAll()
    {
        if (Busy || samples is null) return;
        if (_confirm is not { IsRunning: true })
        {
            if (clearLabel is not null) clearLabel.Text = ConfirmClearText;
            _confirm = StartRoutine(ForgetConfirm());
            return;
        }
        ResetClear();
        samples.Remove();
        UtilScript.Log(logTag, "Every own sample removed");
        TrainingSetChanged();
        currentDigit = 0;
        ShowReading("Your samples are cleared", Color.White);
        Refresh();
    }

    private IEnumerator ForgetConfirm()
    {
        yield return new WaitSeconds(confirmSeconds);
        if (clearLabel is not null) clearLabel.Text = ClearAllText;
    }

    private void ResetClear()
    {
        StopRoutine(_confirm);
        _confirm = null;
        if (clearLabel is not null) clearLabel.Text = ClearAllText;
    }

    protected override void OnDrawingFinished()
    {
        if (samples is null) return;
        var digit = currentDigit;
        if (points.Count <= 3)
        {
            ShowReading("Too short: draw the " + digit + " again", CurrentColor);
            ClearStrokes();
            return;
        }
        // Read as the game would read it now, before this drawing counts.
        var drawing = new Gesture(points.ToArray(), "", SampleResolution.InForce());
        var reading = DigitAcceptance.Margin > 0 ? samples.ClassifyRanked(drawing) : PointCloudRecognizer.BestOnly(samples.Classify(drawing));
        var read = DigitAcceptance.Accepts(reading, drawControl?.lowBound ?? 0.85f) &&
                   int.TryParse(reading.Best.GestureClass, NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : -1;
        var line = "Own " + digit + ": read as " + read.ToString(CultureInfo.InvariantCulture) + ", %" +
                   (reading.Best.Score * 100).ToString(CultureInfo.InvariantCulture) + ", File Name: " + reading.Best.GestureFileName;
        if (read >= 0 && read != digit)
        {
            // The strokes stay on the board beside the question.
            _asking = (digit, read, points.ToArray());
            UtilScript.Log(logTag, line + "; asked before keeping it");
            ShowReading(KeepQuestion(read, digit), CurrentColor);
            ShowAnswerButtons(true);
            Refresh();
            Engine.CaptureMoment("handwriting-ask");
            return;
        }
        var file = samples.Add(digit, points);
        UtilScript.Log(logTag, line + "; kept as " + (file ?? "nothing"));
        if (file is null) ShowReading("This drawing could not be kept", Palette.Wrong);
        else if (read == digit) ShowReading("Read as " + digit + " \u2713", DoneColor);
        else ShowReading("Not read yet: kept as your " + digit, CurrentColor);
        GoOn(file is not null);
    }

    /// <summary>The answer to the question: the drawing that reads as another digit is kept as the digit drawn.</summary>
    public void KeepAsked()
    {
        if (_asking is not { } asked || samples is null) return;
        _asking = null;
        ShowAnswerButtons(false);
        var file = samples.Add(asked.Digit, asked.Points);
        UtilScript.Log(logTag, "Own " + asked.Digit + ": kept as " + (file ?? "nothing") + " (it reads as " + asked.ReadAs + ")");
        ShowReading(file is null ? "This drawing could not be kept" : "Kept as your " + asked.Digit, file is null ? Palette.Wrong : CurrentColor);
        GoOn(file is not null);
    }

    /// <summary>The other answer: the drawing goes, and the same digit is drawn again.</summary>
    public void DrawAskedAgain()
    {
        if (_asking is not { } asked) return;
        _asking = null;
        ShowAnswerButtons(false);
        UtilScript.Log(logTag, "Own " + asked.Digit + ": not kept");
        ClearStrokes();
        ShowReading("Draw your " + asked.Digit + " again", Color.White);
        Refresh();
    }

    /// <summary>The drawing stays a moment beside its reading, then the screen goes on.</summary>
    private void GoOn(bool kept)
    {
        if (kept) TrainingSetChanged();
        _showingDrawing = true;
        Refresh();
        StartRoutine(ShowThenGoOn());
    }

    private void ShowAnswerButtons(bool asking)
    {
        keepButton?.SceneObject.SetActive(asking);
        againButton?.SceneObject.SetActive(asking);
        redoButton?.SceneObject.SetActive(!asking);
        clearButton?.SceneObject.SetActive(!asking);
    }

    private IEnumerator ShowThenGoOn()
    {
        Engine.CaptureMoment("handwriting-read");
        yield return new WaitSeconds(showDrawingSeconds);
        ClearStrokes();
        _showingDrawing = false;
        if (samples!.CountOf(currentDigit) >= samplesPerDigit)
        {
            if (NextDigitToDraw(currentDigit) is { } next)
            {
                // The last digit's reading does not belong on the next digit's card.
                currentDigit = next;
                ShowReading("", Color.White);
            }
            else ShowReading("Every digit done! Redo any, or close", DoneColor);
        }
        Refresh();
    }

    /// <summary>The first digit from <paramref name="from"/> on (wrapping) with fewer drawings than asked; null when all have them.</summary>
    private int? NextDigitToDraw(int from)
    {
        if (samples is null) return null;
        for (var i = 0; i < 10; i++)
        {
            var d = (from + i) % 10;
            if (samples.CountOf(d) < samplesPerDigit) return d;
        }
        return null;
    }

    /// <summary>The run reads the next drawing with the samples as they are now.</summary>
    private void TrainingSetChanged()
    {
        if (drawControl is null || samples is null) return;
        drawControl.trainingSet = samples.TrainingSet();
        drawControl.classifyDrawing = DigitAcceptance.Margin > 0 ? samples.ClassifyRanked : (c, set) => PointCloudRecognizer.BestOnly(samples.Classify(c, set));
    }

    private void ShowReading(string text, Color color)
    {
        if (readBackText is null) return;
        readBackText.Text = text;
        readBackText.Color = color;
    }

    private void Refresh()
    {
        if (samples is null) return;
        var digit = currentDigit.ToString(CultureInfo.InvariantCulture);
        if (digitText is not null) digitText.Text = digit;
        if (redoLabel is not null) redoLabel.Text = "Redo " + digit;
        var count = samples.CountOf(currentDigit);
        for (var i = 0; i < dots.Count; i++) dots[i].Color = i < count ? DoneColor : TodoColor;
        for (var d = 0; d < digitChips.Count; d++)
            digitChips[d].Color = d == currentDigit ? CurrentColor : samples.CountOf(d) >= samplesPerDigit ? DoneColor : TodoColor;
        if (redoButton is not null) redoButton.Interactable = count > 0;
        if (clearButton is not null) clearButton.Interactable = samples.Own.Count > 0;
    }
}
