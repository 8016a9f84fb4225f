/*
 * Starts the game in a test host on a data folder, taps the home screen's text-size control and
 * reads the text scale of the canvases in the scene. Start waits for a banner and a standing level
 * first, so the ads' canvases exist before Scales collects them. The one test starts the game
 * twice on the same folder: the first host is disposed before the second opens, and the second
 * must show the larger scale before any press.
 */
using Chalkrun.Engine.UI;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.App;

/// <summary>The larger-text switch on the home screen: every canvas follows it, the house ads' too, and it
/// is stored, so the next start keeps it.</summary>
public sealed class LargerTextTests
{
    private static GameTestHost Start(string dir)
    {
        var services = LocalServices.Build(dir, ads: new HouseAdSettings { FillRate = 1, LoadDelaySeconds = 0.2f, Seed = 3 });
        var game = new GameTestHost(dir, startGame: true, services: services);
        Assert.True(game.Host.StepUntil(() => HouseAdStage.Instance is { BannerShown: true }, 240), "no banner came");
        // The start's curtain gone and the home's intro played: its controls take presses.
        Assert.True(game.Host.StepUntil(() => Chalkrun.Game.Run.CharacterControl.Instance?.ActiveMap is not null, 600), "no level stood");
        game.StepGameSeconds(1.2f);
        return game;
    }

    /// <summary>
    /// Inactive canvases are included, so a screen that is hidden at the moment of the switch must
    /// follow it too.
    /// </summary>
    private static List<float> Scales(GameTestHost game) =>
        game.Engine.Scene.FindObjectsOfType<Canvas>(includeInactive: true).Select(c => c.TextScale).ToList();

    [Fact]
    public void The_switch_enlarges_the_text_of_every_canvas_and_is_kept_for_the_next_start()
    {
        var dir = GameTestHost.NewFolder();
        using (var game = Start(dir))
        {
            Assert.All(Scales(game), s => Assert.Equal(1f, s));
            var button = game.Engine.Scene.Find("Canvas/Home/TextSize")!.GetComponent<UIRect>()!;
            game.Host.Tap(button.ScreenRect.Center);
            game.Step();
            Assert.Equal(1, Global.largeText);
            Assert.All(Scales(game), s => Assert.Equal(1.25f, s));
            Assert.Contains("#LargerText: Larger text on", game.LogLines);
        }
        // No press comes before the check for 1.25, so the start itself must apply the kept
        // setting; the press after it must bring the scale back to 1.
        using (var again = Start(dir))
        {
            again.Step();
            Assert.All(Scales(again), s => Assert.Equal(1.25f, s));
            var button = again.Engine.Scene.Find("Canvas/Home/TextSize")!.GetComponent<UIRect>()!;
            again.Host.Tap(button.ScreenRect.Center);
            again.Step();
            Assert.All(Scales(again), s => Assert.Equal(1f, s));
        }
    }
}
