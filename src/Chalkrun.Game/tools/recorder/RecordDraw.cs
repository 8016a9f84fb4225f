using System.Collections;
using System.Globalization;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tools.Recorder;

/// <summary>
/// The developers' sample recorder: the developer picks a digit and draws it in the band; the drawing
/// becomes a gesture file named after the digit, a screenshot is taken, and both go to the sample
/// server under the same stem, D-time.xml and D-time.png. A progress bar counts the samples of the
/// digit; five are needed before the next digit. A sample the server does not take is said to have
/// failed, stays in the data folder and goes with the next sample or the next start of the recorder.
/// </summary>
/// <remarks>
/// The upload runs on a worker so the window keeps drawing; the drawing stays on screen, under the
/// wait text, until the worker's answer is back on the main thread, and no new drawing or digit change
/// starts meanwhile.
/// </remarks>
public sealed class RecordDraw : BandDrawing
{
    public const string logTag = "RecordDraw";

    /// <summary>The digit being recorded, 0 to 9.</summary>
    public int activeNumber;

    public UIText? activeNumberText;
    /// <summary>Shown while a sample is being written and sent.</summary>
    public UIText? waitText;
    public UIButton? prevButton;
    public UIButton? nextButton;
    /// <summary>Samples of the current digit, relative to <see cref="minUploadCount"/>.</summary>
    public UIImage? progressBar;
    /// <summary>Samples recorded per digit in this run of the recorder (sent, or kept to be sent).</summary>
    [Transient] public int[] uploadCount = new int[10];
    /// <summary>Samples needed of a digit before the next one.</summary>
    public readonly int minUploadCount = 5;
    public string filePathXML = "";
    public string filePathSS = "";
    public string lastSSPath = "";

    /// <summary>Where the samples go (the address and log-in are the build's, or the environment's).</summary>
    [Transient] public ISampleServer? sampleServer;
    /// <summary>"3 / 5" beside the progress bar.</summary>
    public UIText? progressText;
    /// <summary>How the last upload went, and what still waits.</summary>
    public UIText? uploadStatusText;

    public static readonly Color SentColor = Color.FromHex("#3DDC97");
    public static readonly Color FailedColor = Color.FromHex("#FF8A5B");

    [Transient] private SampleOutbox? _outbox;
    // The sample on screen waits for the report of this round of the outbox.
    [Transient] private int? _awaitedRound;
    // From the written gesture file until the drawing is cleared.
    [Transient] private bool _busy;

    public SampleOutbox? Outbox => _outbox;

    protected override bool TakesDrawings => !_busy;

    protected override void Awake()
    {
        base.Awake();
        sampleServer ??= new FtpSampleServer(SampleServerSettings.Resolve());
        _outbox = new SampleOutbox(Engine.Data.Path, sampleServer);
        ShowNumber();
        UpdateButtons();
    }

    protected override void Start()
    {
        var outbox = _outbox!;
        foreach (var problem in outbox.LoadProblems) UtilScript.LogError(logTag, problem);
        var server = sampleServer!;
        UtilScript.Log(logTag, NoServerSet
            ? "No sample server is set: samples are kept locally in " + Engine.Data.Path
            : server.Problem is { } p ? "Samples stay in " + Engine.Data.Path + ": " + p : "Samples go to " + server.Address);
        if (outbox.WaitingSamples > 0 && !NoServerSet)
        {
            // The next start of the recorder is the next chance for samples an earlier run could not send.
            UtilScript.Log(logTag, outbox.WaitingSamples + " earlier sample(s) wait to be sent; sending them now");
            ShowStatus($"Sending {outbox.WaitingSamples} earlier sample(s)…", Color.White);
            outbox.SendAll();
        }
        Engine.CaptureMoment("recorder-start");
    }

    protected override void OnDestroy()
    {
        if (_outbox is null) return;
        // An upload under way gets a few seconds to end; what it did still reaches the log.
        _outbox.Dispose();
        TakeReports(closing: true);
    }

