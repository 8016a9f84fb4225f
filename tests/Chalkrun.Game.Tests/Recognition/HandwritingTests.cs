using System.Numerics;
using System.Text.RegularExpressions;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Tools.Autoplay;
using Stage = Chalkrun.Game.Recognition.BandDrawing.DrawStages;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>
/// The "My handwriting" screen in the real level scene: drawings through the pointer path become own
/// samples in the data folder, the game reads the next drawings with them, and they are there again
/// after a restart.
/// </summary>
public sealed class HandwritingTests : IDisposable
{
    private readonly List<RunningGame> _games = [];
    private readonly List<string> _folders = [];

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
        foreach (var f in _folders)
            try { Directory.Delete(f, true); }
            catch (IOException) { }
    }

    private RunningGame Start(string? dataDir = null, string? resources = null, bool startRun = false)
    {
        var game = new RunningGame(startRun: startRun, dataDir: dataDir, resourceRoot: resources);
        _games.Add(game);
        _folders.Add(game.Game.DataDir);
        return game;
    }

    private void Stop(RunningGame game)
    {
        game.Dispose();
        _games.Remove(game);
    }

    private static HandwritingControl H(RunningGame g) => g.Game.Engine.Scene.FindObjectOfType<HandwritingControl>(includeInactive: true)!;

    private static string OwnFolder(RunningGame g) => Path.Combine(g.Game.DataDir, PlayerSamples.FolderName);

    private static string[] OwnFiles(RunningGame g) =>
        Directory.Exists(OwnFolder(g)) ? Directory.GetFiles(OwnFolder(g)).Select(f => Path.GetFileName(f)).Order().ToArray() : [];

    private static void Tap(RunningGame g, UIButton button) => g.Host.Tap(button.GetComponent<UIRect>()!.ScreenRect.Center);

    private static void Open(RunningGame g)
    {
        var button = g.Game.Engine.Scene.Find("Canvas/Home/MyHandwriting")!.GetComponent<UIButton>()!;
        Tap(g, button);
        Assert.True(H(g).IsOpen, "the handwriting screen did not open");
    }

    /// <summary>Strokes placed in the middle of the drawing band, most of its height.</summary>
    private static Vector2[][] InBand(Vector2[][] strokes)
    {
        var band = BandDrawing.BandOn(540, 960);
        return Placed(strokes, band.Center, band.Height * 0.75f);
    }

    /// <summary>Strokes moved and scaled so their box is centred on <paramref name="centre"/>, its longer side <paramref name="size"/>.</summary>
    private static Vector2[][] Placed(Vector2[][] strokes, Vector2 centre, float size)
    {
        var all = strokes.SelectMany(s => s).ToArray();
        var (min, max) = (all.Aggregate(Vector2.Min), all.Aggregate(Vector2.Max));
        var scale = size / MathF.Max(MathF.Max(max.X - min.X, max.Y - min.Y), 1e-3f);
        var mid = (min + max) / 2;
        return strokes.Select(s => s.Select(p => Vector2.Round(centre + (p - mid) * scale)).ToArray()).ToArray();
    }

    /// <summary>Where a drawing in the run goes: the middle of the screen, clear of the home screen's controls.</summary>
    private static Vector2[][] InTheMiddle(Vector2[][] strokes) => Placed(strokes, new Vector2(270, 520), 300);

    /// <summary>Draws on the handwriting screen and runs until the drawing has been read and cleared; a drawing
    /// that reads as another digit is kept when the screen asks, if <paramref name="keepIfAsked"/>.</summary>
    private static void DrawOwn(RunningGame g, Vector2[][] strokes, bool keepIfAsked = false)
    {
        var h = H(g);
        g.Host.Draw(strokes);
        bool Cleared() => h.Stage == Stage.NotStarted && h.points.Count == 0 && h.gestureLinesRenderer.Count == 0;
        Assert.True(g.Host.StepUntil(() => Cleared() || h.IsAsking, 240), "the drawing was never read");
        if (!h.IsAsking) return;
        Assert.True(keepIfAsked, "the screen asked: " + h.readBackText!.Text);
        Tap(g, h.keepButton!);
        Assert.True(g.Host.StepUntil(Cleared, 240), "the kept drawing was never cleared");
    }

    private static void DrawOwn(RunningGame g, int digit) => DrawOwn(g, InBand(g.Strokes(digit)));

    [Fact]
    public void EachDrawingIsReadBackKeptAsAnOwnSampleAndCountedTowardsItsDigit()
    {
        var g = Start();
        var shipped = g.Draw.trainingSet.Length;
        Open(g);
        var h = H(g);
        Assert.Equal(0, h.currentDigit);
        // The game's run below takes no press while the screen is open.
        Assert.False(g.Game.Engine.Scene.Find("Canvas")!.ActiveSelf);

        DrawOwn(g, 0);
        var file = Assert.Single(OwnFiles(g));
        Assert.Matches(@"^0-\d{18}\.xml$", file);
        Assert.Equal("0", GestureIO.ReadSample(File.ReadAllText(Path.Combine(OwnFolder(g), file))).Name);
        Assert.StartsWith("Read as ", h.readBackText!.Text);
        Assert.Contains(g.LogLines, l => l.StartsWith("#HandwritingControl: Own 0: read as ", StringComparison.Ordinal) && l.EndsWith("kept as " + file));
        Assert.Equal(shipped + 1, g.Draw.trainingSet.Length);
        Assert.Equal(HandwritingControl.DoneColor, h.dots[0].Color);
        Assert.Equal(HandwritingControl.TodoColor, h.dots[1].Color);

        // A tap is no drawing: nothing is kept.
        g.Host.Tap(BandDrawing.BandOn(540, 960).Center);
        g.Host.Step(20);
        Assert.StartsWith("Too short", h.readBackText.Text);
        Assert.Single(OwnFiles(g));

        DrawOwn(g, 0);
        DrawOwn(g, 0);
        Assert.Equal(1, h.currentDigit);
        Assert.Equal(HandwritingControl.DoneColor, h.digitChips[0].Color);
        Assert.Equal(HandwritingControl.CurrentColor, h.digitChips[1].Color);
        Assert.Equal("Redo 1", h.redoLabel!.Text);

        Tap(g, g.Game.Engine.Scene.Find("HandwritingCanvas/Handwriting/Close")!.GetComponent<UIButton>()!);
        Assert.False(h.IsOpen);
        Assert.True(g.Game.Engine.Scene.Find("Canvas")!.ActiveSelf);
    }

    [Fact]
    public void OwnSamplesAreReadAgainAfterARestartAndTheScreenGoesOnWhereItStopped()
    {
        var g = Start();
        var shipped = g.Draw.trainingSet.Length;
        Open(g);
        for (var i = 0; i < 4; i++) DrawOwn(g, i < 3 ? 0 : 1);
        var dir = g.Game.DataDir;
        var files = OwnFiles(g);
        Stop(g);

        var again = Start(dataDir: dir);
        Assert.Equal(files, OwnFiles(again));
        Assert.Equal(shipped + 4, again.Draw.trainingSet.Length);
        Assert.NotNull(again.Draw.classifyDrawing);
        Assert.Contains(again.LogLines, l => l.StartsWith("#PlayerSamples: 4 own samples read from ", StringComparison.Ordinal));
        Open(again);
        Assert.Equal(1, H(again).currentDigit);
        Assert.Equal(HandwritingControl.DoneColor, H(again).dots[0].Color);
        Assert.Equal(HandwritingControl.TodoColor, H(again).dots[1].Color);
    }

    public static TheoryData<string, string> DamagedSamples => new()
    {
        { "<Gesture Name = \"3\"><Point X = \"1\"", "unfinished XML" },
        { "<?xml version=\"1.0\"?>\n<Gesture Name = \"3\">\n</Gesture>\n", "no point" },
        { "<Gesture Name = \"3\"><Point X = \"5\" Y = \"5\"/><Point X = \"5\" Y = \"5\"/></Gesture>", "all points the same" },
        { "<Gesture Name = \"3\"><Point X = \"a\" Y = \"5\"/><Point X = \"6\" Y = \"9\"/></Gesture>", "a number that is not one" },
        { "<Gesture Name = \"x\"><Point X = \"1\" Y = \"5\"/><Point X = \"6\" Y = \"9\"/></Gesture>", "a class that is not a digit" },
        { "<Gesture Name = \"12\"><Point X = \"1\" Y = \"5\"/><Point X = \"6\" Y = \"9\"/></Gesture>", "a class beyond 9" },
        { "<Gesture><Point X = \"1\" Y = \"5\"/><Point X = \"6\" Y = \"9\"/></Gesture>", "no class" },
    };

    [Theory]
    [MemberData(nameof(DamagedSamples))]
    public void ADamagedOwnSampleIsLeftOutWithALogLineAndTheOthersAreRead(string text, string what)
    {
        var dir = GameTestHost.NewFolder();
        var own = Directory.CreateDirectory(Path.Combine(dir, PlayerSamples.FolderName)).FullName;
        var good = Drawings.ShippedRaw.First(s => s.Digit == "7");
        GestureIO.WriteGesture(good.Points, "7", Path.Combine(own, "7-100.xml"));
        File.WriteAllText(Path.Combine(own, "3-200.xml"), text);

        var g = Start(dataDir: dir);
        var skipped = Assert.Single(g.LogLines, l => l.StartsWith("#PlayerSamples: Gesture sample skipped: ", StringComparison.Ordinal));
        Assert.Contains(Path.Combine(own, "3-200.xml"), skipped);
        Assert.Equal(Drawings.ShippedRaw.Count + 1, g.Draw.trainingSet.Length);
        Assert.Equal("7-100", g.Draw.trainingSet[^1].FileName);
        Assert.True(File.Exists(Path.Combine(own, "3-200.xml")), $"the damaged file ({what}) is the player's: it stays");
    }

    [Fact]
    public void RedoRemovesOneDigitsSamplesAndClearAllRemovesEveryOneAfterASecondPress()
    {
        var g = Start();
        var shipped = g.Draw.trainingSet.Length;
        Open(g);
        var h = H(g);
        DrawOwn(g, 0);
        DrawOwn(g, 0);
        Tap(g, g.Game.Engine.Scene.Find("HandwritingCanvas/Handwriting/Digit4")!.GetComponent<UIButton>()!);
        Assert.Equal(4, h.currentDigit);
        DrawOwn(g, 4);
        Assert.Equal(3, OwnFiles(g).Length);

        Tap(g, g.Game.Engine.Scene.Find("HandwritingCanvas/Handwriting/Digit0")!.GetComponent<UIButton>()!);
        Tap(g, h.redoButton!);
        Assert.All(OwnFiles(g), f => Assert.StartsWith("4-", f));
        Assert.Single(OwnFiles(g));
        Assert.Equal(shipped + 1, g.Draw.trainingSet.Length);
        Assert.False(h.redoButton!.Interactable);

        Tap(g, h.clearButton!);
        Assert.Equal(HandwritingControl.ConfirmClearText, h.clearLabel!.Text);
        Assert.Single(OwnFiles(g));
        // Asked and not confirmed in time: asked again.
        g.Game.StepGameSeconds(h.confirmSeconds + 0.1f);
        Assert.Equal(HandwritingControl.ClearAllText, h.clearLabel.Text);
        Tap(g, h.clearButton!);
        Assert.Single(OwnFiles(g));
        Tap(g, h.clearButton!);
        Assert.Empty(OwnFiles(g));
        Assert.Equal(shipped, g.Draw.trainingSet.Length);
        Assert.False(h.clearButton!.Interactable);
    }

    // ---- a stranger's hand ----

    /// <summary>The training writer the shipped set reads worst when that writer's own samples are left out of it.</summary>
    private const int Stranger = 5;

    private static readonly Regex StrangerSample = new($@"^\d-w{Stranger}-\d{{4}}$");

    /// <summary>The assets with the stranger's samples left out of the digit set: the shipped set as someone
    /// whose hand it has never seen meets it.</summary>
    private string AssetsWithoutStranger()
    {
        var root = Directory.CreateTempSubdirectory("chalkrun-assets-").FullName;
        _folders.Add(root);
        var from = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            if (rel.StartsWith("GestureSet", StringComparison.Ordinal) && Path.GetFileName(file).Contains($"-w{Stranger}-", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, rel))!);
            File.Copy(file, Path.Combine(root, rel));
        }
        return root;
    }

    /// <summary>The stranger's digits as drawn strokes, oldest sample first, by digit.</summary>
    private static Dictionary<int, List<Vector2[][]>> StrangerDrawings() =>
        Drawings.ShippedRaw.Where(s => StrangerSample.IsMatch(s.Name)).OrderBy(s => s.Name, StringComparer.Ordinal)
            .GroupBy(s => int.Parse(s.Digit))
            .ToDictionary(d => d.Key, d => d.Select(s =>
            {
                var strokes = Handwriting.SplitStrokes(s.Points.Select(p => new Vector2(p.X, -p.Y)).ToArray());
                return InBand(strokes.Select(st => Spaced(st, 12f)).ToArray());
            }).ToList());

    /// <summary>Points about every <paramref name="step"/> tablet units along a stroke, as a pointer moving a point a frame gives.</summary>
    private static Vector2[] Spaced(Vector2[] stroke, float step)
    {
        var result = new List<Vector2> { stroke[0] };
        foreach (var p in stroke[1..])
            if (Vector2.Distance(result[^1], p) >= step) result.Add(p);
        if (result[^1] != stroke[^1]) result.Add(stroke[^1]);
        return result.ToArray();
    }

    /// <summary>Draws in the run through the pointer path and gives the digit the game read (−1 rejected).</summary>
    private static int ReadInTheRun(RunningGame g, Vector2[][] strokes)
    {
        var before = g.LogLines.Count();
        g.Host.Draw(strokes);
        Assert.True(g.Host.StepUntil(() => g.Draw.Stage == DrawControl.DrawingStages.NotStarted, 120), "the drawing never ended");
        var line = g.LogLines.Skip(before).Last(l => l.StartsWith("#DrawControl: Drawing: ", StringComparison.Ordinal));
        return int.Parse(line["#DrawControl: Drawing: ".Length..].Split(',')[0]);
    }

    [Fact]
    public void AStrangersDrawingsTheSetReadWrongAreReadRightOnceThreeOfTheirOwnPerDigitAreIn()
    {
        const int own = 3;
        var drawings = StrangerDrawings();
        var g = Start(resources: AssetsWithoutStranger());
        Assert.DoesNotContain(g.Draw.trainingSet, s => StrangerSample.IsMatch(s.FileName));
        // Drawing is on while the runner stands on the home screen, so it meets no wall between drawings.
        g.C.DrawAreaSetActive(true);
        var tests = drawings.SelectMany(d => d.Value.Skip(own).Select(s => (Digit: d.Key, Strokes: InTheMiddle(s)))).ToList();
        var before = tests.Select(t => ReadInTheRun(g, t.Strokes)).ToList();
        var misread = Enumerable.Range(0, tests.Count).Where(i => before[i] != tests[i].Digit).ToList();
        Assert.True(misread.Count >= 5, $"the set reads writer {Stranger} too well for this test: {misread.Count} misread");

        g.C.DrawAreaSetActive(false);
        Open(g);
        foreach (var (digit, strokes) in drawings)
        {
            Tap(g, g.Game.Engine.Scene.Find($"HandwritingCanvas/Handwriting/Digit{digit}")!.GetComponent<UIButton>()!);
            foreach (var s in strokes.Take(own)) DrawOwn(g, s, keepIfAsked: true);
        }
        Tap(g, g.Game.Engine.Scene.Find("HandwritingCanvas/Handwriting/Close")!.GetComponent<UIButton>()!);
        Assert.Equal(10 * own, OwnFiles(g).Length);

        g.C.DrawAreaSetActive(true);
        var after = tests.Select(t => ReadInTheRun(g, t.Strokes)).ToList();
        var fixedNow = misread.Count(i => after[i] == tests[i].Digit);
        var lost = Enumerable.Range(0, tests.Count).Count(i => before[i] == tests[i].Digit && after[i] != tests[i].Digit);
        var rightBefore = tests.Count - misread.Count;
        var rightAfter = Enumerable.Range(0, tests.Count).Count(i => after[i] == tests[i].Digit);
        var figures = $"{tests.Count} drawings, right {rightBefore} before and {rightAfter} after; {fixedNow} of {misread.Count} mended, {lost} lost";
        // Measured: 20 of 24 mended and none lost on the set as shipped, 20 of 22 and none lost on a set of every training digit.
        Assert.True(fixedNow * 4 >= misread.Count * 3, figures);
        Assert.True(lost * 20 <= tests.Count, figures);
    }
}
