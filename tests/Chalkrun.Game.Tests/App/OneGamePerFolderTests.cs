/*
 * Starts chalkrun.dll several times on data folders while a first game holds one of them. The
 * first process is started without waiting and watched through its log; once its level is loaded,
 * Run starts the others one by one, waits for each and hands back its exit code and error text.
 * Finally the first game is killed and the same folder is opened again.
 */
using System.Diagnostics;

namespace Chalkrun.Game.Tests.App;

/// <summary>One game per data folder, through the real executable: a second start is refused with the folder
/// and the running process named, the recorder and the gesture tools are not, and a killed game's lock
/// does not outlive it.</summary>
public sealed class OneGamePerFolderTests
{
    private static Process Start(string dataDir, params string[] more)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), "--headless", "--data-dir", dataDir }.Concat(more))
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("CHALKRUN_DATA_DIR");
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Both streams are read while the process runs, so a full pipe cannot keep it from ending;
    /// only the error text is kept.
    /// </summary>
    private static (int Code, string Err) Run(string dataDir, params string[] more)
    {
        using var p = Start(dataDir, more);
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), $"chalkrun {string.Join(' ', more)} did not end");
        return (p.ExitCode, err.Result);
    }

    private static bool LogSays(string dataDir, string text)
    {
        var log = Path.Combine(dataDir, "chalkrun.log");
        if (!File.Exists(log)) return false;
        // The running game still has the log open for writing, so the reader must share write
        // access or the open would fail.
        using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd().Contains(text, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondGameOnTheSameFolderIsRefusedTheToolsAreNotAndAKilledGameLeavesNoLock()
    {
        var dir = GameTestHost.NewFolder();
        var other = GameTestHost.NewFolder();
        using var first = Start(dir, "--frames", long.MaxValue.ToString());
        try
        {
            // The other starts must wait until the first game is surely up, or they could reach
            // the folder before it. The loop also gives up after a minute or when the first
            // process ends.
            var clock = Stopwatch.StartNew();
            while (!LogSays(dir, "#CharacterControl: Level 1 on") && clock.Elapsed.TotalSeconds < 60 && !first.HasExited) Thread.Sleep(20);
            Assert.True(LogSays(dir, "#CharacterControl: Level 1 on"), "the first game never loaded its level");

            var (code, err) = Run(dir, "--frames", "5");
            // A refused start ends with exit code 2, and its error text names the folder and the
            // first game's process id.
            Assert.Equal(2, code);
            Assert.Contains($"already running on the data folder {dir} (process {first.Id}", err);

            Assert.Equal(0, Run(dir, "--scene", "recorder", "--frames", "5").Code);
            Assert.Equal(0, Run(dir, "gestures", "--help").Code);
            // Another folder is another player's.
            Assert.Equal(0, Run(other, "--frames", "5").Code);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
        // Runs only after the killed process has ended; exit code 0 shows that the folder is free
        // again without any cleaning up.
        Assert.Equal(0, Run(dir, "--frames", "5").Code);
    }
}
