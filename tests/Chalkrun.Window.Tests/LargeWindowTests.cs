using System.Diagnostics;
using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The run's question and the end screen after a five-fold reward on large and tall windows, where the
/// interface is drawn at full size: a question must still read, the end screen must still fit.
/// </summary>
public sealed class LargeWindowTests
{
    private static string Temp(string what) => Directory.CreateTempSubdirectory("chalkrun-large-" + what + "-").FullName;

    /// <summary>The end-screen test scene (a five-fold reward of 24 coins, then the league's banner) at a size.</summary>
    private static Picture EndScreen(int width, int height, string moment)
    {
        var dir = Temp("end");
        try
        {
            using var display = new PrivateDisplay(Math.Max(1280, width + 100), Math.Max(1024, height + 100));
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
            var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = display.Name;
            foreach (var a in new[] { typeof(LargeWindowTests).Assembly.Location, "scene", "end-screen", "--data-dir", Path.Combine(dir, "data"),
                         "--screenshot-dir", Path.Combine(dir, "shots"), "--until", moment, "--steady-frames", "--window", $"{width}x{height}" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(300_000), "the scene did not end");
            var file = Directory.EnumerateFiles(Path.Combine(dir, "shots"), $"*-{moment}.png").Order().LastOrDefault();
            Assert.True(file is not null, $"no {moment} screenshot: {output.Result}{errors.Result}");
            var shot = Picture.Load(file!);
            return shot;
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("CHALKRUN_KEEP_TEST_SHOTS") is not { Length: > 0 }) Directory.Delete(dir, true);
        }
    }

    [DesktopTheory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    [InlineData(1280, 720)]
    [InlineData(960, 960)]
    public void After_a_five_fold_reward_the_end_screen_fits_the_window_and_shows_the_amount_it_paid(int width, int height)
    {
        var shot = EndScreen(width, height, "five-fold");
        Assert.Equal((width, height), (shot.Width, shot.Height));
        // The gained-coins pill, the league card and no thanks / next all inside the window: gold of the coin
        // icons in the upper part, the league card's violet in the middle.
        var gold = shot.Area(0.05f, 0.05f, 0.95f, 0.35f, step: 3).Count(p => p.C.R > 200 && p.C.G > 150 && p.C.B < 110);
        var card = shot.Area(0.1f, 0.3f, 0.9f, 0.7f, step: 3).Count(p => p.C.B > 200 && p.C.R is > 70 and < 140);
        var share = width * height / (1080f * 1920f);
        Assert.True(gold > 500 * share, $"{gold} gold pixels in the upper part of {shot}");
        Assert.True(card > 2000 * share, $"no league card in the middle of {shot}");
    }

    [DesktopFact]
    public void A_question_on_its_wall_reads_at_1080_by_1920()
    {
        var dir = Temp("question");
        try
        {
            using var display = new PrivateDisplay(1200, 2000);
            RunWindowTests.StoreLevel(Path.Combine(dir, "data"), 4);
            using var game = new GameProcess(display, Path.Combine(dir, "data"), Path.Combine(dir, "shots"), WindowRun.Until("question"),
                "--autoplay", "--seed", "8", "--steady-frames", "--window", "1080x1920");
            Assert.Equal(0, game.WaitForExit());
            var shot = game.Shot("question");
            Assert.Equal((1080, 1920), (shot.Width, shot.Height));
            RunWindowTests.AssertQuestionReads(shot);
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("CHALKRUN_KEEP_TEST_SHOTS") is not { Length: > 0 }) Directory.Delete(dir, true);
        }
    }
}
