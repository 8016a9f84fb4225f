using System.Numerics;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Tests.Support;
using Chalkrun.Game.Tools.Recorder;

namespace Chalkrun.Game.Tests.Recorder;

/// <summary>
/// The sample recorder against a real FTP server on loopback: samples drawn through the pointer path
/// reach it as a gesture file and a screenshot under one stem, byte for byte; a failed upload says so,
/// keeps both files and sends them at the next chance, once.
/// </summary>
public sealed class RecorderTests : IDisposable
{
    private readonly LoopbackFtpServer _server = new();
    private readonly List<RecorderRun> _runs = [];

    public void Dispose()
    {
        foreach (var run in _runs) run.Dispose();
        _server.Dispose();
    }

    private RecorderRun Start(string? dataDir = null, string? password = null, bool captures = true)
    {
        var run = new RecorderRun(RecorderRun.SettingsFor(_server, password), dataDir, captures);
        _runs.Add(run);
        return run;
    }

    /// <summary>Stops a run as closing the window does, for a restart on its folder.</summary>
    private void Stop(RecorderRun run)
    {
        run.Dispose();
        _runs.Remove(run);
    }

    private static string Stem(string path) => Path.GetFileNameWithoutExtension(path);

    /// <summary>The server holds each recorded sample as D-time.xml and D-time.png, byte for byte the
    /// local gesture file and screenshot, each received once.</summary>
    private void AssertDelivered(RecorderRun run)
    {
        var files = _server.Files();
        var gestures = run.GestureFiles();
        var shots = run.Screenshots();
        Assert.Equal(gestures.Count, shots.Count);
        Assert.Equal(gestures.Count * 2, files.Count);
        for (var i = 0; i < gestures.Count; i++)
        {
            var stem = Stem(gestures[i]);
            Assert.Equal(File.ReadAllBytes(gestures[i]), files[stem + ".xml"]);
            Assert.Equal(File.ReadAllBytes(shots[i]), files[stem + ".png"]);
            Assert.Equal(1, _server.Received[stem + ".xml"]);
            Assert.Equal(1, _server.Received[stem + ".png"]);
        }
        Assert.False(File.Exists(Path.Combine(run.DataDir, SampleOutbox.FileName)), "files are still listed to be sent");
    }

    [Fact]
    public void ASampleDrawnInTheBandReachesTheServerAsAGestureFileAndAScreenshotUnderOneStem()
    {
        var run = Start();
        run.R.activeNumber = 3;
        var strokes = run.Strokes(3);
        run.Draw(strokes);
        Assert.True(run.R.waitText!.SceneObject.ActiveSelf, "no wait text while the sample is sent");
        run.WaitForAnswer();

        var gesture = Assert.Single(run.GestureFiles());
        Assert.Matches(@"^3-\d{18}$", Stem(gesture));
        var (name, points) = GestureIO.ReadSample(File.ReadAllText(gesture));
        Assert.Equal("3", name);
        // The points are the pixels drawn, y negated, as the run takes them.
        var drawn = strokes.SelectMany(s => s).Select(p => (p.X, -p.Y)).ToHashSet();
        Assert.All(points, p => Assert.Contains((p.X, p.Y), drawn));
        Assert.True(points.Count > strokes.Sum(s => s.Length) / 2);

        AssertDelivered(run);
        var shot = Path.GetFileName(Assert.Single(run.Screenshots()));
        Assert.Matches(@"^540x960_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.png$", shot);
        Assert.Contains($"Upload Finished. XML: {Stem(gesture)}.xml, SS: {shot}", run.Game.LogLines);
        Assert.Equal(1, run.R.uploadCount[3]);
        Assert.Equal(0.2f, run.R.progressBar!.FillAmount, 4);
        Assert.Empty(run.R.points);
        Assert.Empty(run.R.gestureLinesRenderer);
        Assert.StartsWith("Sent", run.R.uploadStatusText!.Text);
    }

    public enum Fault { WrongPassword, ServerDown, DropInGestureFile, DropInScreenshot }
    public enum Recovery { NextSample, NextStart }

