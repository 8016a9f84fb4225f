/*
 * Builds the level scene's whole interface on one canvas and returns the widgets that other code
 * has to drive. The press area is created first so that it lies under the screens; home and in
 * game are assembled here, while the end and store screens come from their own builders. Buttons
 * made here get empty click actions, so callers attach the behaviour through the returned Screens.
 * Moving parts such as the jump gauge, the flashing words and the saving warning are driven by
 * components added to their objects.
 */
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using static Chalkrun.Game.Scene.UIFactory;

namespace Chalkrun.Game.Scene;

/// <summary>The screens of the level scene: home, in game, end of game, the store overlay and a
/// spare screen, plus the screen-wide press area under them.</summary>
public static class ScreenBuilder
{
    /// <summary>
    /// Handles to one built set of screens. Some members reach the same object twice:
    /// EndGameNextButton is the scene object of Next, and the end-of-game texts also belong to End.
    /// </summary>
    public sealed class Screens
    {
        /// <summary>
        /// The order is home, in game, end, store, and a screen added later goes after them. Code
        /// that picks a panel by index depends on this order.
        /// </summary>
        public required List<SceneObject> Panels;
        /// <summary>
        /// Indexes 0 and 1 are the messages for mistakes, 2 to 4 the praise, in the order of the
        /// words array in Build.
        /// </summary>
        public required List<SceneObject> TextMessages;
        public required UIText LevelText, HomeCoinText, CollectedCoinText, EndGameMoneyText, EndGameGainedCoinText, EndGameIQText,
            BonusFillBarText, LeagueRewardText;
        public required UIImage LevelBarFill, FeverFill, BonusFill, VibrationIcon;
        public required UISlider JumpSlider;
        public required UIButton Play, Vibration, Next;
        public required SceneObject EndGameNextButton, EndGameReward5XButton, EndGameNoThanksButton, BonusCirclePanel;
        public required UIPointerArea PressArea;
        /// <summary>The floating "+n" of a coin pickup, copied under the in-game screen.</summary>
        public required SceneObject CoinMessageTemplate;
        public required EndScreenBuilder.Parts End;
        public required StoreScreenBuilder.Parts Store;
        public required UIButton StoreButton, LeaderboardButton;
    }

