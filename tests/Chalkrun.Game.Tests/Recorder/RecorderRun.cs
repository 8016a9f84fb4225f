using System.Numerics;
using Chalkrun.Engine.Storage;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Tools.Autoplay;
using Chalkrun.Game.Tools.Recorder;

namespace Chalkrun.Game.Tests.Recorder;

/// <summary>
/// The sample recorder scene, started as <c>--scene recorder</c> starts it, on a data folder of its own
/// (or a given one, to play a restart). This host draws nothing, so a screenshot the recorder asks for
/// is written as a picture's worth of seeded bytes, large enough for a transfer to be cut in the middle.
/// </summary>
public sealed class RecorderRun : IDisposable
{
    private static readonly Lazy<Handwriting> Hand = new(() => new Handwriting(new TextAssets(Path.Combine(AppContext.BaseDirectory, "assets"))));

    public RecorderRun(SampleServerSettings settings, string? dataDir = null, bool captures = true)
    {
        Game = new GameTestHost(dataDir);
        Services = LocalServices.Build(Game.DataDir, samples: settings);
        if (captures)
        {
            var shots = 0;
            Game.Host.Capture = path => File.WriteAllBytes(path, PictureBytes(++shots));
        }
        ChalkrunGame.Start(Game.Engine, new GameOptions { Scene = GameOptions.RecorderSceneName }, Services);
        Game.Step();
    }

    public GameTestHost Game { get; }
    public GameServices Services { get; }
    public RecordDraw R => Game.Engine.Scene.FindObjectOfType<RecordDraw>()!;
    public string DataDir => Game.DataDir;

    public static SampleServerSettings SettingsFor(Support.LoopbackFtpServer server, string? password = null)
    {
        var (host, port, _) = SampleServerSettings.ParseHost(server.HostSetting);
        return new SampleServerSettings { Host = host, Port = port, User = Support.LoopbackFtpServer.User, Password = password ?? server.Password };
    }

    public static byte[] PictureBytes(int seed)
    {
        var bytes = new byte[180_000 + seed];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A handwritten <paramref name="digit"/> from the shipped samples, placed in the middle of the band.</summary>
    public Vector2[][] Strokes(int digit)
    {
        var screen = Game.Engine.Screen;
        var strokes = Hand.Value.Draw(digit, screen.Width, screen.Height, Game.Engine.Random);
        var all = strokes.SelectMany(s => s).ToArray();
        var (min, max) = (all.Aggregate(Vector2.Min), all.Aggregate(Vector2.Max));
        var band = BandDrawing.BandOn(screen.Width, screen.Height);
        var scale = band.Height * 0.7f / MathF.Max(max.Y - min.Y, max.X - min.X);
        var mid = (min + max) / 2;
        return strokes.Select(s => s.Select(p => Vector2.Round(band.Center + (p - mid) * scale)).ToArray()).ToArray();
    }

    /// <summary>Draws the digit through the pointer path; the drawing ends (the wait for a second stroke
    /// included) and is handed over.</summary>
    public void Draw(int digit) => Draw(Strokes(digit));

    public void Draw(Vector2[][] strokes)
    {
        Game.Host.Draw(strokes);
        Assert.True(Game.Host.StepUntil(() => R.Stage == BandDrawing.DrawStages.NotStarted, 120), "the drawing never ended");
    }

    /// <summary>Runs until the sample on screen has its answer (sent, or failed and kept).</summary>
    public void WaitForAnswer()
    {
        Assert.True(Game.StepUntilReal(() => R.waitText is { SceneObject.ActiveSelf: false } && R.Outbox is { Sending: false }, 30),
            "the upload never answered:\n" + string.Join("\n", Game.LogLines));
        // The last report is taken on the next frame.
        Game.Step();
    }

    /// <summary>A recorded sample: its digit drawn, its answer back.</summary>
    public void Record(int digit)
    {
        Draw(digit);
        WaitForAnswer();
    }

    /// <summary>The gesture files the recorder wrote, oldest first.</summary>
    public List<string> GestureFiles() => Directory.GetFiles(DataDir, "*-*.xml").Order(StringComparer.Ordinal).ToList();

    public List<string> Screenshots() => Directory.GetFiles(DataDir, "*x*_*.png").Order(StringComparer.Ordinal).ToList();

    public void Click(UIButton button) => Game.Host.Tap(button.GetComponent<UIRect>()!.ScreenRect.Center);

    public void Dispose()
    {
        Game.Dispose();
        Services.Dispose();
    }
}
