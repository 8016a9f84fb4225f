/*
 * Runs the built game as a child process, headless and on a new data folder, and judges it by its
 * exit code, its error output and the log it leaves there. Script writes an input script into that
 * folder, and Run is then given its path. A run that reaches its moments ends with 0; arguments or
 * script lines that cannot be read end with 2 and a message.
 */
using System.Diagnostics;

namespace Chalkrun.Game.Tests.App;

/// <summary>
/// A run that goes on until the game's own moments, not for a count of frames: <c>--until</c>, and input
/// scripts that wait for a moment and quit, through the real executable.
/// </summary>
public sealed class RunUntilTests
{
    private static (int Code, string Err, string Log) Run(string dir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), "--headless", "--data-dir", dir }.Concat(args))
            psi.ArgumentList.Add(a);
        // A value inherited from the machine running the tests is removed, so the folder comes
        // from the argument alone.
        psi.Environment.Remove("CHALKRUN_DATA_DIR");
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs; a full pipe would block the child until the
        // time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After 240 s the game is killed with its children. The second wait makes sure it has
        // ended before ExitCode is read.
        if (!p.WaitForExit(240_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        var log = Path.Combine(dir, "chalkrun.log");
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result, File.Exists(log) ? File.ReadAllText(log) : "");
    }

    private static string Script(string dir, params string[] lines)
    {
        var path = Path.Combine(dir, "script.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    [Fact]
    public void Until_ends_the_run_once_every_moment_named_has_come()
    {
        var dir = GameTestHost.NewFolder();
        var (code, err, log) = Run(dir, "--until", "home", "--autoplay", "--until", "run-start");
        Assert.True(code == 0, err);
        Assert.Contains("Every moment waited for has come (home, run-start): quitting.", log);
        Assert.Contains("Run started on level 1", log);
    }

    [Fact]
    public void A_script_presses_play_once_the_home_screen_has_settled_and_quits_after_the_run_started()
    {
        var dir = GameTestHost.NewFolder();
        // PLAY in the 540 x 960 window, from the top left.
        var script = Script(dir, "# PLAY on the home screen", "wait home", "0 down 270 768", "1 up 270 768", "wait run-start", "quit");
        var (code, err, log) = Run(dir, "--input-script", script);
        Assert.True(code == 0, err);
        Assert.Contains("Run started on level 1", log);
    }

    [Theory]
    [InlineData("wait")]
    [InlineData("wait home now")]
    [InlineData("quit now")]
    public void A_wait_or_quit_line_that_cannot_be_read_stops_the_game_before_it_starts(string line)
    {
        var dir = GameTestHost.NewFolder();
        // A good first line puts the bad one second, so the message has to name the right line.
        var (code, err, _) = Run(dir, "--input-script", Script(dir, "wait home", line));
        Assert.Equal(2, code);
        Assert.Contains("line 2", err);
    }

    /// <summary>
    /// A lone comma names no moment and must be refused like a missing value.
    /// </summary>
    [Theory]
    [InlineData("--until")]
    [InlineData("--until", ",")]
    public void Until_needs_a_moment(params string[] args)
    {
        var (code, err, _) = Run(GameTestHost.NewFolder(), args);
        Assert.Equal(2, code);
        Assert.StartsWith("chalkrun: --until", err);
    }
}
