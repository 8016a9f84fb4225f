using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Progression;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.UI;

/// <summary>
/// The card the leaderboard and the league panel share: a dark backdrop that takes the presses, a rounded
/// card with an emblem, a title, a prize line with its coin, room for ten rows and a close control.
/// </summary>
public sealed class RankingCard
{
    public required SceneObject Panel;
    public required UIImage Card;
    public required UIText Title;
    public required UIText Prize;
    public required SceneObject Rows;
    public required UIButton Close;

    /// <param name="caption">What the card is, beside its emblem at the top, so two cards of rankings are told apart.</param>
    public static RankingCard Build(string name, Transform canvas, Color cardColor, string emblem, Color emblemColor,
        Vector2 titleSize, float titleFont, string title, string prizeLabel, string prize, string caption)
    {
        var panel = Group(name, canvas);
        var t = panel.Transform;
        Image("Backdrop", t, new Vector2(0.5f, 0.5f), new Vector2(2000, 2000), new Color(0, 0, 0, 0.55f), ImageShape.Rectangle).RaycastTarget = true;
        var card = Image("Card", t, new Vector2(0.5f, 0.5f), new Vector2(490, 760), cardColor);
        card.Roundness = 0.08f;
        Image("Emblem", card.Transform, new Vector2(0.2f, 0.93f), new Vector2(60, 60), emblemColor, icon: emblem);
        Text("Caption", card.Transform, new Vector2(0.52f, 0.93f), new Vector2(260, 44), caption, 30, emblemColor, align: TextAlign.Left);
        var titleText = Text("Title", card.Transform, new Vector2(0.5f, 0.85f), titleSize, title, titleFont);
        var prizeLine = Box("Prize", card.Transform, new Vector2(0.5f, 0.785f), new Vector2(300, 40));
        Text("Label", prizeLine.Transform, new Vector2(0.31f, 0.5f), new Vector2(180, 36), prizeLabel, 26);
        var amount = Text("Amount", prizeLine.Transform, new Vector2(0.73f, 0.5f), new Vector2(90, 36), prize, 28, Gold);
        Image("CoinIcon", prizeLine.Transform, new Vector2(0.95f, 0.5f), new Vector2(30, 30), Gold, icon: "coin");
        // Narrow enough that the player's row, pulsing to 1.3 times its width, stays inside a 540-wide window.
        var rows = Box("Rows", card.Transform, new Vector2(0.5f, 0.4f), new Vector2(405, 520));
        rows.AddComponent(new UIVerticalLayout { RowHeight = 46, Spacing = 6 });
        var close = IconButton("Close", card.Transform, new Vector2(1, 1), 56, "close", new Color(0, 0, 0, 0.35f), () => { }, new Vector2(-30, -30));
        panel.SetActive(false);
        return new RankingCard { Panel = panel, Card = card, Title = titleText, Prize = amount, Rows = rows, Close = close };
    }

    /// <summary>A row template: its first child holds the rank, the name and the IQ; the player's row is
    /// white with dark text and pulses when it is made.</summary>
    public static SceneObject Row(bool player)
    {
        var row = SceneObject.CreateTemplate(player ? "Player row" : "Row");
        row.AddComponent<UIRect>();
        row.AddComponent(new UIImage { Color = player ? Color.White : new Color(0, 0, 0, 0.22f), Roundness = 0.5f, RaycastTarget = false });
        var cells = SceneObject.Create("Cells", row.Transform);
        cells.AddComponent<UIRect>().Fill();
        var ink = player ? Palette.Ink : Color.White;
        Text("Rank", cells.Transform, new Vector2(0.085f, 0.5f), new Vector2(56, 36), "1.", 26, ink);
        Text("Name", cells.Transform, new Vector2(0.48f, 0.5f), new Vector2(220, 36), "", 26, ink, align: TextAlign.Left);
        Text("IQ", cells.Transform, new Vector2(0.86f, 0.5f), new Vector2(110, 36), "0 IQ", 26, ink, align: TextAlign.Right);
        if (player) row.AddComponent<PlayerLeaderboarAnim>();
        return row;
    }
}
