using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Progression;
using static Chalkrun.Game.Scene.UIFactory;

namespace Chalkrun.Game.Scene;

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
        var panel = Group("League", canvas);
        var t = panel.Transform;
        Image("Backdrop", t, new Vector2(0.5f, 0.5f), new Vector2(2000, 2000), new Color(0, 0, 0, 0.55f), ImageShape.Rectangle).RaycastTarget = true;
        var card = Image("Card", t, new Vector2(0.5f, 0.5f), new Vector2(490, 760), CardColor);
        card.Roundness = 0.08f;
        Image("Star", card.Transform, new Vector2(0.5f, 0.93f), new Vector2(64, 64), Gold, icon: "star");
        var title = Text("Title", card.Transform, new Vector2(0.5f, 0.85f), new Vector2(440, 48), "AVERAGE III", 40);
        var prize = Box("Prize", card.Transform, new Vector2(0.5f, 0.785f), new Vector2(300, 40));
        Text("Label", prize.Transform, new Vector2(0.32f, 0.5f), new Vector2(180, 36), "League prize", 26);
        var coins = Text("Amount", prize.Transform, new Vector2(0.74f, 0.5f), new Vector2(80, 36), "10", 28, Gold);
        Image("CoinIcon", prize.Transform, new Vector2(0.93f, 0.5f), new Vector2(30, 30), Gold, icon: "coin");
        var rows = Box("Rows", card.Transform, new Vector2(0.5f, 0.4f), new Vector2(450, 520));
        rows.AddComponent(new UIVerticalLayout { RowHeight = 46, Spacing = 6 });
        var close = IconButton("Close", card.Transform, new Vector2(1, 1), 56, "close", new Color(0, 0, 0, 0.35f), () => { }, new Vector2(-30, -30));
        panel.SetActive(false);

        // Above the leaderboard's trophy, on the same side.
        var open = IconButton("LeagueButton", home, new Vector2(1, 0), 84, "podium", new Color(0, 0, 0, 0.35f), () => { }, new Vector2(-64, 250));

        var manager = app.AddComponent(new LeagueManager
        {
            lbLeagueNameText = title,
            lbLeagueCoinText = coins,
            lbLeagueRoot = rows,
            itemLbNormal = Row(player: false),
            itemLbUser = Row(player: true),
        });
        return new Parts { Panel = panel, Open = open, Close = close, Manager = manager };
    }

    /// <summary>A row: its first child holds the rank, the name and the IQ.</summary>
    private static SceneObject Row(bool player)
    {
        var row = SceneObject.CreateTemplate(player ? "Player row" : "Row");
        row.AddComponent<UIRect>();
        row.AddComponent(new UIImage { Color = player ? Color.White : new Color(0, 0, 0, 0.2f), Roundness = 0.5f, RaycastTarget = false });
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