    /// <summary>
    /// Anchors are fractions of the parent with Y growing upwards, so things hung from Top take a
    /// negative Y offset; the level text, at -150, sits 150 units below the upper edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static Screens Build(SceneGraph scene)
    {
        var canvas = Canvas(scene, "Canvas");
        var c = canvas.Transform;

        // Under every screen: presses anywhere reach the run (the finish gauge, later the drawing).
        var press = Group("PressArea", c).AddComponent<UIPointerArea>();

        // ---- home ----
        var home = Group("Home", c);
        var levelText = Text("LevelText", home.Transform, Top, new Vector2(420, 90), "Level 1", 64, offset: new Vector2(0, -150));
        var homeCoins = CoinCounter("HomeCoins", home.Transform, new Vector2(1, 1), new Vector2(-100, -50));
        var vibration = IconButton("Vibration", home.Transform, new Vector2(0, 1), 64, "vibration", new Color(0, 0, 0, 0.35f), () => { },
            new Vector2(56, -50));
        // Relies on IconButton making the icon its first child. If that order changes,
        // VibrationIcon would point at the wrong image or at nothing.
        var vibrationIcon = vibration.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<UIImage>()!;
        var circles = Box("BonusCircles", home.Transform, Top, new Vector2(300, 40), new Vector2(0, -215));
        for (var i = 0; i < 5; i++)
        {
            // The anchors come out as 0.1, 0.3, 0.5, 0.7 and 0.9. In a box 300 wide the centres
            // are 60 apart, which leaves 30 between circles that are 30 wide.
            var circle = Image("Circle" + i, circles.Transform, new Vector2(0.1f + 0.2f * i, 0.5f), new Vector2(30, 30),
                new Color(1, 1, 1, 0.35f), ImageShape.Circle);
            // Both marks start hidden. Current is as large as the circle and covers it, while
            // Passed, at 22, leaves a 4-unit rim. Screens gives access to them only through
            // BonusCirclePanel, so their names and child order matter to code that looks them up.
            Image("Current", circle.Transform, Center, new Vector2(30, 30), Gold, ImageShape.Circle).SceneObject.SetActive(false);
            Image("Passed", circle.Transform, Center, new Vector2(22, 22), Good, ImageShape.Circle).SceneObject.SetActive(false);
        }
        var play = Button("Play", home.Transform, new Vector2(0.5f, 0.2f), new Vector2(300, 100), "PLAY", Accent, () => { }, fontSize: 56);
        var hint = Text("Hint", home.Transform, new Vector2(0.5f, 0.1f), new Vector2(480, 50), "Draw digits to pass the walls!", 28,
            new Color(1, 1, 1, 0.9f));
        // Shown only while the store cannot save (a full disk, a read-only folder).
        var saving = Box("SavingWarning", home.Transform, new Vector2(0.5f, 0.035f), new Vector2(530, 40));
        // Only the backdrop is switched off, and the text starts empty. Nothing shows at first,
        // yet the object that carries the SavingWarning component stays active.
        var savingBackdrop = Image("Backdrop", saving.Transform, Center, new Vector2(530, 40), new Color(0, 0, 0, 0.6f));
        savingBackdrop.SceneObject.SetActive(false);
        saving.AddComponent(new App.SavingWarning
        {
            text = Text("Text", saving.Transform, Center, new Vector2(510, 30), "", 22, Color.FromHex("#FFD166")),
            backdrop = savingBackdrop.SceneObject,
            covers = hint.SceneObject,
        });

        // ---- in game ----
        var inGame = Group("InGame", c);
        var bar = Image("LevelBar", inGame.Transform, Top, new Vector2(330, 30), new Color(0, 0, 0, 0.3f), offset: new Vector2(0, -60));
        // The fill is 8 units smaller than its bar in both directions, leaving a 4-unit rim, and
        // starts empty. The fever and bonus bars below are made the same way.
        var levelFill = Image("Fill", bar.Transform, Center, new Vector2(322, 22), Good);
        levelFill.FillMethod = FillMethod.Horizontal;
        levelFill.FillAmount = 0;
        var collected = CoinCounter("RunCoins", inGame.Transform, new Vector2(1, 1), new Vector2(-100, -120));
        var feverHolder = Image("FeverBar", inGame.Transform, new Vector2(0, 0.5f), new Vector2(34, 300), new Color(0, 0, 0, 0.3f),
            offset: new Vector2(40, 40));
        var feverFill = Image("Fill", feverHolder.Transform, Center, new Vector2(26, 292), Accent);
        // This bar is upright, so it fills along its height, unlike the level and bonus bars.
        feverFill.FillMethod = FillMethod.Vertical;
        feverFill.FillAmount = 0;
        Image("FeverIcon", feverHolder.Transform, new Vector2(0.5f, 0f), new Vector2(44, 44), Gold, offset: new Vector2(0, -30), icon: "star");
        var bonusHolder = Image("BonusBar", inGame.Transform, Top, new Vector2(330, 30), new Color(0, 0, 0, 0.3f), offset: new Vector2(0, -180));
        var bonusFill = Image("Fill", bonusHolder.Transform, Center, new Vector2(322, 22), Gold);
        bonusFill.FillMethod = FillMethod.Horizontal;
        bonusFill.FillAmount = 0;
        var bonusText = Text("BonusText", bonusHolder.Transform, Center, new Vector2(200, 30), "0 / 0", 24);
        // Hides the bar with its fill and text. Screens has no handle to this holder, so code that
        // shows it has to go through the parent of BonusFill or BonusFillBarText.
        bonusHolder.SceneObject.SetActive(false);
        var gauge = Box("JumpSlider", inGame.Transform, new Vector2(0.5f, 0.3f), new Vector2(400, 48));
        // Zones under the needle: the middle throws farthest.
        (float From, float To, Color Colour)[] zones =
        [
            (0f, 1f, Color.FromHex("#FF4D6D")), (0.18f, 0.82f, Color.FromHex("#FFB627")), (0.38f, 0.62f, Good),
        ];
        // The zones overlap and are created widest first, so each later one covers the middle of
        // the one before. Red stays visible only below 0.18 and above 0.82. Reordering the array
        // would hide the narrower zones.
        foreach (var (from, to, colour) in zones)
        {
            // The green zone, 0.38 to 0.62, is centred at 0.5 and 400 * 0.24 = 96 wide. The 400
            // repeats the gauge's width and must change with it.
            var zone = Image("Zone", gauge.Transform, new Vector2((from + to) / 2, 0.5f), new Vector2(400 * (to - from), 36), colour, ImageShape.Rectangle);
            zone.RaycastTarget = false;
        }
        // The slider holds the value; the needle over the zones shows it.
        var slider = gauge.AddComponent(new UISlider
        {
            MinValue = -1, MaxValue = 1, BackgroundColor = new Color(0, 0, 0, 0), FillColor = new Color(0, 0, 0, 0), HandleColor = new Color(0, 0, 0, 0),
        });
        // Sits on the same object as the slider, whose range of -1 to 1 puts the middle of the
        // gauge at 0.
        gauge.AddComponent<Run.JumpGaugeSwing>();
        // At 64 tall the needle stands out 14 units above and below the 36-unit zones. It is
        // created after them so that it is drawn on top.
        var needle = Image("Needle", gauge.Transform, new Vector2(0.5f, 0.5f), new Vector2(14, 64), Color.White, ImageShape.Rounded);
        needle.Roundness = 0.5f;
        gauge.AddComponent(new Run.GaugeNeedle { needle = needle.GetComponent<UIRect>() });
        Text("Tap", gauge.Transform, new Vector2(0.5f, 1f), new Vector2(300, 56), "TAP!", 48, offset: new Vector2(0, 44));
        // Hidden only after all its children are in place. JumpSlider is on this same object, so
        // its SceneObject is the one to activate when the gauge is needed.
        gauge.SetActive(false);
        var messages = new List<SceneObject>();
        string[] words = ["Oops!", "Wrong!", "Great!", "Awesome!", "Genius!"];
        for (var i = 0; i < words.Length; i++)
        {
            // The first two words take the colour for mistakes, so a new word must go on the right
            // side of index 2.
            var t = Text("Message" + i, inGame.Transform, new Vector2(0.5f, 0.68f), new Vector2(460, 100), words[i], 72,
                i < 2 ? Palette.Wrong : Good);
            t.Outline = new Color(0, 0, 0, 0.6f);
            // Each flash grows the text from small; the effect runs when the run enables it.
            t.Transform.LocalScale = new Vector3(0.1f);
            // A message has two switches: its object must be made active and this effect enabled.
            // With the object alone, the text would stay at a tenth of its size.
            t.SceneObject.AddComponent(new Run.TextFlashEffect { Enabled = false });
            t.SceneObject.SetActive(false);
            messages.Add(t.SceneObject);
        }

        // Built after home and in game on the same canvas, so these panels lie over them, with the
        // store on top.
        var end = EndScreenBuilder.Build(c);
        var store = StoreScreenBuilder.Build(c);

        // The home screen's doors to the store and the leaderboard.
        var storeButton = IconButton("StoreButton", home.Transform, new Vector2(0, 0), 84, "cart", new Color(0, 0, 0, 0.35f), () => { },
            new Vector2(64, 150));
        // Mirrors the store button: the anchor is the lower right corner instead of the left, and
        // the X offset changes sign.
        var leaderboardButton = IconButton("LeaderboardButton", home.Transform, new Vector2(1, 0), 84, "trophy", new Color(0, 0, 0, 0.35f),
            () => { }, new Vector2(-64, 150));

        // Home stays on as the first screen. The store panel is not touched here and keeps the
        // state its builder gave it.
        foreach (var panel in new[] { inGame, end.Panel }) panel.SetActive(false);

        return new Screens
        {
            // The fifth screen, the leaderboard panel, is added with the leaderboard.
            Panels = [home, inGame, end.Panel, store.Panel],
            TextMessages = messages,
            LevelText = levelText,
            HomeCoinText = homeCoins,
            CollectedCoinText = collected,
            EndGameMoneyText = end.MoneyText,
            EndGameGainedCoinText = end.GainedCoinText,
            EndGameIQText = end.IQText,
            BonusFillBarText = bonusText,
            LeagueRewardText = end.LeagueRewardText,
            LevelBarFill = levelFill,
            FeverFill = feverFill,
            BonusFill = bonusFill,
            VibrationIcon = vibrationIcon,
            JumpSlider = slider,
            Play = play,
            Vibration = vibration,
            Next = end.Next,
            EndGameNextButton = end.Next.SceneObject,
            EndGameReward5XButton = end.Reward5X.SceneObject,
            EndGameNoThanksButton = end.NoThanks.SceneObject,
            End = end,
            Store = store,
            StoreButton = storeButton,
            LeaderboardButton = leaderboardButton,
            BonusCirclePanel = circles,
            PressArea = press,
            CoinMessageTemplate = CoinMessage(),
        };
    }

    /// <summary>"+n" in gold, starting small where coins are picked up (the middle of the screen).</summary>
    private static SceneObject CoinMessage()
    {
        // The template has no parent on the canvas, so whoever copies it must place the copy under
        // a screen.
        var template = SceneObject.CreateTemplate("CoinMessage");
        // Copies appear 80 units above the centre of their parent.
        template.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), new Vector2(160, 64), new Vector2(0, 80));
        // The 48-point text starts at a tenth of its size, and the animation component added below
        // goes with the template.
        template.Transform.LocalScale = new Vector3(0.1f);
        var text = template.AddComponent(new UIText { Text = "+1", FontSize = 48, Color = Gold, Outline = new Color(0, 0, 0, 0.55f) });
        template.AddComponent(new Run.CoinMessageAnimation { CoinText = text });
        return template;
    }
}
