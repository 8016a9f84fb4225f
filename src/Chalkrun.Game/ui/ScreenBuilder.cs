using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.UI;

/// <summary>The screens of the level scene: home, in game, end of game, the store overlay and a
/// spare screen, plus the screen-wide press area under them.</summary>
public static class ScreenBuilder
{
    public sealed class Screens
    {
        public required List<SceneObject> Panels;
        public required List<SceneObject> TextMessages;
        public required UIText LevelText, HomeCoinText, CollectedCoinText, EndGameMoneyText, EndGameGainedCoinText, EndGameIQText,
            BonusFillBarText, LeagueRewardText;
        public required UIImage LevelBarFill, FeverFill, BonusFill, VibrationIcon;
        public required UISlider JumpSlider;
        public required UIText GaugeVerdict;
        public required UIText Streak;
        public required UIImage CostFlash;
        public required UIButton Play, Vibration, Next;
        public required SceneObject EndGameNextButton, EndGameReward5XButton, EndGameNoThanksButton, BonusCirclePanel;
        public required UIPointerArea PressArea;
        /// <summary>The floating "+n" of a coin pickup, copied under the in-game screen.</summary>
        public required SceneObject CoinMessageTemplate;
        public required EndScreenBuilder.Parts End;
        public required StoreScreenBuilder.Parts Store;
        public required UIButton StoreButton, LeaderboardButton;
    }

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
        var levelText = Text("LevelText", home.Transform, Top, new Vector2(420, 90), "Level 1", 64, offset: new Vector2(0, -192));
        var homeCoins = CoinCounter("HomeCoins", home.Transform, new Vector2(1, 1), new Vector2(-100, -50));
        var vibration = IconButton("Vibration", home.Transform, new Vector2(0, 1), 64, "vibration", new Color(0, 0, 0, 0.35f), () => { },
            new Vector2(56, -50));
        var vibrationIcon = vibration.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<UIImage>()!;
        var circles = Box("BonusCircles", home.Transform, Top, new Vector2(300, 40), new Vector2(0, -250));
        for (var i = 0; i < 5; i++)
        {
            var circle = Image("Circle" + i, circles.Transform, new Vector2(0.1f + 0.2f * i, 0.5f), new Vector2(30, 30),
                new Color(1, 1, 1, 0.35f), ImageShape.Circle);
            Image("Current", circle.Transform, Center, new Vector2(30, 30), Gold, ImageShape.Circle).SceneObject.SetActive(false);
            Image("Passed", circle.Transform, Center, new Vector2(22, 22), Good, ImageShape.Circle).SceneObject.SetActive(false);
        }
        var play = Button("Play", home.Transform, new Vector2(0.5f, 0.2f), new Vector2(300, 100), "PLAY", Accent, () => { }, fontSize: 56);
        // A fixed height from the foot, under the store and trophy doors at every window shape and above the banner's margin.
        var hint = Text("Hint", home.Transform, new Vector2(0.5f, 0f), new Vector2(480, 36), "Draw digits to pass the walls!", 28,
            new Color(1, 1, 1, 0.9f), new Vector2(0, 89));
        // Shown only while the store cannot save (a full disk, a read-only folder).
        var saving = Box("SavingWarning", home.Transform, new Vector2(0.5f, 0.035f), new Vector2(530, 40));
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
        // The cost of a wrong answer: a red flash over the run, under the run's own controls.
        var costFlash = Image("CostFlash", inGame.Transform, Center, new Vector2(4000, 4000), Palette.Wrong.WithAlpha(0f), ImageShape.Rectangle);
        costFlash.RaycastTarget = false;
        costFlash.SceneObject.SetActive(false);
        var bar = Image("LevelBar", inGame.Transform, Top, new Vector2(330, 30), new Color(0, 0, 0, 0.3f), offset: new Vector2(0, -60));
        var levelFill = Image("Fill", bar.Transform, Center, new Vector2(322, 22), Good);
        levelFill.FillMethod = FillMethod.Horizontal;
        levelFill.FillAmount = 0;
        var collected = CoinCounter("RunCoins", inGame.Transform, new Vector2(1, 1), new Vector2(-100, -120));
        var feverHolder = Image("FeverBar", inGame.Transform, new Vector2(0, 0.5f), new Vector2(34, 300), new Color(0, 0, 0, 0.3f),
            offset: new Vector2(40, 40));
        var feverFill = Image("Fill", feverHolder.Transform, Center, new Vector2(26, 292), Accent);
        feverFill.FillMethod = FillMethod.Vertical;
        feverFill.FillAmount = 0;
        Image("FeverIcon", feverHolder.Transform, new Vector2(0.5f, 0f), new Vector2(44, 44), Gold, offset: new Vector2(0, -30), icon: "star");
        // The streak of right answers beside the bar's top: x2, x3, then FEVER!
        var streak = Text("Streak", feverHolder.Transform, new Vector2(1f, 1f), new Vector2(150, 50), "x2", 40, offset: new Vector2(84, -16),
            align: TextAlign.Left);
        streak.Outline = new Color(0, 0, 0, 0.6f);
        streak.SceneObject.SetActive(false);
        var bonusHolder = Image("BonusBar", inGame.Transform, Top, new Vector2(330, 30), new Color(0, 0, 0, 0.3f), offset: new Vector2(0, -180));
        var bonusFill = Image("Fill", bonusHolder.Transform, Center, new Vector2(322, 22), Gold);
        bonusFill.FillMethod = FillMethod.Horizontal;
        bonusFill.FillAmount = 0;
        var bonusText = Text("BonusText", bonusHolder.Transform, Center, new Vector2(200, 30), "0 / 0", 24);
        bonusHolder.SceneObject.SetActive(false);
        const float gaugeWidth = 440;
        var gauge = Box("JumpSlider", inGame.Transform, new Vector2(0.5f, 0.3f), new Vector2(gaugeWidth, 56));
        // A dark plate under the zones, so the gauge reads on a pale road as on a dark one.
        Image("Plate", gauge.Transform, Center, new Vector2(gaugeWidth + 24, 76), new Color(0.17f, 0.18f, 0.26f, 0.6f)).RaycastTarget = false;
        // Zones under the needle, from the ends in: the middle throws farthest. Each is labelled with what it pays.
        var zoneLabels = new List<UIText[]>();
        for (var z = Run.GaugeZones.Zones.Length - 1; z >= 0; z--)
        {
            var (reach, _, colour) = Run.GaugeZones.Zones[z];
            var zone = Image("Zone", gauge.Transform, Center, new Vector2(gaugeWidth * reach, 48), colour, ImageShape.Rectangle);
            zone.RaycastTarget = false;
        }
        for (var z = 0; z < Run.GaugeZones.Zones.Length; z++)
        {
            var inner = z == 0 ? 0f : Run.GaugeZones.Zones[z - 1].Reach;
            var reach = Run.GaugeZones.Zones[z].Reach;
            // The middle of the zone's band on each side of the middle (one label for the middle zone).
            var at = z == 0 ? new[] { 0.5f } : [0.5f - (inner + reach) / 4, 0.5f + (inner + reach) / 4];
            var width = gaugeWidth * (z == 0 ? reach : (reach - inner) / 2) - 4;
            zoneLabels.Add(at.Select(x =>
            {
                var label = Text("Pays", gauge.Transform, new Vector2(x, 0.5f), new Vector2(width, 40), "+1", 26, Palette.Ink);
                label.Outline = null;
                return label;
            }).ToArray());
        }
        gauge.AddComponent(new Run.GaugeZones { labels = zoneLabels });
        // The slider holds the value; the needle over the zones shows it.
        var slider = gauge.AddComponent(new UISlider
        {
            MinValue = -1, MaxValue = 1, BackgroundColor = new Color(0, 0, 0, 0), FillColor = new Color(0, 0, 0, 0), HandleColor = new Color(0, 0, 0, 0),
        });
        gauge.AddComponent<Run.JumpGaugeSwing>();
        // A dark needle in a bright glow: it reads over every zone and over the road beyond the bar.
        var needle = Box("Needle", gauge.Transform, Center, new Vector2(34, 96));
        Image("Glow", needle.Transform, Center, new Vector2(34, 96), new Color(1f, 0.97f, 0.75f, 0.8f)).Roundness = 0.5f;
        Image("Line", needle.Transform, Center, new Vector2(14, 84), Palette.Ink).Roundness = 0.5f;
        gauge.AddComponent(new Run.GaugeNeedle { needle = needle.GetComponent<UIRect>() });
        Text("Tap", gauge.Transform, new Vector2(0.5f, 1f), new Vector2(300, 56), "CLICK!", 48, offset: new Vector2(0, 56));
        gauge.SetActive(false);
        var messages = new List<SceneObject>();
        string[] words = ["Oops!", "Wrong!", "Great!", "Awesome!", "Genius!"];
        for (var i = 0; i < words.Length; i++)
        {
            var t = Text("Message" + i, inGame.Transform, new Vector2(0.5f, 0.68f), new Vector2(460, 100), words[i], 72,
                i < 2 ? Palette.Wrong : Good);
            t.Outline = new Color(0, 0, 0, 0.6f);
            // Right and wrong read by shape as well as by colour: a tick or a cross in a disc above the word.
            var mark = Image("Mark", t.Transform, new Vector2(0.5f, 1f), new Vector2(64, 64), i < 2 ? Palette.Wrong : Good, ImageShape.Circle,
                new Vector2(0, 22));
            Image("Icon", mark.Transform, Center, new Vector2(40, 40), Color.White, icon: i < 2 ? "close" : "check");
            // Each flash grows the text from small; the effect runs when the run enables it.
            t.Transform.LocalScale = new Vector3(0.1f);
            t.SceneObject.AddComponent(new Run.TextFlashEffect { Enabled = false });
            t.SceneObject.SetActive(false);
            messages.Add(t.SceneObject);
        }

