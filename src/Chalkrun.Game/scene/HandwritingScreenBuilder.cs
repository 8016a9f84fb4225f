using System.Numerics;
using Chalkrun.Engine;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.UI;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.Scene;

/// <summary>
/// The "My handwriting" screen of the level scene, opened from a small control on the home screen: the
/// digits with how many of each are drawn, the digit to draw, how the last drawing was read, redo and
/// clear-all controls, and the drawing band on a chalkboard. Builds the player's own samples too, read
/// at start beside the shipped ones, and hands them to the draw control.
/// </summary>
public static class HandwritingScreenBuilder
{
    /// <summary>Over the game's screens, under the loading popup and the ads.</summary>
    public const int SortOrder = 500;

    public static readonly Color Backdrop = Color.FromHex("#2F3A5F");

    public sealed class Parts
    {
        public required HandwritingControl Control;
        public required PlayerSamples Samples;
        public required UIButton Open, Close, Redo, ClearAll, Keep, Again;
        public required List<UIButton> Digits;
        public required UIPointerArea DrawingSurface;
    }

    public static Parts Build(EngineContext engine, ScreenBuilder.Screens ui, DrawControl draw, Transform camera)
    {
        // The shipped samples may still be loading: the set is made when a drawing first needs it.
        var samples = new PlayerSamples(engine.Data.Path, () => draw.ShippedSet);
        samples.Load();
        draw.composeTrainingSet = samples.TrainingSet;
        draw.classifyDrawing = samples.ClassifyRanked;

        var canvas = Canvas(engine.Scene, "HandwritingCanvas", SortOrder);
        var root = Group("Handwriting", canvas.Transform);
        var t = root.Transform;
        // Under everything on the screen and over the whole window: the game below takes no press while it is open.
        var surface = Group("DrawingSurface", t).AddComponent<UIPointerArea>();
        Around(t, BandDrawing.Band);

        // Clear of the close control, whose left edge is 82 from the right, even when larger text fills the box.
        Text("Title", t, new Vector2(0.5f, 0.955f), new Vector2(360, 50), HandwritingControl.ScreenName, 38);
        var close = IconButton("Close", t, new Vector2(1, 1), 64, "close", new Color(0, 0, 0, 0.3f), () => { }, new Vector2(-50, -46));

        var digits = new List<UIButton>();
        var chips = new List<UIImage>();
        for (var d = 0; d < 10; d++)
        {
            var chip = Button("Digit" + d, t, new Vector2(0.5f + (d - 4.5f) * 50f / 540f, 0.885f), new Vector2(44, 44), d.ToString(), TodoColor(),
                () => { }, fontSize: 28);
            chip.GetComponent<UIImage>()!.Roundness = 0.3f;
            digits.Add(chip);
            chips.Add(chip.GetComponent<UIImage>()!);
        }

        Text("Prompt", t, new Vector2(0.5f, 0.82f), new Vector2(400, 40), "Draw this digit", 30, new Color(1, 1, 1, 0.8f));
        var digit = Text("Digit", t, new Vector2(0.5f, 0.725f), new Vector2(200, 150), "0", 130);
        var dots = new List<UIImage>();
        const int perDigit = 3;
        for (var i = 0; i < perDigit; i++)
            dots.Add(Image("Dot" + i, t, new Vector2(0.5f + (i - (perDigit - 1) / 2f) * 34f / 540f, 0.632f), new Vector2(22, 22), TodoColor(),
                ImageShape.Circle));
        var reading = Text("ReadBack", t, new Vector2(0.5f, 0.575f), new Vector2(500, 44), "", 28);
        var redo = Button("Redo", t, new Vector2(0.3f, 0.5f), new Vector2(190, 52), "Redo 0", Accent, () => { }, fontSize: 26);
        var clear = Button("ClearAll", t, new Vector2(0.7f, 0.5f), new Vector2(190, 52), HandwritingControl.ClearAllText, new Color(0, 0, 0, 0.3f),
            () => { }, fontSize: 26);
        // The answers to "keep it as your 8?", where redo and clear all stand while the question is asked.
        var keep = Button("Keep", t, new Vector2(0.3f, 0.5f), new Vector2(190, 52), "Keep it", Good, () => { }, fontSize: 26);
        var again = Button("Again", t, new Vector2(0.7f, 0.5f), new Vector2(190, 52), "Draw again", Accent, () => { }, fontSize: 26);
        keep.SceneObject.SetActive(false);
        again.SceneObject.SetActive(false);
        RecorderScene.BandFrame(t);
        Text("Hint", t, new Vector2(0.5f, 0.055f), new Vector2(500, 36), "Draw each digit three times: the game learns your hand", 21,
            new Color(1, 1, 1, 0.7f));

        var board = ChalkBoard.Build(camera, RecorderScene.Board).SceneObject;
        board.SetActive(false);
        var holder = SceneObject.Create("Handwriting", camera);
        var control = holder.AddComponent(new HandwritingControl
        {
            gestureOnScreenTemplate = LevelScene.StrokeTemplate(),
            samplesPerDigit = perDigit,
            samples = samples,
            drawControl = draw,
            screen = root,
            board = board,
            digitText = digit,
            readBackText = reading,
            redoButton = redo,
            redoLabel = redo.Transform.GetChild(0).SceneObject.GetComponent<UIText>(),
            clearButton = clear,
            clearLabel = clear.Transform.GetChild(0).SceneObject.GetComponent<UIText>(),
            keepButton = keep,
            againButton = again,
            dots = dots,
            digitChips = chips,
            // The game's screens are UI, drawn over the world: over the board too, unless hidden.
            hiddenWhileOpen = [ui.Panels[Run.Screens.Home].Transform.Parent!.SceneObject],
        });
        surface.Down += control.OnPointerDown;
        surface.Move += control.OnPointerMove;
        surface.Up += control.OnPointerUp;
        close.Clicked += control.Close;
        redo.Clicked += control.RedoDigit;
        clear.Clicked += control.ClearAll;
        keep.Clicked += control.KeepAsked;
        again.Clicked += control.DrawAskedAgain;
        for (var d = 0; d < 10; d++)
        {
            var chosen = d;
            digits[d].Clicked += () => control.SelectDigit(chosen);
        }
        root.SetActive(false);

        var open = OpenButton(ui.Panels[Run.Screens.Home].Transform);
        open.Clicked += control.Open;
        ui.End.Teach.handwriting = control;
        return new Parts
        {
            Control = control, Samples = samples, Open = open, Close = close, Redo = redo, ClearAll = clear, Keep = keep, Again = again, Digits = digits,
            DrawingSurface = surface
        };
    }

