using System.Collections;
using System.Globalization;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// The "My handwriting" screen: the player draws each digit a few times in the drawing band, sees how
/// the game reads each drawing, and every drawing is kept as an own sample the game reads the next
/// drawings with. A digit can be drawn again from scratch, or every own sample cleared.
/// </summary>
public sealed class HandwritingControl : BandDrawing
{
    public const string logTag = "HandwritingControl";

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
    [Transient] public List<UIImage> dots = [];
    [Transient] public List<UIImage> digitChips = [];

    public static readonly Color DoneColor = Color.FromHex("#3DDC97");
    public static readonly Color CurrentColor = Color.FromHex("#FFC93C");
    public static readonly Color TodoColor = new(1, 1, 1, 0.22f);

    public const string ClearAllText = "Clear all";
    public const string ConfirmClearText = "Sure? Tap again";

    [Transient] private bool _showingDrawing;
    [Transient] private List<SceneObject> _hidden = [];
    [Transient] private RoutineHandle? _confirm;

    public bool IsOpen => screen is { ActiveSelf: true };

    protected override bool TakesDrawings => IsOpen && !_showingDrawing;

    protected override void Start() => Refresh();

    /// <summary>Shows the screen on the first digit that still wants drawings.</summary>
    public void Open()
    {
        if (IsOpen) return;
        _hidden = hiddenWhileOpen.Where(o => o.ActiveSelf).ToList();
        foreach (var o in _hidden) o.SetActive(false);
        screen?.SetActive(true);
        board?.SetActive(true);
        currentDigit = NextDigitToDraw(0) ?? 0;
        ShowReading("", Color.White);
        Refresh();
        Engine.CaptureMoment("handwriting");
    }

    public void Close()
    {
        ClearStrokes();
        Stage = DrawStages.NotStarted;
        _showingDrawing = false;
        screen?.SetActive(false);
        board?.SetActive(false);
        foreach (var o in _hidden) o.SetActive(true);
        _hidden.Clear();
        ResetClear();
    }

    public void SelectDigit(int digit)
    {
        if (_showingDrawing) return;
        currentDigit = digit;
        ShowReading("", Color.White);
        Refresh();
    }

    /// <summary>The current digit's own samples go, and the digit is drawn again from the first.</summary>
    public void RedoDigit()
    {
        if (_showingDrawing || samples is null) return;
        samples.Remove(currentDigit);
        UtilScript.Log(logTag, "Own samples of " + currentDigit + " removed");
        TrainingSetChanged();
        ShowReading("Draw your " + currentDigit + " again", Color.White);
        Refresh();
    }

    /// <summary>The first press asks to be sure; a second one within a few seconds removes every own sample.</summary>
    public void ClearAll()
    {
        if (_showingDrawing || samples is null) return;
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
        var result = samples.Classify(new Gesture(points.ToArray(), "", Global.SampleResolutionInForce()));
        var bound = drawControl?.lowBound ?? 0.85f;
        var read = result.Score > bound && int.TryParse(result.GestureClass, NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : -1;
        var file = samples.Add(digit, points);
        UtilScript.Log(logTag, "Own " + digit + ": read as " + read.ToString(CultureInfo.InvariantCulture) + ", %" +
                               (result.Score * 100).ToString(CultureInfo.InvariantCulture) + ", File Name: " + result.GestureFileName +
                               "; kept as " + (file ?? "nothing"));
        if (file is null) ShowReading("This drawing could not be kept", Palette.Wrong);
        else if (read == digit) ShowReading("Read as " + digit + " \u2713", DoneColor);
        else if (read < 0) ShowReading("Not read yet: kept as your " + digit, CurrentColor);
        else ShowReading("Read as " + read + ": kept as your " + digit, CurrentColor);
        if (file is not null) TrainingSetChanged();
        _showingDrawing = true;
        Refresh();
        StartRoutine(ShowThenGoOn());
    }

    private IEnumerator ShowThenGoOn()
    {
        Engine.CaptureMoment("handwriting-read");
        yield return new WaitSeconds(showDrawingSeconds);
        ClearStrokes();
        _showingDrawing = false;
        if (samples!.CountOf(currentDigit) >= samplesPerDigit)
        {
            if (NextDigitToDraw(currentDigit) is { } next) currentDigit = next;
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
        drawControl.classifyDrawing = samples.Classify;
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
