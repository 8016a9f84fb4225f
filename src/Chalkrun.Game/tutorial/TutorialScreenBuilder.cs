using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.Tutorial;

/// <summary>
/// The tutorial's overlay: a light veil over the paused run, one card of plain words per lesson near
/// the top, and the demonstrating hand. The hand's lines are strokes like the player's, kept under the
/// camera as the player's are, so they stay where they were drawn on the screen.
/// </summary>
public static class TutorialScreenBuilder
{
    public const int SortOrder = 10;

    /// <summary>Over the paused run: light enough that the chalk lines stay bright under it.</summary>
    public static readonly Color VeilColor = new(0.1f, 0.1f, 0.18f, 0.14f);

    /// <summary>What each lesson's card says: a title and a line under it.</summary>
    public static readonly (string Title, string Line)[] Lessons =
    [
        ("Draw a 2!", "Copy the hand: draw anywhere\nto turn into a 2 and pass the wall."),
        ("Now draw a 3", "Your digit has to match the wall.\nTrace the 3 like the hand does."),
        ("Solve the sum!", "This wall asks a sum: its answer is 6.\nDraw a 6 to get through."),
        ("Click to jump!", "Click when the needle is in the green:\nthe better the click, the farther you fly."),
    ];

    /// <summary>The hand's fingertip, as a fraction of its icon (y up): the tip of the pointing finger.</summary>
    public static readonly Vector2 FingerTip = new(0.44f, 0.95f);
    public const float HandSize = 112f;

    /// <summary>The demonstration, hand and lines: a pale blue ghost, unlike the player's white chalk.</summary>
    public static readonly Color GhostColor = new(0.45f, 0.78f, 1f, 0.85f);
    public const float HandLean = 18f;

    /// <summary>Builds the overlay and the tutorial's component, under <paramref name="camera"/>.</summary>
    public static TutorialControl Build(SceneGraph scene, Transform camera, SceneObject strokeTemplate)
    {
        var canvas = Canvas(scene, "TutorialCanvas", SortOrder);
        var panel = Group("TutorialPanel", canvas.Transform);
        var veil = Image("Veil", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, VeilColor, ImageShape.Rectangle);
        veil.GetComponent<UIRect>()!.Fill();

        var cards = new List<SceneObject>();
        for (var i = 0; i < Lessons.Length; i++)
        {
            var (title, line) = Lessons[i];
            var card = Image("Lesson" + i, panel.Transform, new Vector2(0.5f, 0.57f), new Vector2(480, 150), Panel).SceneObject;
            card.GetComponent<UIImage>()!.Roundness = 0.22f;
            Text("Title", card.Transform, new Vector2(0.5f, 0.7f), new Vector2(450, 56), title, 44, Ink).Outline = null;
            Text("Line", card.Transform, new Vector2(0.5f, 0.3f), new Vector2(450, 70), line, 23, Ink).Outline = null;
            card.SetActive(false);
            cards.Add(card);
        }

        // After the last lesson, over the finish flight: where the game learns the player's own hand.
        var closing = Image("ClosingCard", canvas.Transform, new Vector2(0.5f, 0.57f), new Vector2(480, 150), Panel).SceneObject;
        closing.GetComponent<UIImage>()!.Roundness = 0.22f;
        Text("Title", closing.Transform, new Vector2(0.5f, 0.7f), new Vector2(450, 56), TutorialControl.ClosingCard.Title, 40, Ink).Outline = null;
        Text("Line", closing.Transform, new Vector2(0.5f, 0.3f), new Vector2(450, 70), TutorialControl.ClosingCard.Line, 23, Ink).Outline = null;
        closing.SetActive(false);

        var hand = Image("Hand", panel.Transform, Vector2.Zero, new Vector2(HandSize, HandSize), GhostColor, icon: "hand");
        var handRect = hand.GetComponent<UIRect>()!;
        handRect.Pivot = FingerTip;
        // Leaning as a right hand does when it draws, its palm out of the way of the line.
        hand.Transform.LocalRotation = Chalkrun.Engine.Scene.Rotations.Euler(0, 0, HandLean);
        panel.SetActive(false);

        // Under the camera, as the player's drawing is.
        var host = SceneObject.Create("TutorialControl", camera);
        return host.AddComponent(new TutorialControl
        {
            TutorialPanel = panel,
            Hand = hand.SceneObject,
            TutorialTextPanels = cards,
            closingCard = closing,
            gestureOnScreenTemplate = GhostStroke(strokeTemplate),
            ghostColor = GhostColor,
        });
    }

    /// <summary>The demonstration's line: the player's stroke in the ghost's colour, thinner, with a soft rim.</summary>
    private static SceneObject GhostStroke(SceneObject strokeTemplate)
    {
        if (strokeTemplate.GetComponent<LineRenderer>() is { } line)
        {
            line.Color = GhostColor;
            line.Width *= 0.8f;
            line.OutlineColor = new Color(0.1f, 0.25f, 0.45f, 0.35f);
        }
        return strokeTemplate;
    }
}
