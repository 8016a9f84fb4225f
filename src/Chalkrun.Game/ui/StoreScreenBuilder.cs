using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.UI;

/// <summary>The store overlay over the home screen, with its close control; its goods come with the market.</summary>
public static class StoreScreenBuilder
{
    public sealed class Parts
    {
        public required SceneObject Panel;
        public required UIButton Close;
        /// <summary>Where the market's tabs and slots go.</summary>
        public required SceneObject Shelf;
        /// <summary>The runner's picture standing on the card, its light behind it, the unlock's ring and the item's name.</summary>
        public required UIModel Preview;
        public required UIImage PreviewRing;
        public required UIText PreviewText;
    }

    public static Parts Build(Transform canvas)
    {
        var panel = Group("Store", canvas);
        var t = panel.Transform;
        Image("Backdrop", t, new Vector2(0.5f, 0.5f), new Vector2(2000, 2000), new Color(0, 0, 0, 0.55f), ImageShape.Rectangle).RaycastTarget = true;
        // Opaque: the home screen's controls must not show through the goods.
        // Its foot clear of the margin the screens keep for the banner, so no slot or button goes under it.
        var card = Image("Card", t, new Vector2(0.5f, 0f), new Vector2(500, 520), Color.FromHex("#FBFBFE"), offset: new Vector2(0, 345));
        card.Roundness = 0.08f;
        // Beside the title: the runner's feet stand over the card's top middle.
        Image("Cart", card.Transform, new Vector2(0.5f, 0.79f), new Vector2(56, 56), Accent, icon: "cart", offset: new Vector2(-118, 2));
        Text("Title", card.Transform, new Vector2(0.5f, 0.79f), new Vector2(440, 50), "STORE", 40, Ink);
        var shelf = Box("Shelf", card.Transform, new Vector2(0.5f, 0.4f), new Vector2(460, 360));
        // The runner stands on the card, lit and in front of the dimmed world, where a player looks first.
        var stage = Box("Preview", card.Transform, new Vector2(0.5f, 1f), new Vector2(260, 260), new Vector2(0, 118));
        Image("Light", stage.Transform, new Vector2(0.5f, 0.5f), new Vector2(236, 236), Color.FromHex("#FFF4D6"), ImageShape.Circle);
        var ring = Image("Ring", stage.Transform, new Vector2(0.5f, 0.5f), new Vector2(260, 260), Gold, ImageShape.Circle);
        ring.SceneObject.SetActive(false);
        var figure = Box("Figure", stage.Transform, new Vector2(0.5f, 0.5f), new Vector2(250, 250));
        var preview = figure.AddComponent(new UIModel { Padding = 0.06f });
        var named = Text("Unlocked", stage.Transform, new Vector2(0.5f, 1f), new Vector2(320, 48), "", 36, Gold);
        named.Outline = Ink.WithAlpha(0.8f);
        named.SceneObject.SetActive(false);
        var close = IconButton("Close", card.Transform, new Vector2(1, 1), 56, "close", new Color(0, 0, 0, 0.35f), () => { }, new Vector2(-30, -30));
        panel.SetActive(false);
        return new Parts { Panel = panel, Close = close, Shelf = shelf, Preview = preview, PreviewRing = ring, PreviewText = named };
    }
}
