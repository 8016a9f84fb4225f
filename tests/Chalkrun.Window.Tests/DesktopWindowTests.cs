using System.Text.Json;
using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The game on a desktop: any window shape lays out, fullscreen is remembered across a restart, and a
/// click whose press and release reach the window together still counts. Each test drives the real
/// window on its own Xvfb screen with xdotool, as a person at the keyboard and mouse would.
/// </summary>
public sealed class DesktopWindowTests
{
    private static string TempDir(string name) => Directory.CreateTempSubdirectory($"chalkrun-desktop-{name}-").FullName;

    private static void Clean(string dir)
    {
        if (Environment.GetEnvironmentVariable("CHALKRUN_KEEP_TEST_SHOTS") is { Length: > 0 }) return;
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    private static bool White(Rgb c) => c is { R: > 248, G: > 248, B: > 248 };
    private static bool Dark(Rgb c) => c.Luma < 70;
    // The PLAY button's orange; the road's coral edges lie outside the middle columns looked at.
    private static bool Orange(Rgb c) => c.R > 235 && c.G is > 85 and < 130 && c.B < 85;
    // The runner (a golden 1): strongly coloured, red over green over blue, little blue.
    private static bool Golden(Rgb c) => c.R > 100 && c.G > c.R * 0.65f && c.G < c.R * 0.85f && c.B < c.R * 0.3f;
    // The +100's green pill in the top row, whose white label and golden coin are neither title nor runner.
    private static bool PillGreen(Rgb c) => c.DistanceTo(new Rgb(61, 220, 151)) < 40;

    private sealed record Layout(int TitleTop, int TitleBottom, int RunnerTop, int ButtonTop, int ButtonBottom, int HintTop, int DarkAtButtonFoot);

    /// <summary>Where the home screen's parts are, in picture rows from the top.</summary>
    private static Layout Measure(Picture p)
    {
        // Pixels per unit of the 540 x 960 design, which always fits the window.
        var unit = MathF.Min(p.Width / 540f, p.Height / 960f);
        int Row(Func<int, bool> rowMatches, int from, int to, bool last = false)
        {
            var found = -1;
            for (var y = Math.Max(0, from); y < to; y++)
            {
                if (!rowMatches(y)) continue;
                found = y;
                if (!last) break;
            }
            return found;
        }
        int Count(int y, float left, float right, Func<Rgb, bool> match)
        {
            var n = 0;
            for (var x = (int)(p.Width * left); x < (int)(p.Width * right); x++) if (match(p[x, y])) n++;
            return n;
        }
        var inPill = (int y) => Count(y, 0.2f, 0.8f, PillGreen) > 10 * unit;
        // The title is a line of big white letters, wider than anything else white up there (the runner's eyes).
        var titleRow = (int y) => Count(y, 0.2f, 0.8f, White) > 50 * unit && !inPill(y);
        var titleTop = Row(titleRow, 0, p.Height / 2);
        var titleBottom = Row(titleRow, 0, p.Height / 2, last: true);
        // The middle columns only: the coin counter's icon is golden too.
        var runnerTop = Row(y => Count(y, 0.4f, 0.6f, Golden) > 6 * unit && !inPill(y), 0, p.Height);
        var buttonRow = (int y) => Count(y, 0.4f, 0.6f, Orange) > 50 * unit;
        var buttonTop = Row(buttonRow, p.Height / 2, p.Height);
        var buttonBottom = Row(buttonRow, p.Height / 2, p.Height, last: true);
        var hintTop = Row(y => Count(y, 0.1f, 0.9f, Dark) > 3 * unit, buttonBottom + 1, p.Height);
        // The label sits in the button's middle; its lowest sixth holds nothing dark unless something is written over it.
        var foot = 0;
        for (var y = buttonBottom - (buttonBottom - buttonTop) / 6; y <= buttonBottom && buttonTop >= 0; y++) foot += Count(y, 0.1f, 0.9f, Dark);
        return new Layout(titleTop, titleBottom, runnerTop, buttonTop, buttonBottom, hintTop, foot);
    }

    [DesktopTheory]
    [InlineData(1080, 2340)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(960, 960)]
    [InlineData(540, 960)]
    public void The_home_screen_lays_out_at_any_window_shape(int width, int height)
    {
        var p = Home(width, height, out _);
        var l = Measure(p);
        var what = $"{p}: {l}";
        Assert.Equal((width, height), (p.Width, p.Height));
        Assert.True(l.TitleTop >= 0 && l.RunnerTop >= 0 && l.ButtonTop >= 0, "title, runner and PLAY are all there: " + what);
        Assert.True(l.TitleBottom < l.RunnerTop, "the level title is above the runner's head: " + what);
        Assert.True(l.RunnerTop < l.ButtonTop, "PLAY is below the runner: " + what);
        Assert.True(l.HintTop > l.ButtonBottom, "the hint's letters are below PLAY: " + what);
        Assert.True(l.DarkAtButtonFoot < 10, "nothing written over PLAY: " + what);
    }

    [DesktopFact]
    public void A_tall_window_brings_the_top_of_the_home_screen_down()
    {
        var tall = Measure(Home(1080, 2340, out _));
        var normal = Measure(Home(1080, 1920, out _));
        // 70 canvas units at two pixels each, clear of a notch.
        Assert.InRange(tall.TitleTop - normal.TitleTop, 120, 160);
    }

    [DesktopFact]
    public void A_window_resized_while_the_game_runs_takes_the_layout_of_its_new_shape()
    {
        var dir = TempDir("resize");
        using var display = new PrivateDisplay(2400, 2400);
        // Seed 3 fills the banner; the screens end where it begins, so both layouts are taken with it shown.
        using var game = GameProcess.Open(display, Path.Combine(dir, "data"), Path.Combine(dir, "shots"), null, "--window", "1080x1920", "--seed", "3");
        Assert.True(game.WaitForLog("-banner.png"), game.Log + game.Output);
        display.Xdo("windowsize", display.GameWindow()!, "1080", "2340");
        Assert.True(game.WaitForLog("Window size 1080 x 2340."), game.Log);
        // The menu plays in again in its new layout: measured once it has.
        Assert.True(game.WaitForLog("-home-reshaped.png"), game.Log);
        Assert.Equal(0, game.Close());
        var resized = game.Shot("home-reshaped");
        Assert.Equal((1080, 2340), (resized.Width, resized.Height));
        Assert.Contains("isOverYPhone: True", game.Log);
        var opened = Measure(HomeWithBanner(1080, 2340));
        var l = Measure(resized);
        Assert.InRange(l.TitleTop, opened.TitleTop - 4, opened.TitleTop + 4);
        Assert.InRange(l.ButtonTop, opened.ButtonTop - 4, opened.ButtonTop + 4);
        Clean(dir);
    }

    [DesktopFact]
    public void With_a_sound_device_the_home_music_the_clicks_and_the_sound_switch_play_through_it()
    {
        var dir = TempDir("sound");
        // ALSA's null device: a real audio device to the game that plays into nothing, on any machine.
        var home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        using var display = new PrivateDisplay(1280, 1024);
        using var game = GameProcess.Open(display, Path.Combine(dir, "data"), Path.Combine(dir, "shots"),
            new Dictionary<string, string> { ["HOME"] = home });
        Assert.True(game.WaitForLog("-home.png"), game.Log + game.Output);
        var window = display.GameWindow()!;
        // The sound switch, twice (off, then on again: the music starts again), then PLAY by its key.
        display.Xdo("mousemove", "--window", window, "136", "50", "click", "1");
        Assert.True(game.WaitForLog(SoundSwitched(1)), game.Log);
        display.Xdo("click", "1");
        Assert.True(game.WaitForLog(SoundSwitched(2)), game.Log);
        display.Xdo("key", "space");
        Assert.True(game.WaitForLog("Run started on level 1"), game.Log);
        Assert.Equal(0, game.Close());
        var log = game.Log;
        Assert.DoesNotContain("No audio device", log);
        Assert.DoesNotContain("Raylib: ", log);
        Assert.Contains("Run started on level 1", log);
        var closed = System.Text.RegularExpressions.Regex.Match(log, @"Audio device closed after (\d+) sounds and (\d+) loops");
        Assert.True(closed.Success, log);
        Assert.True(int.Parse(closed.Groups[1].Value) >= 2, "the clicks tick: " + closed.Value);
        Assert.True(int.Parse(closed.Groups[2].Value) >= 2, "the music plays, and again after the switch: " + closed.Value);
        Clean(dir);
    }

    /// <summary>The log line of the sound switch's <paramref name="press"/>th press (off, then on again).</summary>
    private static string SoundSwitched(int press) => press % 2 == 1 ? "#GameAudio: Sound off" : "#GameAudio: Sound on";

    private static readonly Dictionary<(int, int), Picture> Homes = [];

    /// <summary>The settled home screen at a window size (taken once per size for the whole class).</summary>
    private static Picture Home(int width, int height, out string log)
    {
        lock (Homes)
        {
            log = "";
            if (Homes.TryGetValue((width, height), out var cached)) return cached;
            var dir = TempDir("home");
            using var display = new PrivateDisplay(2400, 2400);
            using var game = new GameProcess(display, Path.Combine(dir, "data"), Path.Combine(dir, "shots"), WindowRun.Until("home"), "--window", $"{width}x{height}");
            Assert.Equal(0, game.WaitForExit());
            log = game.Log;
            var shot = game.Shot("home");
            Clean(dir);
            return Homes[(width, height)] = shot;
        }
    }

    /// <summary>The home screen at a window shape once the banner (seed 3 fills it) has taken its room.</summary>
    private static Picture HomeWithBanner(int width, int height)
    {
        var dir = TempDir("home-banner");
        using var display = new PrivateDisplay(2400, 2400);
        using var game = new GameProcess(display, Path.Combine(dir, "data"), Path.Combine(dir, "shots"), WindowRun.Until("home", "banner"),
            "--window", $"{width}x{height}", "--seed", "3");
        Assert.Equal(0, game.WaitForExit());
        var shot = game.Shot("exit");
        Clean(dir);
        return shot;
    }

    [DesktopTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 960)]
    [InlineData(1080, 1920)]
    public void Space_starts_the_run_and_the_run_fills_the_window(int width, int height)
    {
        var dir = TempDir("run");
        using var display = new PrivateDisplay(2400, 2400);
        using var game = new GameProcess(display, Path.Combine(dir, "data"), Path.Combine(dir, "shots"), WindowRun.Until("run-start"),
            "--window", $"{width}x{height}");
        Assert.True(game.WaitForLog("-home.png"), game.Log + game.Output);
        var window = display.GameWindow();
        Assert.NotNull(window);
        display.Xdo("mousemove", "--window", window!, "20", "20");
        display.Xdo("key", "space");
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("Run started on level 1", game.Log);
        var home = game.Shot("home");
        var run = game.Shot("exit");
        Assert.Equal((width, height), (run.Width, run.Height));
        // PLAY is gone with the home screen; the world is drawn all over the window.
        // Above the bottom strip, where the house banner (as orange as PLAY) comes up during the run.
        int OrangeIn(Picture p) => p.Area(0.4f, 0.5f, 0.6f, 0.82f, step: 2).Count(x => Orange(x.C));
        Assert.True(OrangeIn(run) < OrangeIn(home) / 10, $"PLAY still shows: {OrangeIn(run)} of {OrangeIn(home)} orange pixels");
        var colours = run.Area(0, 0, 1, 1, step: 4).Select(x => (x.C.R >> 4, x.C.G >> 4, x.C.B >> 4)).Distinct().Count();
        Assert.True(colours > 40, $"{colours} colours in {run}");
        Clean(dir);
    }