        // The answer to the gauge's stop, where the gauge was.
        var verdict = Text("GaugeVerdict", inGame.Transform, new Vector2(0.5f, 0.3f), new Vector2(460, 100), "PERFECT!", 72, Good);
        verdict.Outline = new Color(0, 0, 0, 0.6f);
        verdict.Transform.LocalScale = new Vector3(0.1f);
        verdict.SceneObject.AddComponent(new Run.TextFlashEffect { Enabled = false });
        verdict.SceneObject.SetActive(false);

        var end = EndScreenBuilder.Build(c);
        var store = StoreScreenBuilder.Build(c);

        // The home screen's doors to the store and the leaderboard.
        var storeButton = IconButton("StoreButton", home.Transform, new Vector2(0, 0), 84, "cart", new Color(0, 0, 0, 0.35f), () => { },
            new Vector2(64, 150));
        var leaderboardButton = IconButton("LeaderboardButton", home.Transform, new Vector2(1, 0), 84, "trophy", new Color(0, 0, 0, 0.35f),
            () => { }, new Vector2(-64, 150));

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
            Streak = streak,
            CostFlash = costFlash,
            BonusFill = bonusFill,
            VibrationIcon = vibrationIcon,
            JumpSlider = slider,
            GaugeVerdict = verdict,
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
        var template = SceneObject.CreateTemplate("CoinMessage");
        template.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), new Vector2(200, 80), new Vector2(0, 80));
        template.Transform.LocalScale = new Vector3(0.1f);
        var text = template.AddComponent(new UIText { Text = "+1", FontSize = 60, Color = Gold, Outline = new Color(0, 0, 0, 0.7f) });
        template.AddComponent(new Run.CoinMessageAnimation { CoinText = text });
        return template;
    }
}
