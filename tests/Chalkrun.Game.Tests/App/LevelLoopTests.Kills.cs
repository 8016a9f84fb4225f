using System.Diagnostics;

namespace Chalkrun.Game.Tests.App;

public sealed partial class LevelLoopTests
{
    // What each round waits for in the log before its kill: a run under way, the finish, an end screen, its pay.
    private static readonly string[] KillStates =
        ["Run started on level", "#CharacterControl: End of level", "Finish jump mode", "#CharacterControl: Paid ", "Run started on level", "Thrown to"];

    /// <summary>Waits until this round's process has reached its state (however slowly a busy machine runs it),
    /// then a random moment more: the kill falls somewhere after that state.</summary>
    private static void KillPoint(string dir, int round, Random random)
    {
        var log = Path.Combine(dir, "chalkrun.log");
        var from = File.Exists(log) ? new FileInfo(log).Length : 0;
        var state = KillStates[round % KillStates.Length];
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMinutes(4) && !Since(log, from).Contains(state, StringComparison.Ordinal)) Thread.Sleep(20);
        Thread.Sleep(random.Next(0, 1500));
    }

    private static string Since(string path, long from)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        stream.Seek(Math.Min(from, stream.Length), SeekOrigin.Begin);
        return new StreamReader(stream).ReadToEnd();
    }
}
