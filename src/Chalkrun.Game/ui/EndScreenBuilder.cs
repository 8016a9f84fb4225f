using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.UI;

/// <summary>The end of a level: the coins and IQ it paid, the five-fold offer, no thanks and next, the
/// coin total the coins fly to, the league excerpt with its reward, and the level-up banner.</summary>
public static class EndScreenBuilder
{
    public sealed class Parts
    {
        public required SceneObject Panel;
        public required UIText MoneyText, GainedCoinText, IQText, LeagueRewardText, LeagueTitleText, LevelUpTitleText;
        public required UIButton Next, Reward5X, NoThanks;
        /// <summary>The offer to learn a digit misread in the level ("Teach me your 7"), shown only then.</summary>
        public required Recognition.TeachOffer Teach;
        public required UIImage Background, LevelUp;
        public required SceneObject Excerpt;
    }

    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static Parts Build(Transform canvas)
    {
        var panel = Group("EndGame", canvas);
        var t = panel.Transform;
        var heading = Text("Title", t, new Vector2(0.5f, 0.88f), new Vector2(460, 80), "Level complete!", 56);
        var money = CoinCounter("TotalCoins", t, new Vector2(1, 1), new Vector2(-100, -50));

        // The coins gained, large, with the icon the flight starts from (the holder's second child).
        var gainedHolder = Box("Gained", t, new Vector2(0.5f, 0.77f), new Vector2(280, 84));
        gainedHolder.AddComponent(new UIImage { Color = new Color(0, 0, 0, 0.3f), Roundness = 0.5f, RaycastTarget = false });
        var gained = Text("Amount", gainedHolder.Transform, new Vector2(0.6f, 0.5f), new Vector2(160, 70), "0", 60);
        Image("CoinIcon", gainedHolder.Transform, new Vector2(0.17f, 0.5f), new Vector2(62, 62), Gold, icon: "coin");
        var iq = Text("IQ", t, new Vector2(0.5f, 0.695f), new Vector2(300, 54), "", 40, Color.FromHex("#BDF3FF"));

        // The league excerpt: four rows around the player, the league's name and what reaching its top pays.
        var card = Image("League", t, new Vector2(0.5f, 0.52f), new Vector2(470, 270), Color.FromHex("#6C63FF"));
        card.Roundness = 0.12f;
        var title = Text("Title", card.Transform, new Vector2(0.5f, 0.91f), new Vector2(440, 40), "AVERAGE IQ LEAGUE III", 28);
        var rewardHolder = Box("Reward", card.Transform, new Vector2(0.5f, 0.79f), new Vector2(200, 40));
        var reward = Text("Amount", rewardHolder.Transform, new Vector2(0.62f, 0.5f), new Vector2(110, 36), "100", 28, Gold);
        Image("CoinIcon", rewardHolder.Transform, new Vector2(0.2f, 0.5f), new Vector2(32, 32), Gold, icon: "coin");
        // Narrow enough that the player's row, pulsing to 1.3 times its width, stays inside a 540-wide window.
        var excerpt = Box("Rows", card.Transform, new Vector2(0.5f, 0.35f), new Vector2(405, 188));
        excerpt.AddComponent(new UIVerticalLayout { RowHeight = 42, Spacing = 5 });

        // Clear of where the home screen's PLAY appears, so a double click on next does not start the run.
        // The offer and no thanks side by side, so the runner below them is seen whole.
        var reward5X = Button("Reward5X", t, new Vector2(0.5f, 0.3f), new Vector2(250, 88), "", Gold, () => { }, new Vector2(-100, 0));
        Image("Video", reward5X.Transform, new Vector2(0.22f, 0.5f), new Vector2(46, 46), Color.White, icon: "video");
        Text("Label", reward5X.Transform, new Vector2(0.62f, 0.5f), new Vector2(150, 70), "x5", 54).Outline = new Color(0, 0, 0, 0.25f);
        var next = Button("Next", t, new Vector2(0.5f, 0.3f), new Vector2(300, 88), "NEXT", Good, () => { });
        next.SceneObject.SetActive(false);
        var noThanks = Button("NoThanks", t, new Vector2(0.5f, 0.3f), new Vector2(180, 64), "No thanks", new Color(0, 0, 0, 0.32f), () => { },
            new Vector2(140, 0), fontSize: 28);

        var teach = Button("Teach", t, new Vector2(0.5f, 0.095f), new Vector2(300, 56), Recognition.TeachOffer.Text(0), Color.FromHex("#6C63FF"), () => { }, fontSize: 26);
        teach.SceneObject.SetActive(false);
        var offer = panel.AddComponent(new Recognition.TeachOffer
        {
            button = teach, label = teach.Transform.GetChild(0).SceneObject.GetComponent<UIText>(),
        });

        // Over everything else of the end screen while a league's top is reached.
        // Larger than the league card on every side: the card's title peeked out above it.
        var levelUp = Image("LevelUp", t, new Vector2(0.5f, 0.52f), new Vector2(490, 290), Color.FromHex("#6C63FF"));
        levelUp.Roundness = 0.15f;
        Image("Trophy", levelUp.Transform, new Vector2(0.5f, 0.72f), new Vector2(80, 80), Gold, icon: "trophy");
        Text("Title", levelUp.Transform, new Vector2(0.5f, 0.42f), new Vector2(440, 60), "LEAGUE UP!", 48, Gold);
        var levelUpTitle = Text("League", levelUp.Transform, new Vector2(0.5f, 0.17f), new Vector2(440, 40), "", 28);
        levelUp.SceneObject.SetActive(false);

        // On a wide window the column stands right of the middle and the runner cheers beside it; the camera
        // frames the runner clear of the column's parts.
        panel.AddComponent(new App.WideScreenShift
        {
            canvas = canvas.SceneObject.GetComponent<UIRect>(),
            column = new SceneObject[] { heading.SceneObject, gainedHolder, iq.SceneObject, card.SceneObject, reward5X.SceneObject, next.SceneObject,
                noThanks.SceneObject, teach.SceneObject, levelUp.SceneObject }.Select(o => o.GetComponent<UIRect>()!).ToList(),
            shownOnly = [teach.SceneObject.GetComponent<UIRect>()!],
        });

        return new Parts
        {
            Panel = panel, MoneyText = money, GainedCoinText = gained, IQText = iq, LeagueRewardText = reward, LeagueTitleText = title,
            LevelUpTitleText = levelUpTitle, Next = next, Reward5X = reward5X, NoThanks = noThanks, Background = card, LevelUp = levelUp,
            Excerpt = excerpt, Teach = offer,
        };
    }
}
