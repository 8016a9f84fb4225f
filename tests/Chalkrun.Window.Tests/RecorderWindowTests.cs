/*
 * Plays generated pointer scripts in the real game window and checks the screenshots, the sample
 * files on disk and what an FTP server on this machine received. The nested fixture holds three
 * runs, each started when a test first asks for it and then shared: one sends six samples, one has
 * an address where nothing listens, and one opens the handwriting screen. Tests fetch a screenshot
 * by the name of a moment and count pixels near a palette colour inside an area given as fractions
 * from the top left. They only read the finished runs, so their order does not matter.
 */
using System.Globalization;
using System.Text;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Tests.Support;
using Chalkrun.Game.Tools.Recorder;
using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The sample recorder and the "My handwriting" screen in the real window, drawn by input scripts: each
/// state's screenshot as a developer or a player sees it, and the recorder's samples on a real FTP server.
/// </summary>
public sealed class RecorderWindowTests : IClassFixture<RecorderWindowTests.Runs>
{
    private const int Width = 540, Height = 960;

    /// <summary>
    /// xUnit makes one instance for the class, so several tests look at the same run instead of
    /// each opening a window. A Lazy keeps an exception as well as a value: if a run fails to
    /// launch, each test that needs it gets the same error.
    /// </summary>
    public sealed class Runs : IDisposable
    {
        public readonly LoopbackFtpServer Server = new();
        private readonly Lazy<WindowRun> _recorder;
        private readonly Lazy<WindowRun> _failing;
        private readonly Lazy<WindowRun> _handwriting;
        /// <summary>
        /// Holds the folders, not the script files, because each folder is deleted whole at the
        /// end.
        /// </summary>
        private readonly List<string> _scripts = [];

        /// <summary>
        /// The factories are set here because they use the instance's server and script list, which
        /// field initialisers cannot reach. The six radii run 120, 112, 104, 96, 88, 80. The first
        /// run names no moment to stop at, so its script has to wait for the sixth sample and then
        /// quit by itself.
        /// </summary>
        public Runs()
        {
            // Six samples of 0, each once the one before has been sent: the fifth lets the developer on.
            _recorder = new(() => Recorder(Server.HostSetting,
                Script(Enumerable.Range(0, 6).Select(i => Circle(270, 700, 120 - i * 8)), "recorder-start", "recorder-sent") + "wait recorder-sent\nquit\n",
                WindowRun.Until()));
            // Nothing listens at the address: the sample fails and stays.
            _failing = new(() => Recorder(LoopbackFtpServerVanished(), Script([Circle(270, 700, 110)], "recorder-start"), WindowRun.Until("recorder-failed")));
            // Frame numbers start again at 0 after each wait line, so the tap and the circle are
            // timed separately.
            _handwriting = new(() =>
            {
                // The home screen's "My handwriting" control, then a 0 in the band.
                var script = "wait home\n0 down 56 128\n2 up 56 128\n" + Script([Circle(270, 700, 110)], "handwriting");
                return WindowRun.Game(WindowRun.Until("handwriting-read"), "--input-script", Save(script));
            });
        }

        public WindowRun Recorder() => _recorder.Value;
        public WindowRun Failing() => _failing.Value;
        public WindowRun Handwriting() => _handwriting.Value;

        /// <summary>
        /// The failing run gets the same user and password as the good one, so the two differ only
        /// in host and script.
        /// </summary>
        private WindowRun Recorder(string host, string script, WindowRun.Moments until) =>
            WindowRun.Game(until, new Dictionary<string, string>
            {
                [SampleServerSettings.HostVariable] = host,
                [SampleServerSettings.UserVariable] = LoopbackFtpServer.User,
                [SampleServerSettings.PasswordVariable] = Server.Password,
            }, "--scene", "recorder", "--input-script", Save(script));

        private string Save(string script)
        {
            // A new folder for each script lets them all be called input.txt without overwriting
            // one another.
            var file = Path.Combine(Directory.CreateTempSubdirectory("chalkrun-script-").FullName, "input.txt");
            File.WriteAllText(file, script);
            _scripts.Add(Path.GetDirectoryName(file)!);
            return file;
        }

        public void Dispose()
        {
            // A run that no test asked for is skipped, since reading its Value here would start a
            // game only to close it. Runs go before the server and the script folders, which they
            // use.
            foreach (var run in new[] { _recorder, _failing, _handwriting })
                if (run.IsValueCreated) run.Value.Dispose();
            Server.Dispose();
            foreach (var dir in _scripts) Directory.Delete(dir, true);
        }
    }

    private static string LoopbackFtpServerVanished()
    {
        // Port 0 lets the system pick a free port. It has to be read before Stop, because a
        // stopped listener reports the port it was asked for, which is 0.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "127.0.0.1:" + port;
    }

    /// <summary>A closed loop in window pixels (top left origin), a point a frame.</summary>
    private static (float X, float Y)[] Circle(float cx, float cy, float r) =>
        Enumerable.Range(0, 37).Select(i => (cx + r * MathF.Sin(i * MathF.PI / 18), cy - r * MathF.Cos(i * MathF.PI / 18))).ToArray();

