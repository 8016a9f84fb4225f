using System.Numerics;
using Chalkrun.Engine;
using Chalkrun.Engine.Animation;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Tweening;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.UI;

/// <summary>
/// What the screens get on top of their own layout: the sound switch beside the vibration switch, the
/// tall-screen layouts (the home intro's "_over" clip, lower corner controls), texts that shrink to the
/// canvas, PLAY as the home screen's default button, and the curtain over the first moments.
/// </summary>
public static class ScreenAdaptation
{
    /// <summary>How much lower the top of a screen's layout sits on a tall screen, clear of a notch.</summary>
    public const float TallTopDrop = 70f;
    public const float IntroSeconds = 0.5f;

    public sealed class Parts
    {
        public required UIButton Sound;
        public required UIImage SoundIcon;
        public required AnimationPlayer HomeIntro;
        public required SceneObject Curtain;
    }

    public static Parts Apply(EngineContext engine, ScreenBuilder.Screens ui)
    {
        var home = ui.Panels[Run.Screens.Home];
        var canvasObject = home.Transform.Parent!.SceneObject;
        var canvasRect = canvasObject.GetComponent<UIRect>()!;

        // ---- the sound switch, beside the vibration switch ----
        var vibrationRect = ui.Vibration.SceneObject.GetComponent<UIRect>()!;
        var sound = IconButton("Sound", home.Transform, vibrationRect.AnchorMin, vibrationRect.SizeDelta.X, "sound",
            new Color(0, 0, 0, 0.35f), () => { }, vibrationRect.AnchoredPosition + new Vector2(vibrationRect.SizeDelta.X + 16, 0));
        var soundIcon = sound.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<UIImage>()!;
        // ---- the larger-text switch, beside the sound switch ----
        var size = vibrationRect.SizeDelta.X;
        var textSwitch = Button("TextSize", home.Transform, vibrationRect.AnchorMin, new Vector2(size, size), "Aa", new Color(0, 0, 0, 0.35f), () => { },
            vibrationRect.AnchoredPosition + new Vector2(2 * (size + 16), 0), fontSize: 28);
        var larger = textSwitch.SceneObject.AddComponent(new LargerText { label = textSwitch.Transform.GetChild(0).SceneObject.GetComponent<UIText>() });
        textSwitch.Clicked += larger.Switch;

        // ---- tall screens: the corner controls come down, clear of a notch ----
        foreach (var corner in new[] { ui.Vibration.SceneObject, sound.SceneObject, textSwitch.SceneObject, ui.HomeCoinText.Transform.Parent!.SceneObject })
            DropOnTallScreens(corner, TallTopDrop * 0.6f);

        // ---- the home intro: the title drops in and PLAY pops; on tall screens the title rests lower ----
        var title = ui.LevelText.SceneObject.GetComponent<UIRect>()!;
        var circles = ui.BonusCirclePanel.GetComponent<UIRect>()!;
        var play = ui.Play.SceneObject.Transform;
        var hint = home.Transform.Find("Hint")?.SceneObject.GetComponent<UIText>();
        var hintColor = hint?.Color ?? Color.White;
        var titleAt = title.AnchoredPosition;
        var circlesAt = circles.AnchoredPosition;
        AnimationClip Intro(string name, float drop) => new(name, IntroSeconds, (_, t) =>
        {
            var k = Math.Clamp(t / IntroSeconds, 0f, 1f);
            var fall = (1f - Easing.Evaluate(Ease.OutBack, k)) * 90f;
            title.AnchoredPosition = titleAt + new Vector2(0, fall - drop);
            circles.AnchoredPosition = circlesAt + new Vector2(0, fall - drop);
            var p = Math.Clamp((t - 0.1f) / (IntroSeconds - 0.1f), 0f, 1f);
            var s = 0.6f + 0.4f * Easing.Evaluate(Ease.OutBack, p);
            play.LocalScale = new Vector3(s, s, 1f);
            if (hint is not null) hint.Color = hintColor with { A = hintColor.A * k };
        });
        var normal = Intro("HomeIntro", 0f);
        var intro = home.AddComponent(new AnimationPlayer { Clips = [normal, Intro("HomeIntro" + OverYPhone.OverSuffix, TallTopDrop)], clip = normal });
        home.AddComponent(new OverYPhone { menuAnim = intro });

        // ---- long texts shrink to the canvas ----
        foreach (var text in new[] { ui.LevelText, hint })
            text?.SceneObject.AddComponent(new ScaleFitter { mainCanvasRect = canvasRect, axis = ScaleFitter.Axis.Horizontal });

        ui.Play.IsDefault = true;

        return new Parts { Sound = sound, SoundIcon = soundIcon, HomeIntro = intro, Curtain = Curtain(engine.Scene) };
    }

    /// <summary>An element that sits <paramref name="drop"/> canvas units lower on tall screens.</summary>
    internal static void DropOnTallScreens(SceneObject element, float drop)
    {
        var rect = element.GetComponent<UIRect>()!;
        var reference = SceneObject.Create(element.Name + "_overY", element.Transform.Parent);
        var r = reference.AddComponent(new UIRect { AnchorMin = rect.AnchorMin, AnchorMax = rect.AnchorMax, Pivot = rect.Pivot, SizeDelta = rect.SizeDelta });
        r.AnchoredPosition = rect.AnchoredPosition - new Vector2(0, drop);
        element.AddComponent(new OverYPhoneRect { overYRectTransform = r });
    }

    /// <summary>A full-window cover over everything until the first level stands.</summary>
    private static SceneObject Curtain(SceneGraph scene)
    {
        var canvas = Canvas(scene, "StartCurtain", sortOrder: 1000);
        canvas.AddComponent(new UIImage { Color = StartCurtain.Backdrop, Shape = ImageShape.Rectangle, RaycastTarget = true });
        Text("Title", canvas.Transform, new Vector2(0.5f, 0.55f), new Vector2(480, 110), "Chalkrun", 84);
        Text("Loading", canvas.Transform, new Vector2(0.5f, 0.45f), new Vector2(400, 50), "Loading...", 30, new Color(1, 1, 1, 0.75f));
        canvas.AddComponent<StartCurtain>();
        return canvas;
    }
}