    public static TheoryData<Fault, Recovery> Faults => new()
    {
        { Fault.WrongPassword, Recovery.NextStart },
        { Fault.ServerDown, Recovery.NextSample },
        { Fault.ServerDown, Recovery.NextStart },
        { Fault.DropInGestureFile, Recovery.NextSample },
        { Fault.DropInScreenshot, Recovery.NextSample },
        { Fault.DropInScreenshot, Recovery.NextStart },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailedUploadSaysSoKeepsBothFilesAndSendsThemOnceAtTheNextChance(Fault fault, Recovery recovery)
    {
        switch (fault)
        {
            case Fault.ServerDown: _server.Down(); break;
            case Fault.DropInGestureFile: _server.DropNextUpload(".xml", 300); break;
            case Fault.DropInScreenshot: _server.DropNextUpload(".png", 40_000); break;
        }
        var run = Start(password: fault == Fault.WrongPassword ? "not-the-password" : null);
        var logged = run.Game.LogLines.Count();
        run.Record(0);

        var failure = Assert.Single(run.Game.LogLinesSince(logged), l => l.Contains("Upload failed", StringComparison.Ordinal));
        Assert.Contains("#RecordDraw: ", failure);
        Assert.Contains("stay in " + run.DataDir, failure);
        Assert.DoesNotContain(run.Game.LogLines, l => l.Contains("Upload Finished", StringComparison.Ordinal));
        Assert.StartsWith("Upload failed", run.R.uploadStatusText!.Text);
        Assert.Contains("1 sample waits here", run.R.uploadStatusText.Text);
        if (fault is Fault.DropInGestureFile or Fault.DropInScreenshot) Assert.True(_server.Dropped, "the connection was never dropped");
        var gesture = Assert.Single(run.GestureFiles());
        var shot = Assert.Single(run.Screenshots());
        var listed = File.ReadAllText(Path.Combine(run.DataDir, SampleOutbox.FileName));
        Assert.Contains(Stem(gesture) + ".png\t" + Path.GetFileName(shot), listed);
        Assert.DoesNotContain(_server.Received.Keys, k => k.EndsWith(".png", StringComparison.Ordinal));
        // The sample counts as recorded: it is kept, and on its way.
        Assert.Equal(1, run.R.uploadCount[0]);

        if (fault == Fault.ServerDown) _server.Up();
        if (recovery == Recovery.NextSample) run.Record(0);
        else
        {
            Stop(run);
            run = Start(dataDir: run.DataDir);
            run.WaitForAnswer();
            Assert.Contains(run.Game.LogLines, l => l.Contains("1 earlier sample(s) wait to be sent", StringComparison.Ordinal));
            // A sample after the restart goes too, and the earlier one is not sent again.
            run.Record(0);
        }
        AssertDelivered(run);
        Assert.Equal(2, run.GestureFiles().Count);
        Assert.Contains(run.Game.LogLines, l => l.StartsWith($"Upload Finished. XML: {Stem(gesture)}.xml", StringComparison.Ordinal));
        Assert.All(run.Game.LogLines, l => Assert.DoesNotContain(_server.Password, l));
    }

    [Fact]
    public void ThePasswordAppearsInNoLogLineNoScreenTextAndNoErrorEvenWhenTheServerRefusesIt()
    {
        const string secret = "s3cret-Wrong-Pw";
        var run = Start(password: secret);
        run.Record(1);
        var texts = run.Game.Engine.Scene.FindObjectsOfType<Engine.UI.UIText>(includeInactive: true).Select(t => t.Text);
        var log = File.ReadAllText(Path.Combine(run.DataDir, "chalkrun.log"));
        Assert.Contains("refused the user name or password", log);
        foreach (var text in texts.Concat(run.Game.LogLines).Append(log)) Assert.DoesNotContain(secret, text);
        var settings = RecorderRun.SettingsFor(_server, secret);
        Assert.DoesNotContain(secret, settings.ToString());
        Assert.DoesNotContain(secret, new FtpSampleServer(settings).Address);
    }

    [Fact]
    public void WithNoScreenshotTheGestureFileGoesAloneWithAnErrorLine()
    {
        var run = Start(captures: false);
        run.Record(5);
        Assert.Contains(run.Game.LogLines, l => l.StartsWith("#RecordDraw: Screenshot ", StringComparison.Ordinal) && l.Contains("was not written"));
        var gesture = Stem(Assert.Single(run.GestureFiles()));
        Assert.Equal([gesture + ".xml"], _server.Files().Keys);
        Assert.Contains($"Upload Finished. XML: {gesture}.xml, SS: none", run.Game.LogLines);
    }

    [Fact]
    public void ADamagedListOfWaitingFilesIsReadAsFarAsItGoesWithALineForWhatIsLeftOut()
    {
        var dir = GameTestHost.NewFolder();
        File.WriteAllText(Path.Combine(dir, "4-1.xml"), "<Gesture Name = \"4\"/>");
        File.WriteAllText(Path.Combine(dir, SampleOutbox.FileName), "4-1.xml\t4-1.xml\nbroken line\n4-2.xml\t../../etc/passwd\n4-3.xml\t4-3.xml\n");
        var run = Start(dataDir: dir);
        run.WaitForAnswer();
        var errors = run.Game.LogLines.Where(l => l.StartsWith("#RecordDraw: ", StringComparison.Ordinal)).ToList();
        Assert.Contains(errors, l => l.Contains("line 2 of") && l.Contains("left out"));
        Assert.Contains(errors, l => l.Contains("line 3 of") && l.Contains("left out"));
        Assert.Contains(errors, l => l.Contains("4-3.xml is no longer in"));
        Assert.Equal(["4-1.xml"], _server.Files().Keys);
        Assert.False(File.Exists(Path.Combine(dir, SampleOutbox.FileName)));
    }

    [Fact]
    public void TheButtonsLetTheDeveloperOnFromADigitWithFiveSamplesAndBackFromZeroOnlyOnceNineHasThem()
    {
        _server.Down();
        var run = Start();
        var r = run.R;
        Assert.False(r.nextButton!.Interactable);
        Assert.False(r.prevButton!.Interactable);
        for (var i = 1; i <= 6; i++)
        {
            run.Record(0);
            Assert.Equal(Math.Min(i * 0.2f, 1f), r.progressBar!.FillAmount, 4);
            Assert.Equal(i >= 5, r.nextButton.Interactable);
            Assert.False(r.prevButton.Interactable);
        }
        run.Click(r.nextButton);
        Assert.Equal(1, r.activeNumber);
        Assert.Equal("1", r.activeNumberText!.Text);
        Assert.Equal(0f, r.progressBar!.FillAmount);
        Assert.True(r.prevButton.Interactable);
        run.Click(r.prevButton);
        Assert.Equal(0, r.activeNumber);

        // Nine with its samples: back from 0 wraps to 9, and on from 9 wraps to 0.
        r.uploadCount[9] = 5;
        r.UpdateButtons();
        Assert.True(r.prevButton.Interactable);
        run.Click(r.prevButton);
        Assert.Equal(9, r.activeNumber);
        run.Click(r.nextButton);
        Assert.Equal(0, r.activeNumber);
    }

    [Fact]
    public void NoDigitChangeAndNoNewStrokeWhileASampleIsOnItsWay()
    {
        var run = Start();
        var r = run.R;
        r.uploadCount[0] = 5;
        r.UpdateButtons();
        run.Draw(run.Strokes(0));
        Assert.True(r.waitText!.SceneObject.ActiveSelf);
        Assert.False(r.nextButton!.Interactable);
        r.NextButton();
        Assert.Equal(0, r.activeNumber);
        run.Game.Host.PointerDown(run.Strokes(1)[0][0]);
        run.Game.Step();
        Assert.Equal(BandDrawing.DrawStages.NotStarted, r.Stage);
        run.Game.Host.PointerUp(Vector2.Zero);
        run.WaitForAnswer();
        Assert.True(r.nextButton.Interactable);
        Assert.Equal(6, r.uploadCount[0]);
    }

    [Fact]
    public void APressOutsideTheBandStartsNoStrokeUntilThePointerEntersIt()
    {
        var run = Start();
        var r = run.R;
        var band = BandDrawing.BandOn(540, 960);
        var host = run.Game.Host;
        host.PointerDown(new Vector2(270, 800));
        host.Step();
        Assert.Equal(BandDrawing.DrawStages.FirstPartStart, r.Stage);
        host.PointerMove(new Vector2(270, 700));
        host.Step();
        Assert.Empty(r.gestureLinesRenderer);
        host.PointerMove(band.Center);
        host.Step();
        Assert.Equal(BandDrawing.DrawStages.FirstPartCont, r.Stage);
        host.PointerMove(band.Center + new Vector2(30, 0));
        host.Step();
        Assert.Single(r.points);
    }

    [Fact]
    public void AskingForTheScreenshotAndUploadBeforeAnyGestureFileIsWrittenOnlyLogsAnError()
    {
        var run = Start();
        run.R.TakeSSAndUpload();
        run.Game.Step(3);
        Assert.Contains("XML Path Not Specified", run.Game.LogLines);
        Assert.Empty(run.Screenshots());
        Assert.Empty(_server.Received);
    }
}
