using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Progression;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.UI;

/// <summary>The league panel (the player among the nine bots of the stored league, opened from the home
/// screen's podium control), its row templates and the league manager that fills it.</summary>
public static class LeaguePanelBuilder
{
    public sealed class Parts
    {
        public required SceneObject Panel;
        public required UIButton Open, Close;
        public required LeagueManager Manager;
    }

    private static readonly Color CardColor = Color.FromHex("#2EC4B6");

    public static Parts Build(SceneObject app, Transform canvas, Transform home)
    {
        // The podium's card: the league of bots, told apart from the trophy's leaderboard by its caption and emblem.
        var parts = RankingCard.Build("League", canvas, CardColor, "podium", Gold,
            new Vector2(440, 48), 40, "AVERAGE III", "League prize", "10", "LEAGUE");

        // Above the leaderboard's trophy, on the same side.
        var open = IconButton("LeagueButton", home, new Vector2(1, 0), 84, "podium", new Color(0, 0, 0, 0.35f), () => { }, new Vector2(-64, 250));

        var manager = app.AddComponent(new LeagueManager
        {
            lbLeagueNameText = parts.Title,
            lbLeagueCoinText = parts.Prize,
            lbLeagueRoot = parts.Rows,
            itemLbNormal = RankingCard.Row(player: false),
            itemLbUser = RankingCard.Row(player: true),
        });
        return new Parts { Panel = parts.Panel, Open = open, Close = parts.Close, Manager = manager };
    }
}
