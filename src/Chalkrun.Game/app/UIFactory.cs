using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.App;

/// <summary>Small builders of UI elements in canvas units (540 x 960 reference, origin bottom left).</summary>
public static class UIFactory
{
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color Panel = new(1f, 1f, 1f, 0.92f);
    public static readonly Color Accent = Color.FromHex("#FF6B3D");
    public static readonly Color Good = Color.FromHex("#3DDC97");
    public static readonly Color Gold = Color.FromHex("#FFC93C");

    public static SceneObject Canvas(SceneGraph scene, string name, int sortOrder = 0)
    {
        var canvas = scene.Create(name);
        canvas.AddComponent<UIRect>().Fill();
        // The whole 540 x 960 design stays on screen at any window shape; wide and tall windows get more room.
        canvas.AddComponent(new Canvas { SortOrder = sortOrder, ScaleMode = CanvasScaleMode.Expand });
        return canvas;
    }

    /// <summary>An empty full-size container.</summary>
    public static SceneObject Group(string name, Transform parent)
    {
        var g = SceneObject.Create(name, parent);
        g.AddComponent<UIRect>().Fill();
        return g;
    }

    public static SceneObject Box(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var o = SceneObject.Create(name, parent);
        o.AddComponent<UIRect>().At(anchor, size, offset);
        return o;
    }

    public static UIImage Image(string name, Transform parent, Vector2 anchor, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rounded, Vector2 offset = default, string? icon = null)
    {
        var o = Box(name, parent, anchor, size, offset);
        return o.AddComponent(new UIImage { Color = color, Shape = icon is null ? shape : ImageShape.Icon, Icon = icon, RaycastTarget = false });
    }

    public static UIText Text(string name, Transform parent, Vector2 anchor, Vector2 size, string text, float fontSize,
        Color? color = null, Vector2 offset = default, TextAlign align = TextAlign.Center)
    {
        var o = Box(name, parent, anchor, size, offset);
        return o.AddComponent(new UIText { Text = text, FontSize = fontSize, Color = color ?? Color.White, Align = align });
    }

    /// <summary>A rounded button with a label.</summary>
    public static UIButton Button(string name, Transform parent, Vector2 anchor, Vector2 size, string label, Color color,
        Action onClick, Vector2 offset = default, float fontSize = 40)
    {
        var o = Box(name, parent, anchor, size, offset);
        o.AddComponent(new UIImage { Color = color, Shape = ImageShape.Rounded, Roundness = 0.5f });
        var button = o.AddComponent<UIButton>();
        button.Clicked += onClick;
        UIText? text = null;
        if (label.Length > 0)
        {
            text = Text("Label", o.Transform, new Vector2(0.5f, 0.5f), size * 0.9f, label, fontSize);
            text.Outline = new Color(0, 0, 0, 0.25f);
        }
        return Feel(button, text);
    }

    /// <summary>A round icon button.</summary>
    public static UIButton IconButton(string name, Transform parent, Vector2 anchor, float size, string icon, Color background,
        Action onClick, Vector2 offset = default)
    {
        var o = Box(name, parent, anchor, new Vector2(size, size), offset);
        o.AddComponent(new UIImage { Color = background, Shape = ImageShape.Circle });
        var button = o.AddComponent<UIButton>();
        button.Clicked += onClick;
        Image("Icon", o.Transform, new Vector2(0.5f, 0.5f), new Vector2(size * 0.62f, size * 0.62f), Color.White, icon: icon);
        return Feel(button, null);
    }

    /// <summary>What every button has: it pops when pressed, greys out through its <see cref="ActiveSetter"/>
    /// and ticks when clicked.</summary>
    private static UIButton Feel(UIButton button, UIText? label)
    {
        var o = button.SceneObject;
        o.AddComponent<ButtonPopAnim>();
        o.AddComponent(new ActiveSetter { text = label, defaultColor = label?.Color ?? Color.White });
        button.Clicked += () => GameAudio.Play(GameSound.ButtonTick);
        return button;
    }

    /// <summary>A coin counter: a pill holder whose second child is the coin icon, with the amount text.</summary>
    public static UIText CoinCounter(string name, Transform parent, Vector2 anchor, Vector2 offset)
    {
        var holder = Box(name, parent, anchor, new Vector2(170, 56), offset);
        holder.AddComponent(new UIImage { Color = new Color(0, 0, 0, 0.35f), Shape = ImageShape.Rounded, Roundness = 0.5f, RaycastTarget = false });
        var text = Text("Amount", holder.Transform, new Vector2(0.58f, 0.5f), new Vector2(110, 48), "0", 34, align: TextAlign.Center);
        Image("CoinIcon", holder.Transform, new Vector2(0.17f, 0.5f), new Vector2(44, 44), Gold, icon: "coin");
        return text;
    }
}
