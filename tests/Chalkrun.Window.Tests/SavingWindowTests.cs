using Chalkrun.Testing;
using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>The real game in a window when what it writes cannot be written: it says so and plays on.</summary>
public sealed class SavingWindowTests
{
    private static bool Yellow(Rgb c) => c is { R: > 200, G: > 160, B: < 150 };

    [WindowFact]
    public void The_home_screen_shows_a_readable_warning_while_progress_cannot_be_saved()
    {
        var data = Directory.CreateTempSubdirectory("chalkrun-window-data-").FullName;
        Directory.CreateDirectory(Path.Combine(data, "prefs.db"));
        // Until the ad banner has come up along the bottom, where the warning stood before it came. The seed
        // fixes the house ads' fill: unseeded, one start in five has no banner at all.
        using var run = WindowRun.Game(WindowRun.Until("banner"), "--data-dir", data, "--seed", "1");

        run.AssertSucceeded();
        var exit = run.Shot("exit");
        // Right above the 64-pixel banner: a dark band with yellow letters on it.
        var band = exit.EngineArea(27, 70, 513, 104).ToList();
        Assert.True(band.Count(p => Yellow(p.C)) > band.Count / 50, $"no warning text above the banner in {exit}");
        Assert.True(band.Count(p => p.C.Luma < 110) > band.Count / 2, $"no dark band under the warning in {exit}");
        Directory.Delete(data, true);
    }

    [WindowOnTinyDiskFact]
    public void A_screenshot_folder_that_fills_up_is_reported_once_and_the_game_runs_to_its_end()
    {
        using var disk = new TinyDisk();
        disk.Fill();

        using var run = WindowRun.Game(WindowRun.Until("home"), "--screenshot-dir", disk.Path);

        run.AssertSucceeded();
        Assert.Single(run.Log.Split('\n'), l => l.Contains("Screenshots cannot be written"));
        Assert.DoesNotContain("Unhandled exception", run.Output);
    }
}