    private static Color TodoColor() => HandwritingControl.TodoColor;

    /// <summary>The screen's backdrop everywhere but the band, where the chalkboard shows through.</summary>
    private static void Around(Transform parent, Rect band)
    {
        void Piece(string name, Vector2 min, Vector2 max)
        {
            var o = SceneObject.Create(name, parent);
            var rect = o.AddComponent<UIRect>();
            rect.AnchorMin = min;
            rect.AnchorMax = max;
            rect.SizeDelta = Vector2.Zero;
            o.AddComponent(new UIImage { Color = Backdrop, Shape = ImageShape.Rectangle, RaycastTarget = false });
        }
        var (x0, y0, x1, y1) = (band.X, band.Y, band.X + band.Width, band.Y + band.Height);
        Piece("Above", new Vector2(0, y1), new Vector2(1, 1));
        Piece("Below", new Vector2(0, 0), new Vector2(1, y0));
        Piece("Left", new Vector2(0, y0), new Vector2(x0, y1));
        Piece("Right", new Vector2(x1, y0), new Vector2(1, y1));
    }

    /// <summary>The home screen's small control that opens the screen: a round hand under the vibration switch, with the screen's name below.</summary>
    private static UIButton OpenButton(Transform home)
    {
        var button = IconButton("MyHandwriting", home, new Vector2(0, 1), 64, "hand", new Color(0, 0, 0, 0.35f), () => { }, new Vector2(56, -128));
        var label = Text("Label", button.Transform, new Vector2(0.5f, 0f), new Vector2(100, 40), HandwritingControl.ScreenName.Replace(' ', '\n'), 17, offset: new Vector2(0, -24));
        label.Outline = new Color(0, 0, 0, 0.35f);
        // Down with the vibration switch above it on tall screens, or the two overlap.
        ScreenAdaptation.DropOnTallScreens(button.SceneObject, ScreenAdaptation.TallTopDrop * 0.6f);
        return button;
    }
}
