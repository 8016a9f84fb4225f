using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.UI;

/// <summary>The home screen: the level's title, the coins, the vibration switch, the five bonus circles,
/// PLAY and the saving warning; its doors to the store and the leaderboard come once those screens exist.</summary>
public static class HomeScreenBuilder
{
    public sealed class Parts
    {
        public required SceneObject Panel;
        public required UIText LevelText, HomeCoinText;
        public required UIButton Vibration, Play;
        public required UIImage VibrationIcon;
        public required SceneObject BonusCircles;
    }

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static Parts Build(Transform canvas)
    {
        var home = Group("Home", canvas);
        var levelText = Text("LevelText", home.Transform, Top, new Vector2(420, 90), "Level 1", 64, offset: new Vector2(0, -192));
        var homeCoins = CoinCounter("HomeCoins", home.Transform, new Vector2(1, 1), new Vector2(-100, -50));
        var vibration = IconButton("Vibration", home.Transform, new Vector2(0, 1), 64, "vibration", new Color(0, 0, 0, 0.35f), () => { },
            new Vector2(56, -50));
        var vibrationIcon = vibration.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<UIImage>()!;
        var circles = BonusCircles(home.Transform);
        var play = Button("Play", home.Transform, new Vector2(0.5f, 0.2f), new Vector2(300, 100), "PLAY", Accent, () => { }, fontSize: 56);
        // A fixed height from the foot, under the store and trophy doors at every window shape and above the banner's margin.
        var hint = Text("Hint", home.Transform, new Vector2(0.5f, 0f), new Vector2(480, 36), "Draw digits to pass the walls!", 28,
            new Color(1, 1, 1, 0.9f), new Vector2(0, 89));
        SavingWarning(home.Transform, hint);
        return new Parts
        {
            Panel = home, LevelText = levelText, HomeCoinText = homeCoins, Vibration = vibration, VibrationIcon = vibrationIcon,
            BonusCircles = circles, Play = play,
        };
    }

    /// <summary>The home screen's doors to the store and the leaderboard, its last controls.</summary>
    public static (UIButton Store, UIButton Leaderboard) Doors(Transform home)
    {
        var storeButton = IconButton("StoreButton", home, new Vector2(0, 0), 84, "cart", new Color(0, 0, 0, 0.35f), () => { },
            new Vector2(64, 150));
        var leaderboardButton = IconButton("LeaderboardButton", home, new Vector2(1, 0), 84, "trophy", new Color(0, 0, 0, 0.35f),
            () => { }, new Vector2(-64, 150));
        return (storeButton, leaderboardButton);
    }

    /// <summary>Where the level stands in its run of five: the fifth is the bonus level.</summary>
    private static SceneObject BonusCircles(Transform home)
    {
        var circles = Box("BonusCircles", home, Top, new Vector2(300, 40), new Vector2(0, -250));
        for (var i = 0; i < 5; i++)
        {
            var circle = Image("Circle" + i, circles.Transform, new Vector2(0.1f + 0.2f * i, 0.5f), new Vector2(30, 30),
                new Color(1, 1, 1, 0.35f), ImageShape.Circle);
            Image("Current", circle.Transform, Center, new Vector2(30, 30), Gold, ImageShape.Circle).SceneObject.SetActive(false);
            Image("Passed", circle.Transform, Center, new Vector2(22, 22), Good, ImageShape.Circle).SceneObject.SetActive(false);
        }
        return circles;
    }

    /// <summary>Shown only while the store cannot save (a full disk, a read-only folder).</summary>
    private static void SavingWarning(Transform home, UIText hint)
    {
        var saving = Box("SavingWarning", home, new Vector2(0.5f, 0.035f), new Vector2(530, 40));
        var savingBackdrop = Image("Backdrop", saving.Transform, Center, new Vector2(530, 40), new Color(0, 0, 0, 0.6f));
        savingBackdrop.SceneObject.SetActive(false);
        saving.AddComponent(new App.SavingWarning
        {
            text = Text("Text", saving.Transform, Center, new Vector2(510, 30), "", 22, Color.FromHex("#FFD166")),
            backdrop = savingBackdrop.SceneObject,
            covers = hint.SceneObject,
        });
    }
}
