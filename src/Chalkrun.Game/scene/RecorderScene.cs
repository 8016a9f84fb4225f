/*
 * Builds the digit-recording scene in code and wires it up. Build first makes the app object, the
 * camera with its chalkboard, and the canvas widgets; it then creates the RecordDraw component,
 * which receives those widgets, and last connects the pointer area and the two arrow buttons to
 * its handlers. That order matters because the recorder needs the widgets to exist and the events
 * need the recorder. BandFrame outlines the drawing band from the rectangle in BandDrawing, so the
 * frame follows any change made there.
 */
using System.Numerics;
using Chalkrun.Engine;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Tools.Recorder;
using Chalkrun.Game.UI;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.Scene;

/// <summary>
/// The developers' scene that records digit samples (<c>chalkrun --scene recorder</c>): the digit with
/// its previous and next buttons, the progress bar of its samples, how the last upload went, and the
/// drawing band on a chalkboard at the bottom.
/// </summary>
public static class RecorderScene
{
    public static readonly Color Backdrop = Color.FromHex("#27304A");
    public static readonly Color Board = Color.FromHex("#1F3B33");

    /// <summary>
    /// Handles to the live objects of one built scene. The members are required, so an initializer
    /// that leaves one out does not compile.
    /// </summary>
    public sealed class Parts
    {
        public required RecordDraw Recorder;
        public required UIButton Prev, Next;
        public required UIPointerArea DrawingSurface;
    }