    [DesktopFact]
    public void Fullscreen_is_remembered_across_a_restart_and_leaving_it_restores_the_window()
    {
        var dir = TempDir("fullscreen");
        var data = Path.Combine(dir, "data");
        using var display = new PrivateDisplay(1600, 1200);

        // With a key: pressed on the settled home screen, and the game closed once the window has the size it leads to.
        (Picture Shot, string Log) RunOnce(string name, (string Key, string Size)? press, params string[] extra)
        {
            if (press is not { } p)
            {
                using var settled = new GameProcess(display, data, Path.Combine(dir, name), WindowRun.Until("home"), extra);
                Assert.Equal(0, settled.WaitForExit());
                return (settled.Shot("exit"), settled.Log);
            }
            using var game = GameProcess.Open(display, data, Path.Combine(dir, name), null, extra);
            Assert.True(game.WaitForLog("-home.png"), game.Log + game.Output);
            var window = display.GameWindow();
            Assert.NotNull(window);
            display.Xdo("mousemove", "--window", window!, "20", "20");
            var pressedAt = game.Log.Length;
            display.Xdo("key", p.Key);
            Assert.True(game.WaitForLogAfter(pressedAt, $"Window size {p.Size}."), game.Log);
            Assert.Equal(0, game.Close());
            return (game.Shot("exit"), game.Log);
        }
        JsonElement Stored() => JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "window.json"))).RootElement;

        var (first, log) = RunOnce("first", ("F11", "1600 x 1200"), "--window", "800x600");
        Assert.True((1600, 1200) == (first.Width, first.Height), log);
        Assert.True(Stored().GetProperty("fullScreen").GetBoolean(), log);
        Assert.Equal((800, 600), (Stored().GetProperty("width").GetInt32(), Stored().GetProperty("height").GetInt32()));

        var (second, log2) = RunOnce("second", null);
        Assert.True((1600, 1200) == (second.Width, second.Height), log2);

        var (third, log3) = RunOnce("third", ("alt+Return", "800 x 600"));
        Assert.True((800, 600) == (third.Width, third.Height), $"{third}\n{log3}");
        Assert.False(Stored().GetProperty("fullScreen").GetBoolean());
        // Centred on the 1600 x 1200 screen the first time, and back there.
        Assert.Equal((400, 300), (Stored().GetProperty("x").GetInt32(), Stored().GetProperty("y").GetInt32()));
        Clean(dir);
    }

    [DesktopFact]
    public void A_damaged_window_settings_file_is_replaced_with_one_log_line()
    {
        var dir = TempDir("damaged");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "window.json"), "{\"width\": 7");
        using var display = new PrivateDisplay(1280, 1024);
        using var game = new GameProcess(display, data, Path.Combine(dir, "shots"), WindowRun.Until("home"));
        Assert.Equal(0, game.WaitForExit());
        Assert.Single(game.Log.Split('\n'), l => l.Contains("window settings", StringComparison.OrdinalIgnoreCase));
        Assert.Equal((540, 960), (game.Shot("exit").Width, game.Shot("exit").Height));
        Assert.Equal(540, JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "window.json"))).RootElement.GetProperty("width").GetInt32());
        Clean(dir);
    }

    [DesktopFact]
    public void A_click_whose_press_and_release_arrive_together_still_presses_PLAY()
    {
        var dir = TempDir("click");
        using var display = new PrivateDisplay(1280, 1024);
        using var game = GameProcess.Open(display, Path.Combine(dir, "data"), Path.Combine(dir, "shots"));
        Assert.True(game.WaitForLog("-home.png"), game.Log + game.Output);
        var window = display.GameWindow();
        Assert.NotNull(window);
        // xdotool's click sends the press and the release back to back: both reach the window in one poll.
        display.Xdo("mousemove", "--window", window!, HomeScreen.PlayWords[0], HomeScreen.PlayWords[1], "click", "1");
        Assert.True(game.WaitForLog("Run started on level 1"), game.Log);
        Assert.Equal(0, game.Close());
        Assert.DoesNotContain("Clicks are read from the button state", game.Log);
        Clean(dir);
    }
}