    /// <summary>The first drawing once the moment <paramref name="first"/> has come, each next one once
    /// <paramref name="between"/> has come after the one before.</summary>
    private static string Script(IEnumerable<(float X, float Y)[]> drawings, string first, string? between = null)
    {
        var text = new StringBuilder();
        // Only the first drawing waits for the opening moment; the end of the loop switches to the
        // other one, or keeps the first when none is given.
        var wait = first;
        foreach (var points in drawings)
        {
            text.AppendLine("wait " + wait);
            // Frames count from 0 in each drawing. A 37-point circle presses on frame 0, moves on
            // frames 1 to 36 and lifts on frame 37, at the last point again.
            var f = 0;
            text.AppendLine(Line(f, "down", points[0]));
            foreach (var p in points[1..]) text.AppendLine(Line(++f, "move", p));
            text.AppendLine(Line(++f, "up", points[^1]));
            wait = between ?? first;
        }
        return text.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the numbers the same on every machine. For a circle at 270, 700
    /// with radius 110, the tenth point gives "9 move 380 700".
    /// </summary>
    private static string Line(int frame, string kind, (float X, float Y) p) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} {kind} {MathF.Round(p.X)} {MathF.Round(p.Y)}");

    private readonly Runs _runs;

    public RecorderWindowTests(Runs runs) => _runs = runs;