    /// <summary>
    /// Uses only the vibration and the sample server from the services. The caller gets back the
    /// same recorder, buttons and pointer area that are wired together at the end.
    /// </summary>
    public static Parts Build(EngineContext engine, GameServices services)
    {
        var scene = engine.Scene;
        var server = services.SampleServer;

        var app = scene.Create("App");
        var maintainer = app.AddComponent(new Maintainer { vibrationService = services.Vibration });
        // Esc asks before quitting, as on the game's home screen.
        PauseScreenBuilder.Build(scene, app, maintainer);

        var cameraObject = scene.Create("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddComponent(new Camera { FieldOfView = 60f, BackgroundColor = Backdrop });
        ChalkBoard.Build(cameraObject.Transform, Board);

        var canvas = Canvas(scene, "Canvas");
        var c = canvas.Transform;
        // Under everything: a press anywhere is followed, and a stroke starts once it is inside the band.
        var surface = Group("DrawingSurface", c).AddComponent<UIPointerArea>();

        Text("Title", c, new Vector2(0.5f, 0.955f), new Vector2(480, 44), "Sample recorder", 32, new Color(1, 1, 1, 0.85f));
        // The text is chosen once, while the scene is built: a null Problem shows the server's
        // address, anything else says that samples stay local.
        Text("Server", c, new Vector2(0.5f, 0.915f), new Vector2(500, 30),
            server.Problem is null ? "Samples go to " + server.Address : "Samples stay here: no sample server is set", 20, new Color(1, 1, 1, 0.6f));
        Text("DigitLabel", c, new Vector2(0.5f, 0.865f), new Vector2(300, 40), "Digit", 30, new Color(1, 1, 1, 0.75f));
        var digit = Text("ActiveNumber", c, new Vector2(0.5f, 0.765f), new Vector2(220, 180), "0", 160);
        var prev = ArrowButton("Prev", c, new Vector2(0.2f, 0.765f), pointsLeft: true);
        var next = ArrowButton("Next", c, new Vector2(0.8f, 0.765f), pointsLeft: false);

        var bar = Image("ProgressBar", c, new Vector2(0.46f, 0.655f), new Vector2(330, 30), new Color(0, 0, 0, 0.35f));
        // The fill is 322 by 22 inside a 330 by 30 bar, which leaves a 4-unit dark rim on each
        // side. It starts at 0 to agree with the "0 / 5" text.
        var fill = Image("Fill", bar.Transform, new Vector2(0.5f, 0.5f), new Vector2(322, 22), Good);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var progress = Text("ProgressText", c, new Vector2(0.84f, 0.655f), new Vector2(90, 34), "0 / 5", 28);

        var status = Text("UploadStatus", c, new Vector2(0.5f, 0.565f), new Vector2(500, 96), "", 24);
        // The status and wait texts start hidden, and the recorder gets both references below so
        // that it can show them.
        status.SceneObject.SetActive(false);
        var wait = Text("WaitText", c, new Vector2(0.5f, 0.485f), new Vector2(480, 40), "Saving and sending…", 30, Gold);
        wait.SceneObject.SetActive(false);

        BandFrame(c);
        Text("BandHint", c, new Vector2(0.5f, 0.05f), new Vector2(500, 36), "Draw the digit in the board; five of each", 22,
            new Color(1, 1, 1, 0.6f));

        var drawing = SceneObject.Create("RecordDraw", cameraObject.Transform);
        // The stroke template comes from LevelScene, so a change to it there also changes the
        // strokes drawn here.
        var recorder = drawing.AddComponent(new RecordDraw
        {
            gestureOnScreenTemplate = LevelScene.StrokeTemplate(),
            sampleServer = server,
            activeNumberText = digit,
            waitText = wait,
            prevButton = prev,
            nextButton = next,
            progressBar = fill,
            progressText = progress,
            uploadStatusText = status,
        });
        surface.Down += recorder.OnPointerDown;
        surface.Move += recorder.OnPointerMove;
        surface.Up += recorder.OnPointerUp;
        prev.Clicked += recorder.PrevButton;
        next.Clicked += recorder.NextButton;
        return new Parts { Recorder = recorder, Prev = prev, Next = next, DrawingSurface = surface };
    }

    /// <summary>
    /// The click action passed to IconButton is empty because Build attaches the real handler
    /// through Clicked, once the recorder exists. Turning the arrow relies on the icon being the
    /// button's first child.
    /// </summary>
    private static UIButton ArrowButton(string name, Transform parent, Vector2 anchor, bool pointsLeft)
    {
        var button = IconButton(name, parent, anchor, 96, "arrow", Accent, () => { });
        // The arrow icon points right; the previous button's is turned half round.
        if (pointsLeft) button.Transform.GetChild(0).LocalRotation = Rotations.Euler(0, 0, 180);
        return button;
    }

    /// <summary>A thin chalk frame around the band, outside it, so nothing of the UI covers a stroke.</summary>
    internal static void BandFrame(Transform parent)
    {
        // The band's numbers are used directly as anchors, so they are fractions of the parent and
        // not pixels.
        var band = BandDrawing.Band;
        var color = new Color(1, 1, 1, 0.4f);
        const float t = 4f;
        // Stretches one bar between two anchors. On the axis where the anchors differ, size is
        // added to the span; where they are equal, size is the whole thickness. The image is no
        // raycast target, so presses on the frame reach the drawing surface.
        void Edge(string name, Vector2 min, Vector2 max, Vector2 size, Vector2 offset)
        {
            var o = SceneObject.Create(name, parent);
            var rect = o.AddComponent<UIRect>();
            rect.AnchorMin = min;
            rect.AnchorMax = max;
            rect.SizeDelta = size;
            rect.AnchoredPosition = offset;
            o.AddComponent(new UIImage { Color = color, Shape = ImageShape.Rectangle, RaycastTarget = false });
        }
        var (x0, y0, x1, y1) = (band.X, band.Y, band.X + band.Width, band.Y + band.Height);
        // With t = 4 this bar is 4 thick and shifted up by 2, so its lower edge just touches the
        // band. It is 8 longer than the band, 4 at each end, to fill the corners.
        Edge("BandTop", new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(2 * t, t), new Vector2(0, t / 2));
        Edge("BandBottom", new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(2 * t, t), new Vector2(0, -t / 2));
        // The side bars add nothing to the band's height, since the top and bottom bars already
        // cover the corners. Overlapping them would show brighter squares, because the colour is
        // translucent.
        Edge("BandLeft", new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(t, 0), new Vector2(-t / 2, 0));
        Edge("BandRight", new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(t, 0), new Vector2(t / 2, 0));
    }
}
