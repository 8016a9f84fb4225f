using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Progression;
using static Chalkrun.Game.Scene.UIFactory;

namespace Chalkrun.Game.Scene;

/// <summary>The leaderboard panel (ten rows of the shown league, opened from the home screen), its row
/// templates and the leaderboard component that fills it and the end screen's excerpt.</summary>
public static class LeaderboardBuilder
{
    public sealed class Parts
    {
        public required SceneObject Panel;
        public required UIButton Close;
        public required LeaderBoard Board;
    }

    /// <summary>Background of each tier: AVERAGE, SMART, GENIUS, QUORVEN, MERIDANE.</summary>
    public static readonly Color[] TierColors =
        [Color.FromHex("#5B8CFF"), Color.FromHex("#2EC4B6"), Color.FromHex("#B57BFF"), Color.FromHex("#FF7A59"), Color.FromHex("#E0A100")];

    public static readonly Color[] PlayerTextColors =
        [Color.FromHex("#1D3A99"), Color.FromHex("#0E6B62"), Color.FromHex("#5B2C99"), Color.FromHex("#992F16"), Color.FromHex("#6B4A00")];

    public static Parts Build(SceneObject app, Transform canvas, EndScreenBuilder.Parts end)
    {
        var panel = Group("Leaderboard", canvas);
        var t = panel.Transform;
        Image("Backdrop", t, new Vector2(0.5f, 0.5f), new Vector2(2000, 2000), new Color(0, 0, 0, 0.55f), ImageShape.Rectangle).RaycastTarget = true;
        var card = Image("Card", t, new Vector2(0.5f, 0.5f), new Vector2(490, 760), TierColors[0]);
        card.Roundness = 0.08f;
        Image("Podium", card.Transform, new Vector2(0.5f, 0.93f), new Vector2(64, 64), Color.White, icon: "podium");
        var title = Text("Title", card.Transform, new Vector2(0.5f, 0.85f), new Vector2(460, 44), "AVERAGE IQ LEAGUE III", 32);
        var rewardHolder = Box("Reward", card.Transform, new Vector2(0.5f, 0.785f), new Vector2(300, 40));
        Text("Label", rewardHolder.Transform, new Vector2(0.3f, 0.5f), new Vector2(170, 36), "Top reward", 26);
        var reward = Text("Amount", rewardHolder.Transform, new Vector2(0.73f, 0.5f), new Vector2(90, 36), "100", 28, Gold);
        Image("CoinIcon", rewardHolder.Transform, new Vector2(0.95f, 0.5f), new Vector2(30, 30), Gold, icon: "coin");
        var rows = Box("Rows", card.Transform, new Vector2(0.5f, 0.4f), new Vector2(450, 520));
        rows.AddComponent(new UIVerticalLayout { RowHeight = 46, Spacing = 6 });
        var close = IconButton("Close", card.Transform, new Vector2(1, 1), 56, "close", new Color(0, 0, 0, 0.35f), () => { }, new Vector2(-30, -30));
        panel.SetActive(false);

        var board = app.AddComponent(new LeaderBoard
        {
            LB_Backgrounds = [.. TierColors],
            EndGame_Backgrounds = [.. TierColors],
            EndGame_PlayerTextColors = [.. PlayerTextColors],
            LB_UI_Background = card,
            EndGame_UI_Background = end.Background,
            EndGame_UI_LevelUp_BG = end.LevelUp,
            ListItemTemplate = Row(player: false),
            Player_ListItemTemplate = Row(player: true),
            LeaderboardNameList = rows,
            LeaderboardNameList_EndGame = end.Excerpt,
            LeagueTitleText = title,
            LeagueTitleText_EndGame = end.LeagueTitleText,
            LeagueRewardText = reward,
            LeagueRewardText_EndGame = end.LeagueRewardText,
            LevelUpTitleText_EndGame = end.LevelUpTitleText,
        });
        return new Parts { Panel = panel, Close = close, Board = board };
    }

    /// <summary>A row: its first child holds the rank, the name and the IQ.</summary>
    private static SceneObject Row(bool player)
    {
        var row = SceneObject.CreateTemplate(player ? "Player row" : "Row");
        row.AddComponent<UIRect>();
        row.AddComponent(new UIImage
        {
            Color = player ? Color.White : new Color(0, 0, 0, 0.22f), Roundness = 0.5f, RaycastTarget = false,
        });
        var cells = SceneObject.Create("Cells", row.Transform);
        cells.AddComponent<UIRect>().Fill();
        var ink = player ? Palette.Ink : Color.White;
        Text("Rank", cells.Transform, new Vector2(0.09f, 0.5f), new Vector2(60, 36), "1.", 26, ink);
        Text("Name", cells.Transform, new Vector2(0.45f, 0.5f), new Vector2(250, 36), "", 26, ink, align: TextAlign.Left);
        Text("IQ", cells.Transform, new Vector2(0.86f, 0.5f), new Vector2(110, 36), "0 IQ", 26, ink, align: TextAlign.Right);
        if (player) row.AddComponent<PlayerLeaderboarAnim>();
        return row;
    }
}
