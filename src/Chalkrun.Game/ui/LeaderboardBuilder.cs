/*
 * Builds the ranking card with RankingCard.Build, then adds one LeaderBoard to the app object and
 * hands it the widgets of both that card and the end screen. The end screen has to be built first,
 * because its parts are read here. The panel, its close button and the board go back to the caller
 * in Parts.
 */
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Progression;

namespace Chalkrun.Game.UI;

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

    /// <summary>
    /// In the order of TierColors, each a darker shade of that tier's hue (#5B8CFF pairs with
    /// #1D3A99), so a tier added to one array needs an entry in the other.
    /// </summary>
    public static readonly Color[] PlayerTextColors =
        [Color.FromHex("#1D3A99"), Color.FromHex("#0E6B62"), Color.FromHex("#5B2C99"), Color.FromHex("#992F16"), Color.FromHex("#6B4A00")];

    public static Parts Build(SceneObject app, Transform canvas, EndScreenBuilder.Parts end)
    {
        // The first tier's colour and these texts are starting values; the board receives the
        // card, title and prize below.
        var parts = RankingCard.Build("Leaderboard", canvas, TierColors[0], "trophy", Color.White,
            new Vector2(460, 44), 32, "AVERAGE IQ LEAGUE III", "Top reward", "100", "LEADERBOARD");

        // The spreads copy the shared arrays, so replacing an entry in the component's lists
        // leaves the static colours unchanged.
        var board = app.AddComponent(new LeaderBoard
        {
            LB_Backgrounds = [.. TierColors],
            EndGame_Backgrounds = [.. TierColors],
            EndGame_PlayerTextColors = [.. PlayerTextColors],
            LB_UI_Background = parts.Card,
            EndGame_UI_Background = end.Background,
            EndGame_UI_LevelUp_BG = end.LevelUp,
            ListItemTemplate = RankingCard.Row(player: false),
            Player_ListItemTemplate = RankingCard.Row(player: true),
            LeaderboardNameList = parts.Rows,
            LeaderboardNameList_EndGame = end.Excerpt,
            LeagueTitleText = parts.Title,
            LeagueTitleText_EndGame = end.LeagueTitleText,
            LeagueRewardText = parts.Prize,
            LeagueRewardText_EndGame = end.LeagueRewardText,
            LevelUpTitleText_EndGame = end.LevelUpTitleText,
        });
        return new Parts { Panel = parts.Panel, Close = parts.Close, Board = board };
    }
}
