using System.Globalization;
using System.Text.RegularExpressions;
using Chalkrun.Engine.UI;
using Chalkrun.Game.World;
using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The end screen's runner in the real window, at the end of level 2 played by the built-in player: seen
/// whole where the end camera framed it, none of it under the end card or its buttons, at every shape a
/// player uses and after the window is resized on the end screen.
/// </summary>
public sealed partial class EndPoseWindowTests
{
    [GeneratedRegex(@"End pose at (\d+) x (\d+): the runner \w+ the end card, in (-?\d+) (-?\d+) (\d+) (\d+) px, clear of (.*)$", RegexOptions.Multiline)]
    private static partial Regex PoseLine();

    [GeneratedRegex(@"Carried digit: (\d)")]
    private static partial Regex CarriedLine();

    private sealed record Pose(Rect Runner, Rect[] Column);

    private static int N(Group g) => int.Parse(g.Value, CultureInfo.InvariantCulture);

    /// <summary>The last end pose the game took at that window size: where it framed the runner, and the parts of the end screen it kept clear of.</summary>
    private static Pose LastPose(string log, int width, int height)
    {
        var m = PoseLine().Matches(log).LastOrDefault(m => N(m.Groups[1]) == width && N(m.Groups[2]) == height);
        Assert.True(m is not null, $"no end pose at {width} x {height} in the log:\n{log}");
        var column = m!.Groups[7].Value.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray())
            .Select(v => new Rect(v[0], v[1], v[2], v[3])).ToArray();
        return new Pose(new Rect(N(m.Groups[3]), N(m.Groups[4]), N(m.Groups[5]), N(m.Groups[6])), column);
    }

    private static float? Hue(Rgb c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        var max = MathF.Max(r, MathF.Max(g, b));
        var d = max - MathF.Min(r, MathF.Min(g, b));
        if (d < 0.08f) return null;
        var h = max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        return (h * 60 + 360) % 360;
    }

    private static bool NearHue(Rgb c, float hue, float within) =>
        Hue(c) is { } h && MathF.Min(MathF.Abs(h - hue), 360 - MathF.Abs(h - hue)) < within && c.Saturation > 0.45f && c.Luma > 40;

    /// <summary>
    /// The runner's pixels (its digit's colour where no part of the screen or the scenery shares it, and its
    /// shoes) around where the camera framed it: enough of them, and none at or under a part of the end
    /// screen (a card or button over the runner would cut its pixels off at its edge).
    /// </summary>
    private static void AssertRunnerWholeAndClear(Picture shot, Pose pose, int digit, string what)
    {
        var shoe = Hue(new Rgb(0xFF, 0x4D, 0x6D))!.Value;
        var colour = CharacterBuilder.DigitColors[digit];
        var body = Hue(new Rgb((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255)))!.Value;
        // Gold of the coins and buttons, the card's violet, the greens and blues of sky and trees.
        var bodyShown = digit is 0 or 4 or 5 or 6 or 9;
        var r = pose.Runner;
        var (x0, y0) = (MathF.Max(0, r.X - r.Width / 4), MathF.Max(0, r.Y - r.Height / 4));
        var (x1, y1) = (MathF.Min(shot.Width, r.X + r.Width * 1.25f), MathF.Min(shot.Height, r.Y + r.Height * 1.25f));
        var pixels = shot.EngineArea(x0, y0, x1, y1).Where(p => NearHue(p.C, shoe, 10) || bodyShown && NearHue(p.C, body, 12)).ToList();
        var enough = bodyShown ? 0.04f * r.Width * r.Height : 0.002f * r.Width * r.Height;
        Assert.True(pixels.Count > enough, $"{pixels.Count} pixels of the runner (digit {digit}) in {r} of {shot} {what}");
        foreach (var c in pose.Column)
        {
            var under = pixels.Count(p => p.X > c.X - 2 && p.X < c.X + c.Width + 2 && p.Y > c.Y - 2 && p.Y < c.Y + c.Height + 2);
            Assert.True(under == 0, $"{under} pixels of the runner at or under the end screen's part at {c} in {shot} {what}");
        }
    }

    private static string Temp(string what) => Directory.CreateTempSubdirectory("chalkrun-endpose-" + what + "-").FullName;

    private static void Clean(string dir)
    {
        if (Environment.GetEnvironmentVariable("CHALKRUN_KEEP_TEST_SHOTS") is not { Length: > 0 }) Directory.Delete(dir, true);
    }

    private static int LastCarried(string log) => N(CarriedLine().Matches(log).Last().Groups[1]);

    [DesktopTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(960, 960)]
    public void The_end_screen_shows_the_runner_whole_and_clear_of_its_card_and_buttons(int width, int height)
    {
        var dir = Temp($"{width}x{height}");
        using (var display = new PrivateDisplay(Math.Max(1280, width + 100), Math.Max(1024, height + 100)))
        {
            RunWindowTests.StoreLevel(Path.Combine(dir, "data"), 2);
            using var game = new GameProcess(display, Path.Combine(dir, "data"), Path.Combine(dir, "shots"), WindowRun.Until("end-screen"),
                "--autoplay", "--seed", "4", "--steady-frames", "--window", $"{width}x{height}");
            Assert.Equal(0, game.WaitForExit(900));
            var shot = game.Shot("end-screen");
            Assert.Equal((width, height), (shot.Width, shot.Height));
            AssertRunnerWholeAndClear(shot, LastPose(game.Log, width, height), LastCarried(game.Log), $"at {width}x{height}");
        }
        Clean(dir);
    }

    [DesktopTheory]
    [InlineData(540, 960, 960, 960)]
    [InlineData(1280, 720, 960, 960)]
    [InlineData(960, 960, 1080, 1920)]
    public void A_window_resized_on_the_end_screen_shows_the_runner_clear_in_its_new_shape(int width, int height, int newWidth, int newHeight)
    {
        var dir = Temp("resize");
        using (var display = new PrivateDisplay(Math.Max(1380, Math.Max(width, newWidth) + 100), Math.Max(1060, Math.Max(height, newHeight) + 100)))
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
            var psi = new System.Diagnostics.ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = display.Name;
            psi.Environment["CHALKRUN_DYNAMIC_RESOLUTION"] = "0";
            var (data, shots) = (Path.Combine(dir, "data"), Path.Combine(dir, "shots"));
            foreach (var a in new[] { typeof(EndPoseWindowTests).Assembly.Location, "scene", "end-pose", "--data-dir", data, "--screenshot-dir", shots,
                         "--until", "end-reshaped", "--steady-frames", "--window", $"{width}x{height}" })
                psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            string Log() => File.Exists(Path.Combine(data, "chalkrun.log")) ? File.ReadAllText(Path.Combine(data, "chalkrun.log")) : "";
            // The end screen up, then the window takes its new shape from outside, as a player's drag would.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!Log().Contains("-end-screen.png", StringComparison.Ordinal) && !p.HasExited && clock.Elapsed.TotalMinutes < 10) Thread.Sleep(100);
            // (The scene's output is complete only once it has ended.)
            if (!Log().Contains("-end-screen.png", StringComparison.Ordinal))
            {
                p.WaitForExit(60_000);
                Assert.Fail($"no end screen: {Log()}{output.Result}{errors.Result}");
            }
            display.Xdo("windowsize", display.GameWindow()!, newWidth.ToString(CultureInfo.InvariantCulture), newHeight.ToString(CultureInfo.InvariantCulture));
            Assert.True(p.WaitForExit(600_000), "the scene did not end");
            var file = Directory.EnumerateFiles(shots, "*-end-reshaped.png").Order().LastOrDefault();
            Assert.True(file is not null, $"no end-reshaped screenshot: {Log()}{output.Result}{errors.Result}");
            var shot = Picture.Load(file!);
            Assert.Equal((newWidth, newHeight), (shot.Width, shot.Height));
            var log = Log();
            Assert.Contains($"Window size {newWidth} x {newHeight}.", log);
            AssertRunnerWholeAndClear(shot, LastPose(log, newWidth, newHeight), EndPoseScene.Digit, $"resized from {width}x{height} to {newWidth}x{newHeight}");
        }
        Clean(dir);
    }
}
