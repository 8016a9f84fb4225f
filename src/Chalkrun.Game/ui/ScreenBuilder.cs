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

    public static Screens Build(SceneGraph scene)
    {
        var canvas = Canvas(scene, "Canvas");
        var c = canvas.Transform;

        // Under every screen: presses anywhere reach the run (the finish gauge, later the drawing).
        var press = Group("PressArea", c).AddComponent<UIPointerArea>();
        var home = HomeScreenBuilder.Build(c);
        var inGame = InGameScreenBuilder.Build(c);
        var end = EndScreenBuilder.Build(c);
        var store = StoreScreenBuilder.Build(c);
        // Once the screens they open exist; the home screen's last controls.
        var (storeButton, leaderboardButton) = HomeScreenBuilder.Doors(home.Panel.Transform);

        foreach (var panel in new[] { inGame.Panel, end.Panel }) panel.SetActive(false);

        return new Screens
        {
            // The fifth screen, the leaderboard panel, is added with the leaderboard.
            Panels = [home.Panel, inGame.Panel, end.Panel, store.Panel],
            TextMessages = inGame.TextMessages,
            LevelText = home.LevelText,
            HomeCoinText = home.HomeCoinText,
            CollectedCoinText = inGame.CollectedCoinText,
            EndGameMoneyText = end.MoneyText,
            EndGameGainedCoinText = end.GainedCoinText,
            EndGameIQText = end.IQText,
            BonusFillBarText = inGame.BonusFillBarText,
            LeagueRewardText = end.LeagueRewardText,
            LevelBarFill = inGame.LevelBarFill,
            FeverFill = inGame.FeverFill,
            Streak = inGame.Streak,
            CostFlash = inGame.CostFlash,
            BonusFill = inGame.BonusFill,
            VibrationIcon = home.VibrationIcon,
            JumpSlider = inGame.JumpSlider,
            GaugeVerdict = inGame.GaugeVerdict,
            Play = home.Play,
            Vibration = home.Vibration,
            Next = end.Next,
            EndGameNextButton = end.Next.SceneObject,
            EndGameReward5XButton = end.Reward5X.SceneObject,
            EndGameNoThanksButton = end.NoThanks.SceneObject,
            End = end,
            Store = store,
            StoreButton = storeButton,
            LeaderboardButton = leaderboardButton,
            BonusCirclePanel = home.BonusCircles,
            PressArea = press,
            CoinMessageTemplate = InGameScreenBuilder.CoinMessage(),
        };
    }
}
