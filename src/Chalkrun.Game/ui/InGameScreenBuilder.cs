using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.UI;

/// <summary>The in-game screen: the cost flash, the level bar, the run's coins, the fever bar with the
/// streak, the bonus bar, the finish gauge, the answer messages and the gauge's verdict.</summary>
public static class InGameScreenBuilder
{
    public sealed class Parts
    {
        public required SceneObject Panel;
        public required UIImage CostFlash, LevelBarFill, FeverFill, BonusFill;
        public required UIText CollectedCoinText, Streak, BonusFillBarText, GaugeVerdict;
        public required UISlider JumpSlider;
        public required List<SceneObject> TextMessages;
    }

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static Parts Build(Transform canvas)
    {
        var inGame = Group("InGame", canvas);
        // The cost of a wrong answer: a red flash over the run, under the run's own controls.
        var costFlash = Image("CostFlash", inGame.Transform, Center, new Vector2(4000, 4000), Palette.Wrong.WithAlpha(0f), ImageShape.Rectangle);
        costFlash.RaycastTarget = false;
        costFlash.SceneObject.SetActive(false);
        var bar = Image("LevelBar", inGame.Transform, Top, new Vector2(330, 30), new Color(0, 0, 0, 0.3f), offset: new Vector2(0, -60));
        var levelFill = Image("Fill", bar.Transform, Center, new Vector2(322, 22), Good);
        levelFill.FillMethod = FillMethod.Horizontal;
        levelFill.FillAmount = 0;
        var collected = CoinCounter("RunCoins", inGame.Transform, new Vector2(1, 1), new Vector2(-100, -120));
        var (feverFill, streak) = FeverBar(inGame.Transform);
        var (bonusFill, bonusText) = BonusBar(inGame.Transform);
        var slider = Gauge(inGame.Transform);
        var messages = Messages(inGame.Transform);
        var verdict = Verdict(inGame.Transform);
        return new Parts
        {
            Panel = inGame, CostFlash = costFlash, LevelBarFill = levelFill, CollectedCoinText = collected, FeverFill = feverFill,
            Streak = streak, BonusFill = bonusFill, BonusFillBarText = bonusText, JumpSlider = slider, TextMessages = messages,
            GaugeVerdict = verdict,
        };
    }

    /// <summary>"+n" in gold, starting small where coins are picked up (the middle of the screen).</summary>
    public static SceneObject CoinMessage()
    {
        var template = SceneObject.CreateTemplate("CoinMessage");
        template.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), new Vector2(200, 80), new Vector2(0, 80));
        template.Transform.LocalScale = new Vector3(0.1f);
        var text = template.AddComponent(new UIText { Text = "+1", FontSize = 60, Color = Gold, Outline = new Color(0, 0, 0, 0.7f) });
        template.AddComponent(new Run.CoinMessageAnimation { CoinText = text });
        return template;
    }

    private static (UIImage Fill, UIText Streak) FeverBar(Transform inGame)
    {
        var feverHolder = Image("FeverBar", inGame, new Vector2(0, 0.5f), new Vector2(34, 300), new Color(0, 0, 0, 0.3f),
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
        return (feverFill, streak);
    }

    private static (UIImage Fill, UIText Text) BonusBar(Transform inGame)
    {
        var bonusHolder = Image("BonusBar", inGame, Top, new Vector2(330, 30), new Color(0, 0, 0, 0.3f), offset: new Vector2(0, -180));
        var bonusFill = Image("Fill", bonusHolder.Transform, Center, new Vector2(322, 22), Gold);
        bonusFill.FillMethod = FillMethod.Horizontal;
        bonusFill.FillAmount = 0;
        var bonusText = Text("BonusText", bonusHolder.Transform, Center, new Vector2(200, 30), "0 / 0", 24);
        bonusHolder.SceneObject.SetActive(false);
        return (bonusFill, bonusText);
    }

    /// <summary>The finish gauge: zones labelled with what they pay under a swinging needle; hidden until the finish.</summary>
    private static UISlider Gauge(Transform inGame)
    {
        const float gaugeWidth = 440;
        var gauge = Box("JumpSlider", inGame, new Vector2(0.5f, 0.3f), new Vector2(gaugeWidth, 56));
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
        return slider;
    }

    /// <summary>The answer flashes, by their place in the run's list: two for a wrong answer, three for a right one.</summary>
    private static List<SceneObject> Messages(Transform inGame)
    {
        var messages = new List<SceneObject>();
        string[] words = ["Oops!", "Wrong!", "Great!", "Awesome!", "Genius!"];
        for (var i = 0; i < words.Length; i++)
        {
            var t = Text("Message" + i, inGame, new Vector2(0.5f, 0.68f), new Vector2(460, 100), words[i], 72,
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
        return messages;
    }

    /// <summary>The answer to the gauge's stop, where the gauge was.</summary>
    private static UIText Verdict(Transform inGame)
    {
        var verdict = Text("GaugeVerdict", inGame, new Vector2(0.5f, 0.3f), new Vector2(460, 100), "PERFECT!", 72, Good);
        verdict.Outline = new Color(0, 0, 0, 0.6f);
        verdict.Transform.LocalScale = new Vector3(0.1f);
        verdict.SceneObject.AddComponent(new Run.TextFlashEffect { Enabled = false });
        verdict.SceneObject.SetActive(false);
        return verdict;
    }
}
