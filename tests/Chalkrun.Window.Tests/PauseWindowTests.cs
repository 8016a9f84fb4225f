using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>Esc in the real window during a run: the pause panel over a stopped game.</summary>
public sealed class PauseWindowTests
{
    [DesktopFact]
    public void Esc_during_a_run_shows_the_pause_panel_and_esc_again_goes_on()
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-pause-").FullName;
        try
        {
            using var display = new PrivateDisplay(1280, 1024);
            using var game = GameProcess.Open(display, Path.Combine(dir, "data"), Path.Combine(dir, "shots"), null, "--autoplay", "--seed", "3");
            // A moment into the run, once its picture is taken.
            Assert.True(game.WaitForLog("-run-start.png"), game.Log + game.Output);
            var window = display.GameWindow();
            Assert.NotNull(window);
            display.Xdo("windowfocus", "--sync", window!);
            display.Xdo("key", "Escape");
            Assert.True(game.WaitForLog("#PauseMenu: Paused"), game.Log);
            Assert.True(game.WaitForLog("-pause.png"), game.Log);
            display.Xdo("key", "Escape");
            Assert.True(game.WaitForLog("#PauseMenu: Resumed"), game.Log);
            Assert.Equal(0, game.Close());

            var shot = game.Shot("pause");
            // The card (purple) in the middle, with the green RESUME on it, over the darkened run.
            var card = shot.Area(0.3f, 0.35f, 0.7f, 0.45f, step: 2).Count(p => p.C.B > 180 && p.C.R is > 70 and < 140 && p.C.G < 130);
            var resume = shot.Area(0.3f, 0.38f, 0.7f, 0.52f, step: 2).Count(p => p.C.G > 170 && p.C.R < 120);
            Assert.True(card > 200, $"no pause card in {shot}");
            Assert.True(resume > 200, $"no resume button in {shot}");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("CHALKRUN_KEEP_TEST_SHOTS") is not { Length: > 0 }) Directory.Delete(dir, true);
        }
    }
}
