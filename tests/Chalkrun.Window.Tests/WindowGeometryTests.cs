using System.Diagnostics;
using System.Text.Json;
using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// Window sizes the window system cannot take, asked for on the command line or remembered in
/// <c>window.json</c>, and window files that are not small regular files: the game opens anyway, at a size
/// that fits, says so in one log line, and starts again the same way next time.
/// </summary>
public sealed class WindowGeometryTests
{
    private static void AssertFits(Picture shot, string log)
    {
        // Under the tests' own Xvfb the screen is 1280 x 1024; on a desktop, no screen is 8192 pixels tall.
        var (w, h) = Display.Existing is null ? (1280, 1024) : (8192, 8192);
        Assert.True(shot.Width <= w && shot.Height <= h, $"a window of {shot} on a {w} x {h} screen\n{log}");
    }

    private static int Lines(string log, params string[] texts) =>
        log.Split('\n').Count(l => texts.Any(t => l.Contains(t, StringComparison.OrdinalIgnoreCase)));

    [WindowTheory]
    [InlineData("32767x32767")]
    [InlineData("100000x100000")]
    [InlineData("2147483647x5")]
    public void A_window_size_no_screen_can_hold_opens_at_one_that_fits(string size)
    {
        using var run = WindowRun.Game(WindowRun.Until("home"), "--window", size);
        run.AssertSucceeded();
        AssertFits(run.Shot("exit"), run.Log);
        Assert.Equal(1, Lines(run.Log, "A window of " + size.Replace("x", " x ")));
    }

    public static TheoryData<string, Action<string>> WindowFiles => new()
    {
        { "a remembered size of 32767 x 32767", f => File.WriteAllText(f, """{"x": 0, "y": 0, "width": 32767, "height": 32767, "fullScreen": false}""") },
        { "a remembered place far off every screen", f => File.WriteAllText(f, """{"x": 2147483647, "y": -2147483648, "width": 2147483647, "height": 2147483647, "fullScreen": true}""") },
        { "a link to /dev/zero", f => File.CreateSymbolicLink(f, "/dev/zero") },
        { "a FIFO", MakeFifo },
        { "a file of 2 MB", f => File.WriteAllText(f, "{\"width\": 600, \"height\": 800" + new string(' ', 2 << 20) + "}") },
    };

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [WindowTheory]
    [MemberData(nameof(WindowFiles))]
    public void A_window_file_that_cannot_be_used_never_stops_a_start_and_the_next_start_opens_too(string what, Action<string> make)
    {
        var data = Directory.CreateTempSubdirectory("chalkrun-window-data-").FullName;
        try
        {
            make(Path.Combine(data, "window.json"));
            var sizes = new List<(int, int)>();
            var logFile = Path.Combine(data, "chalkrun.log");
            for (var start = 0; start < 2; start++)
            {
                var before = File.Exists(logFile) ? File.ReadAllText(logFile).Length : 0;
                using var run = WindowRun.Game(WindowRun.Until("home"), "--data-dir", data);
                var log = File.Exists(logFile) ? File.ReadAllText(logFile)[before..] : "";
                Assert.True(run.ExitCode == 0, $"{what}, start {start + 1}: exit code {run.ExitCode}\n{run.Output}");
                var shot = run.Shot("exit");
                AssertFits(shot, log);
                sizes.Add((shot.Width, shot.Height));
                // One line says what was wrong at the first start; the file the game wrote then is one it can use.
                Assert.True(Lines(log, "window settings", "A window of") == 1 - start, $"{what}, start {start + 1}: {log}");
            }
            Assert.Equal(sizes[0], sizes[1]);
            Assert.True(JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "window.json"))).RootElement.GetProperty("width").GetInt32() <= 8192);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