    protected override void Update()
    {
        base.Update();
        TakeReports();
    }

    protected override void OnDrawingFinished() => UploadFiles();

    protected override void OnPointTaken()
    {
        if (points.Count == 14) Engine.CaptureMoment("recorder-drawing");
    }

    /// <summary>Writes the drawing as a gesture file, then has the screenshot taken and both sent.</summary>
    public void UploadFiles()
    {
        var time = DateTime.UtcNow.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture);
        var digit = activeNumber.ToString(CultureInfo.InvariantCulture);
        filePathXML = Path.Combine(Engine.Data.Path, digit + "-" + time + ".xml");
        try
        {
            GestureIO.WriteGesture(points.ToArray(), digit, filePathXML);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UtilScript.LogError(logTag, "The sample could not be written to " + filePathXML + ": " + e.Message);
            ShowStatus("Not saved: " + e.Message, FailedColor);
            filePathXML = "";
            ClearStrokes();
            return;
        }
        _busy = true;
        // The wait text stands for this sample now; the last one's answer goes.
        uploadStatusText?.SceneObject.SetActive(false);
        waitText?.SceneObject.SetActive(true);
        UpdateButtons();
        TakeSSAndUpload();
    }

    public void TakeSSAndUpload()
    {
        if (string.IsNullOrEmpty(filePathXML))
        {
            Engine.Log.Error("XML Path Not Specified");
            return;
        }
        StartRoutine(ScreenshotThenUpload());
    }

    private IEnumerator ScreenshotThenUpload()
    {
        yield return WaitForEndOfFrame.Instance;
        lastSSPath = Engine.Data.Path + "/" + UtilScript.TakeSS();
        // The capture is written at the end of the next frame, before this goes on.
        yield return WaitForEndOfFrame.Instance;
        UtilScript.Log("TakeSS", " LastssPath: " + lastSSPath + ", XMP Path: " + filePathXML);
        filePathSS = lastSSPath;
        Upload();
    }

    public void Upload(string _filePathXML, string _filePathSS)
    {
        filePathXML = _filePathXML;
        filePathSS = _filePathSS;
        Upload();
    }

    /// <summary>Hands the gesture file and the screenshot to the outbox, the screenshot under the gesture
    /// file's stem, and starts sending; the answer comes back in a later frame.</summary>
    public void Upload()
    {
        var folder = Engine.Data.Path;
        var xmlName = Path.GetFileName(filePathXML);
        if (!InDataFolder(filePathXML))
        {
            UtilScript.LogError(logTag, filePathXML + " is not a file in " + folder + "; it is not sent");
            ClearAllDrawings();
            return;
        }
        var entries = new List<SampleOutbox.Entry> { new(xmlName, xmlName) };
        if (InDataFolder(filePathSS)) entries.Add(new SampleOutbox.Entry(Path.ChangeExtension(xmlName, ".png"), Path.GetFileName(filePathSS)));
        else UtilScript.LogError(logTag, "Screenshot " + filePathSS + " was not written; " + xmlName + " goes without it");
        _outbox!.Add(entries.ToArray());
        if (_outbox.StoreProblem is { } problem) UtilScript.LogError(logTag, problem);
        UtilScript.Log("Upload", " filePathSS: " + filePathSS);
        if (NoServerSet)
        {
            // Nothing to send to: the sample is kept, calmly, and the board is ready for the next one.
            ShowStatus("Kept in the data folder (no sample server is set)", Color.White);
            ClearAllDrawings();
            return;
        }
        _awaitedRound = _outbox.SendAll();
    }

    /// <summary>No sample server is set at all (not one that is set wrong): samples are only kept.</summary>
    private bool NoServerSet => sampleServer is FtpSampleServer { Settings: { Host.Length: 0, Problem: null } };

    private bool InDataFolder(string path) =>
        path.Length > 0 && File.Exists(path) &&
        string.Equals(Path.GetFullPath(Path.GetDirectoryName(path)!), Engine.Data.Path, StringComparison.Ordinal);

    /// <summary>Takes the outbox's answers: logs each sample sent and each failure, and clears the drawing
    /// on screen once its own answer is in.</summary>
    private void TakeReports(bool closing = false)
    {
        var outbox = _outbox!;
        while (outbox.TryTakeReport(out var report))
        {
            foreach (var problem in report.Problems) UtilScript.LogError(logTag, problem);
            foreach (var stem in report.Finished)
            {
                var files = report.Sent.Where(e => e.Stem == stem).ToList();
                if (files.Count == 0) continue;
                var ss = files.FirstOrDefault(e => e.Remote.EndsWith(".png", StringComparison.Ordinal))?.Local ?? "none";
                Engine.Log.Info("Upload Finished. XML: " + stem + ".xml, SS: " + ss);
            }
            if (report.Failure is { } failure)
            {
                UtilScript.LogError(logTag, "Upload failed: " + failure + ". " + report.WaitingSamples + " sample(s) stay in " +
                                            Engine.Data.Path + " and go with the next sample or the next start");
                if (closing) continue;
                ShowStatus(Wrap("Upload failed: " + report.FailureCause) + "\n" + WaitingLine(report.WaitingSamples), FailedColor);
                Engine.CaptureMoment("recorder-failed", 0.1f);
            }
            if (closing) continue;
            if (report.Failure is null && report.Sent.Count > 0)
            {
                ShowStatus("Sent to the sample server" + (report.WaitingSamples > 0 ? "\n" + WaitingLine(report.WaitingSamples) : ""), SentColor);
                Engine.CaptureMoment("recorder-sent", 0.1f);
            }
            if (_awaitedRound is { } round && report.Round >= round)
            {
                _awaitedRound = null;
                ClearAllDrawings();
            }
        }
    }

    /// <summary>The text in lines of about <paramref name="width"/> characters, broken at spaces.</summary>
    internal static string Wrap(string text, int width = 46)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        lines.Add(line);
        return string.Join("\n", lines);
    }

    private static string WaitingLine(int samples) =>
        samples == 1 ? "1 sample waits here; it goes with the next one" : samples + " samples wait here; they go with the next one";

    private void ShowStatus(string text, Color color)
    {
        if (uploadStatusText is null) return;
        uploadStatusText.Text = text;
        uploadStatusText.Color = color;
        uploadStatusText.SceneObject.SetActive(true);
    }

    /// <summary>Removes the drawing and counts the sample (sent, or kept to be sent).</summary>
    public void ClearAllDrawings()
    {
        ClearStrokes();
        waitText?.SceneObject.SetActive(false);
        _busy = false;
        uploadCount[activeNumber]++;
        UpdateButtons();
        if (uploadCount[activeNumber] == minUploadCount) Engine.CaptureMoment("recorder-digit-done");
    }

    public void NextButton()
    {
        if (_busy) return;
        activeNumber = (activeNumber + 1) % 10;
        ShowNumber();
        UpdateButtons();
    }

    public void PrevButton()
    {
        if (_busy) return;
        activeNumber = activeNumber == 0 ? 9 : activeNumber - 1;
        ShowNumber();
        UpdateButtons();
    }

    /// <summary>Forward only from a digit with its samples; back from 1 to 9 always, from 0 to 9 once 9 has
    /// its samples. Neither while a sample is on its way.</summary>
    public void UpdateButtons()
    {
        var count = uploadCount[activeNumber];
        if (progressBar is not null) progressBar.FillAmount = Math.Min(count / (float)minUploadCount, 1f);
        if (progressText is not null) progressText.Text = count < minUploadCount ? count + " / " + minUploadCount : count + " \u2713";
        if (nextButton is not null) nextButton.Interactable = !_busy && count >= minUploadCount;
        if (prevButton is not null) prevButton.Interactable = !_busy && (activeNumber > 0 || uploadCount[9] >= minUploadCount);
    }

    private void ShowNumber()
    {
        if (activeNumberText is not null) activeNumberText.Text = activeNumber.ToString(CultureInfo.InvariantCulture);
    }
}
