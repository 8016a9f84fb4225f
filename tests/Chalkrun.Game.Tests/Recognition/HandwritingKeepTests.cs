/*
 * Plays the handwriting screen of a running game through taps and pointer strokes, then checks its
 * text, its buttons, the log, the training set and the files in the player's sample folder. The
 * drawing tests open the screen from the home screen, and Draw sends a shipped sample through the
 * host and steps frames until the screen has an answer. Drawing a 1 on the card for 8 brings up
 * the question; drawing a 0 on the card for 0 is expected to be kept without one.
 */
using System.Numerics;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Recognition;
using Stage = Chalkrun.Game.Recognition.BandDrawing.DrawStages;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>The handwriting screen keeps only what it should: a drawing that reads as another digit is
/// kept only when the player says so, and each digit's card starts clean.</summary>
public sealed class HandwritingKeepTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's game or
    /// samples.
    /// </summary>
    private readonly RunningGame _g = new(startRun: false);

    public void Dispose()
    {
        // The path is read while the game is still alive, and the folder goes only after the game
        // is disposed. An IOException while deleting is swallowed, so failed cleanup does not fail
        // a test.
        var folder = _g.Game.DataDir;
        _g.Dispose();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Searches inactive objects too, so the control is found while its screen is closed.
    /// </summary>
    private HandwritingControl H => _g.Game.Engine.Scene.FindObjectOfType<HandwritingControl>(includeInactive: true)!;

    private string[] OwnFiles()
    {
        var folder = Path.Combine(_g.Game.DataDir, PlayerSamples.FolderName);
        // A missing folder counts as no samples; names are sorted because the file system promises
        // no order.
        return Directory.Exists(folder) ? Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order().ToArray() : [];
    }

    private UIButton Button(string path) => _g.Game.Engine.Scene.Find(path)!.GetComponent<UIButton>()!;

    private void Tap(UIButton button) => _g.Host.Tap(button.GetComponent<UIRect>()!.ScreenRect.Center);

    /// <summary>A shipped sample of the digit, in the middle of the drawing band.</summary>
    private Vector2[][] InBand(int digit)
    {
        var strokes = _g.Strokes(digit);
        var band = BandDrawing.BandOn(540, 960);
        var all = strokes.SelectMany(s => s).ToArray();
        var (min, max) = (all.Aggregate(Vector2.Min), all.Aggregate(Vector2.Max));
        // The longer side becomes three quarters of the band's height: in a band 400 high, a digit
        // 40 by 100 is scaled by 3 to 120 by 300. The floor of 1e-3 avoids dividing by zero when
        // all points coincide.
        var scale = band.Height * 0.75f / MathF.Max(MathF.Max(max.X - min.X, max.Y - min.Y), 1e-3f);
        return strokes.Select(s => s.Select(p => Vector2.Round(band.Center + (p - (min + max) / 2) * scale)).ToArray()).ToArray();
    }

    /// <summary>Draws and runs until the drawing is read: asked about, or kept and cleared.</summary>
    private void Draw(int digit)
    {
        _g.Host.Draw(InBand(digit));
        // Either ending will do, so callers must check IsAsking themselves; 240 bounds the wait.
        Assert.True(_g.Host.StepUntil(() => H.IsAsking || (H.Stage == Stage.NotStarted && H.points.Count == 0), 240), "the drawing was never read");
    }

    [Fact]
    public void ADrawingThatReadsAsAnotherDigitIsKeptOnlyWhenThePlayerSaysSo()
    {
        Tap(Button("Canvas/Home/MyHandwriting"));
        Tap(Button("HandwritingCanvas/Handwriting/Digit8"));
        var h = H;
        Draw(1);
        Assert.True(h.IsAsking, "not asked: " + h.readBackText!.Text);
        Assert.Equal("That looks like a 1: keep it as your 8?", h.readBackText!.Text);
        Assert.Empty(OwnFiles());
        Assert.NotEmpty(h.gestureLinesRenderer);
        Assert.True(h.keepButton!.SceneObject.ActiveInHierarchy);
        Assert.True(h.againButton!.SceneObject.ActiveInHierarchy);
        Assert.False(h.redoButton!.SceneObject.ActiveInHierarchy);
        Assert.Contains(_g.LogLines, l => l.StartsWith("#HandwritingControl: Own 8: read as 1, %", StringComparison.Ordinal) && l.EndsWith("; asked before keeping it"));

        // While asked, the board takes no drawing and the digit stays.
        _g.Host.Draw(InBand(8));
        // Gives a wrongly accepted drawing time to show before the question is checked again.
        _g.Host.Step(30);
        Assert.True(h.IsAsking);
        Tap(Button("HandwritingCanvas/Handwriting/Digit3"));
        Assert.Equal(8, h.currentDigit);

        // Not kept: the drawing goes, nothing is written, the game reads as before.
        var set = _g.Draw.trainingSet;
        Tap(h.againButton);
        Assert.False(h.IsAsking);
        Assert.Empty(OwnFiles());
        Assert.Empty(h.gestureLinesRenderer);
        // Compares the reference, so even a rebuilt set with equal samples would fail.
        Assert.Same(set, _g.Draw.trainingSet);
        Assert.Equal("Draw your 8 again", h.readBackText.Text);
        Assert.True(h.redoButton.SceneObject.ActiveInHierarchy);

        // Kept when the player says so, as an 8.
        Draw(1);
        Assert.True(h.IsAsking);
        Tap(h.keepButton);
        var file = Assert.Single(OwnFiles());
        // The file is named after the card's digit, not the digit that was read.
        Assert.StartsWith("8-", file);
        Assert.Equal(set.Length + 1, _g.Draw.trainingSet.Length);
        Assert.Equal("Kept as your 8", h.readBackText.Text);
        Assert.Contains(_g.LogLines, l => l == "#HandwritingControl: Own 8: kept as " + file + " (it reads as 1)");
    }

    [Fact]
    public void ClosingTheScreenWhileItAsksKeepsNothing()
    {
        Tap(Button("Canvas/Home/MyHandwriting"));
        Tap(Button("HandwritingCanvas/Handwriting/Digit8"));
        Draw(1);
        Assert.True(H.IsAsking);
        Tap(Button("HandwritingCanvas/Handwriting/Close"));
        Assert.False(H.IsAsking);
        Assert.Empty(OwnFiles());
        // Reopening must show the ordinary buttons, not the abandoned question.
        Tap(Button("Canvas/Home/MyHandwriting"));
        Assert.False(H.keepButton!.SceneObject.ActiveInHierarchy);
        Assert.True(H.redoButton!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheNextDigitsCardShowsNoReadingLeftFromTheLastOne()
    {
        Tap(Button("Canvas/Home/MyHandwriting"));
        var h = H;
        for (var i = 0; i < h.samplesPerDigit; i++)
        {
            Draw(0);
            Assert.False(h.IsAsking, h.readBackText!.Text);
            // The last drawing is left out because it moves the card on: with 3 samples per digit,
            // text is expected after the first two and none after the third.
            if (i < h.samplesPerDigit - 1) Assert.NotEqual("", h.readBackText!.Text);
        }
        Assert.Equal(1, h.currentDigit);
        Assert.Equal("", h.readBackText!.Text);
    }

    [Fact]
    public void TheHomeScreensControlAndTheScreenShareOneName()
    {
        var label = _g.Game.Engine.Scene.Find("Canvas/Home/MyHandwriting/Label")!.GetComponent<UIText>()!.Text;
        var title = _g.Game.Engine.Scene.Find("HandwritingCanvas/Handwriting/Title")!.GetComponent<UIText>()!.Text;
        // The label may break its line where the title has a space, so line breaks are evened out
        // first.
        Assert.Equal(title, label.Replace('\n', ' '));
        Assert.Equal("My handwriting", title);
    }
}
