/*
 * Builds a canvas holding two panels, the pause card and the quit question, and ties both to a
 * PauseMenu component placed on the app object. The buttons call the menu's methods, while the
 * menu receives the panels and the two switch icons through its fields once everything exists.
 * Both panels start hidden, so opening them is left to the menu.
 */
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.UI;

/// <summary>The pause panel and the question before quitting, on a canvas over the game's screens.</summary>
public static class PauseScreenBuilder
{
    /// <summary>
    /// Lower than the start curtain's 1000, so the curtain still covers an open pause panel.
    /// </summary>
    public const int SortOrder = 800;

    public static PauseMenu Build(SceneGraph scene, SceneObject app, Maintainer maintainer)
    {
        var canvas = Canvas(scene, "PauseCanvas", SortOrder);
        // Created before the panels because the buttons bind to its methods; its panel and icon
        // fields stay unset until the end of this method.
        var menu = app.AddComponent<PauseMenu>();

        var pause = Group("Pause", canvas.Transform);
        Backdrop(pause.Transform);
        var card = Card(pause.Transform, new Vector2(420, 560));
        Image("Icon", card.Transform, new Vector2(0.5f, 0.88f), new Vector2(64, 64), Color.White, icon: "pause");
        Text("Title", card.Transform, new Vector2(0.5f, 0.76f), new Vector2(380, 60), "Paused", 48);
        Button("Resume", card.Transform, new Vector2(0.5f, 0.58f), new Vector2(300, 84), "RESUME", Good, menu.Resume, fontSize: 40)
            .IsDefault = true;
        Button("Restart", card.Transform, new Vector2(0.5f, 0.42f), new Vector2(300, 70), "Restart level", Accent, menu.RestartLevel, fontSize: 32);
        // The audio instance is looked up at each press, not here, and a press does nothing while
        // there is none.
        var sound = IconButton("Sound", card.Transform, new Vector2(0.33f, 0.25f), 72, "sound", new Color(0, 0, 0, 0.35f),
            () => GameAudio.Instance?.SwitchSound());
        var vibration = IconButton("Vibration", card.Transform, new Vector2(0.67f, 0.25f), 72, "vibration", new Color(0, 0, 0, 0.35f),
            maintainer.SwitchVibrate);
        Button("Quit", card.Transform, new Vector2(0.5f, 0.09f), new Vector2(200, 54), "Quit", new Color(0, 0, 0, 0.35f), menu.Quit, fontSize: 28);
        pause.SetActive(false);

        var quit = Group("Quit", canvas.Transform);
        Backdrop(quit.Transform);
        var ask = Card(quit.Transform, new Vector2(420, 260));
        Text("Title", ask.Transform, new Vector2(0.5f, 0.72f), new Vector2(380, 60), "Quit Chalkrun?", 40);
        Button("Yes", ask.Transform, new Vector2(0.28f, 0.28f), new Vector2(160, 70), "Quit", Accent, menu.Quit, fontSize: 32);
        // Hides only the question, leaving the pause panel in whatever state it was.
        Button("No", ask.Transform, new Vector2(0.72f, 0.28f), new Vector2(160, 70), "Stay", Good, () => quit.SetActive(false), fontSize: 32)
            .IsDefault = true;
        quit.SetActive(false);

        menu.pausePanel = pause;
        menu.quitPanel = quit;
        // Relies on the icon being the button's first child; a different child order in IconButton
        // would hand the menu the wrong element.
        menu.soundIcon = sound.Transform.GetChild(0).SceneObject.GetComponent<UIImage>();
        menu.vibrationIcon = vibration.Transform.GetChild(0).SceneObject.GetComponent<UIImage>();
        return menu;
    }

    // Full-window and taking presses: nothing under it can be pressed or drawn on.
    private static void Backdrop(Transform parent) =>
        parent.SceneObject.AddComponent(new UIImage { Color = new Color(0.05f, 0.06f, 0.12f, 0.6f), Shape = ImageShape.Rectangle, RaycastTarget = true });

    private static UIImage Card(Transform parent, Vector2 size)
    {
        var card = Image("Card", parent, new Vector2(0.5f, 0.5f), size, Color.FromHex("#6C63FF"));
        card.Roundness = 0.12f;
        return card;
    }
}
