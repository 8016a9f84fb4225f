using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using static Chalkrun.Game.Scene.UIFactory;

namespace Chalkrun.Game.Scene;

/// <summary>The store overlay over the home screen, with its close control; its goods come with the market.</summary>
public static class StoreScreenBuilder
{
    public sealed class Parts
    {
        public required SceneObject Panel;
        public required UIButton Close;
        /// <summary>Where the market's tabs and slots go.</summary>
        public required SceneObject Shelf;
    }

    public static Parts Build(Transform canvas)
    {
        var panel = Group("Store", canvas);
        var t = panel.Transform;
        Image("Backdrop", t, new Vector2(0.5f, 0.5f), new Vector2(2000, 2000), new Color(0, 0, 0, 0.55f), ImageShape.Rectangle).RaycastTarget = true;
        // Opaque: the home screen's controls must not show through the goods.
        var card = Image("Card", t, new Vector2(0.5f, 0.32f), new Vector2(500, 520), Color.FromHex("#FBFBFE"));
        card.Roundness = 0.08f;
        Image("Cart", card.Transform, new Vector2(0.5f, 0.9f), new Vector2(60, 60), Accent, icon: "cart");
        Text("Title", card.Transform, new Vector2(0.5f, 0.79f), new Vector2(440, 50), "STORE", 40, Ink);
        var shelf = Box("Shelf", card.Transform, new Vector2(0.5f, 0.4f), new Vector2(460, 360));
        var close = IconButton("Close", card.Transform, new Vector2(1, 1), 56, "close", new Color(0, 0, 0, 0.35f), () => { }, new Vector2(-30, -30));
        panel.SetActive(false);
        return new Parts { Panel = panel, Close = close, Shelf = shelf };
    }
}