    /// <summary>
    /// The cast cuts off the fraction, so 0.5 becomes 127; the colour distances allowed by the
    /// tests absorb that.
    /// </summary>
    private static Rgb Of(Engine.Rendering.Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255));

    private static readonly Rgb Chalk = Of(Palette.Chalk);

    /// <summary>The band's inside, as fractions from the top left, a little in from its frame.</summary>
    private static IEnumerable<(int X, int Y, Rgb C)> Band(Picture shot)
    {
        // The band is measured from the bottom and the picture from the top, so its top edge is 1
        // - (Y + Height). A band with Y 0.1 and Height 0.4 would be read from 0.51 to 0.89 down.
        // The callers' fixed pixel minimums depend on the step of 2.
        var b = BandDrawing.Band;
        return shot.Area(b.X + 0.01f, 1 - (b.Y + b.Height) + 0.01f, b.X + b.Width - 0.01f, 1 - b.Y - 0.01f, step: 2);
    }

    private static int Near(IEnumerable<(int X, int Y, Rgb C)> pixels, Rgb colour, int within = 60) => pixels.Count(p => p.C.DistanceTo(colour) < within);

    private static Picture Shot(WindowRun run, string moment)
    {
        // Checked first, so that a game that failed is reported as such and not as a missing
        // screenshot.
        run.AssertSucceeded();
        return run.Shot(moment);
    }

    [WindowFact]
    public void TheRecorderStartsOnDigitZeroWithAnEmptyBoardAndNeitherArrowToPress()
    {
        var start = Shot(_runs.Recorder(), "recorder-start");
        var band = Band(start).ToList();
        // Integer arithmetic: multiplying before dividing keeps the limit exact enough, as 9 / 10
        // alone would be 0.
        Assert.True(Near(band, Of(RecorderScene.Board), 30) > band.Count * 9 / 10, $"the band is not the board in {start}");
        // The digit, white, in the upper middle.
        Assert.True(Near(start.Area(0.4f, 0.17f, 0.6f, 0.3f), new Rgb(255, 255, 255), 30) > 800, $"no digit in {start}");
        var accent = Of(Game.App.UIFactory.Accent);
        var done = Shot(_runs.Recorder(), "recorder-digit-done");
        // Counts accent pixels in a box about 65 by 67 pixels around the arrow's centre. Fewer
        // than 20 means not pressable, over 400 pressable, and the wide gap keeps stray edge
        // pixels from deciding.
        int Arrow(Picture p, float x) => Near(p.Area(x - 0.06f, 0.2f, x + 0.06f, 0.27f), accent, 50);
        Assert.True(Arrow(start, 0.2f) < 20 && Arrow(start, 0.8f) < 20, $"an arrow looks pressable in {start}");
        Assert.True(Arrow(done, 0.8f) > 400, $"the next arrow does not look pressable after five samples in {done}");
        Assert.True(Arrow(done, 0.2f) < 20, $"the previous arrow looks pressable at digit 0 in {done}");
        // The progress bar: empty at the start, full after five.
        var good = Of(Game.App.UIFactory.Good);
        int Bar(Picture p) => Near(p.Area(0.17f, 0.335f, 0.75f, 0.355f), good, 50);
        Assert.True(Bar(start) < 20, $"the progress bar is not empty in {start}");
        Assert.True(Bar(done) > 1500, $"the progress bar is not full in {done}");
    }

    [WindowFact]
    public void ADrawingShowsAsChalkOnTheBoardAndTheScreenshotSentWithItShowsTheWaitText()
    {
        var run = _runs.Recorder();
        var drawing = Shot(run, "recorder-drawing");
        Assert.True(Near(Band(drawing), Chalk, 40) > 150, $"no chalk on the board in {drawing}");

        // The recorder's own screenshot: the whole drawing, and the wait text over the band.
        var own = Directory.GetFiles(run.DataDirectory, "540x960_*.png").Order(StringComparer.Ordinal).First();
        var picture = Picture.Load(own);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        Assert.True(Near(Band(picture), Chalk, 40) > 400, $"no drawing in {own}");
        Assert.True(Near(picture.Area(0.15f, 0.49f, 0.85f, 0.54f), Of(Game.App.UIFactory.Gold), 60) > 150, $"no wait text in {own}");

        var sent = Shot(run, "recorder-sent");
        Assert.True(Near(Band(sent), Chalk, 40) < 10, $"the drawing is still on the board in {sent}");
        Assert.True(Near(sent.Area(0.1f, 0.39f, 0.9f, 0.48f), Of(RecordDraw.SentColor), 50) > 100, $"no sent line in {sent}");
    }

    [WindowFact]
    public void EverySampleReachesTheServerAsItsGestureFileAndItsScreenshotByteForByte()
    {
        var run = _runs.Recorder();
        run.AssertSucceeded();
        var gestures = Directory.GetFiles(run.DataDirectory, "0-*.xml").Order(StringComparer.Ordinal).ToList();
        // Both lists are sorted separately and then paired by position, so this relies on the two
        // kinds of file name sorting in the same order.
        var shots = Directory.GetFiles(run.DataDirectory, "540x960_*.png").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(6, gestures.Count);
        Assert.Equal(6, shots.Count);
        var files = _runs.Server.Files();
        for (var i = 0; i < 6; i++)
        {
            var stem = Path.GetFileNameWithoutExtension(gestures[i]);
            Assert.Equal(File.ReadAllBytes(gestures[i]), files[stem + ".xml"]);
            // The server keeps the screenshot under the gesture file's name, not under its local
            // 540x960 name.
            Assert.Equal(File.ReadAllBytes(shots[i]), files[stem + ".png"]);
        }
        // Six samples of two files each, and nothing else left on the server.
        Assert.Equal(12, files.Count);
        Assert.Equal(6, File.ReadAllText(Path.Combine(run.DataDirectory, "chalkrun.log")).Split('\n').Count(l => l.Contains("Upload Finished. XML: 0-")));
    }

    [WindowFact]
    public void AFailedUploadIsShownAndBothFilesStayListedToBeSent()
    {
        var run = _runs.Failing();
        var failed = Shot(run, "recorder-failed");
        Assert.True(Near(failed.Area(0.05f, 0.38f, 0.95f, 0.48f), Of(RecordDraw.FailedColor), 50) > 100, $"no failure line in {failed}");
        var listed = File.ReadAllText(Path.Combine(run.DataDirectory, SampleOutbox.FileName));
        Assert.Single(Directory.GetFiles(run.DataDirectory, "0-*.xml"));
        Assert.Single(Directory.GetFiles(run.DataDirectory, "540x960_*.png"));
        // One line for the gesture file and one for the screenshot. Empty entries are dropped so
        // that a final line break does not count as a third.
        Assert.Equal(2, listed.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [WindowFact]
    public void MyHandwritingCoversTheGameShowsItsBoardAndReadsTheDrawingBack()
    {
        var run = _runs.Handwriting();
        var open = Shot(run, "handwriting");
        var band = Band(open).ToList();
        Assert.True(Near(band, Of(RecorderScene.Board), 30) > band.Count * 9 / 10, $"the band is not the board in {open}");
        // Above the band, the screen's own backdrop: the game's world and its PLAY control are hidden.
        var above = open.Area(0, 0.531f, 1, 0.545f, step: 2).ToList();
        // The strip covers roughly rows 510 to 523 of 960. The colour match is tight, at 20, but a
        // fifth of the pixels may differ.
        Assert.True(Near(above, Of(HandwritingScreenBuilder.Backdrop), 20) > above.Count * 8 / 10, $"the backdrop does not cover the game in {open}");
        Assert.True(Near(open.Area(0.02f, 0.09f, 0.15f, 0.14f), Of(HandwritingControl.CurrentColor), 60) > 100, $"digit 0 is not marked as the one to draw in {open}");

        var read = Shot(run, "handwriting-read");
        Assert.True(Near(Band(read), Chalk, 40) > 400, $"no drawing on the board in {read}");
        Assert.True(Near(read.Area(0.2f, 0.405f, 0.8f, 0.445f), Of(HandwritingControl.DoneColor), 50) > 100, $"no reading in {read}");
        // The player's own samples go to a subfolder of the data directory, unlike the recorder's,
        // which lie directly in it.
        Assert.Single(Directory.GetFiles(Path.Combine(run.DataDirectory, PlayerSamples.FolderName), "0-*.xml"));
    }
}
