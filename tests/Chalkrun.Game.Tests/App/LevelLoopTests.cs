/*
 * Runs chalkrun.dll as a child process with the built-in player and compares two records in its
 * data folder: the encrypted store, read by Stored, and chalkrun.log, summed up by Log. One test
 * lets a single run end by itself and demands that both agree. The other kills six runs in a row
 * on one folder, at moments picked by KillPoint, and allows the store a small lead over the log.
 * Both read the folder only once the process has ended.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.App;

/// <summary>
/// Level after level with the built-in player, through the real executable: what the store holds must be
/// what the log says was paid, even for a process killed at any moment and started again on its data.
/// </summary>
public sealed partial class LevelLoopTests
{
    /// <summary>
    /// The process ends by itself after the given number of frames; the kill test passes a number
    /// too large to be reached. The caller disposes the process.
    /// </summary>
    private static Process Start(string dataDir, int seed, long frames)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), "--headless", "--autoplay", "--seed", seed.ToString(),
                     "--data-dir", dataDir, "--frames", frames.ToString() })
            psi.ArgumentList.Add(a);
        // A value inherited from the machine running the tests is dropped, which leaves --data-dir
        // as what names the folder.
        psi.Environment.Remove("CHALKRUN_DATA_DIR");
        var p = Process.Start(psi)!;
        // Both redirected streams are read and thrown away: a pipe nobody reads fills up and would
        // block the child.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private sealed record Progress(int Level, int Coins, int IQ, int LastRewardedLeague);

    /// <summary>
    /// Names and values are decrypted with the build's password before any lookup. ToDictionary
    /// throws if two entries decrypt to the same name, so a key stored twice fails the test.
    /// </summary>
    private static Progress Stored(string dataDir)
    {
        using var store = SqliteKeyValueStore.Open(Path.Combine(dataDir, "prefs.db"));
        var password = BuildSettingAttribute.Get("StorePassword");
        var plain = store.ReadAll().ToDictionary(e => SecuredPrefs.Decrypt(e.Name, password), e => SecuredPrefs.Decrypt(e.Value, password));
        // A missing key or a value that is no integer gives the fallback, so an empty store reads
        // as level 1, no coins, no IQ and league -1.
        int Get(string key, int fallback) => plain.TryGetValue(key, out var v) && int.TryParse(v, out var n) ? n : fallback;
        return new Progress(Get(Global.Keys.Level, 1), Get(Global.Keys.TotalCoin, 0), Get(Global.Keys.IQ, 0), Get(Global.Keys.LastRewardedLeague, -1));
    }

    [GeneratedRegex(@"#CharacterControl: Paid (\d+) coins and (\d+) IQ for level (\d+)")]
    private static partial Regex PaidLine();

    [GeneratedRegex(@"#CharacterControl: League reward (\d+) for league (\d+)")]
    private static partial Regex LeagueLine();

    private sealed record Logged(int Coins, int IQ, List<int> Leagues, List<int> LevelsPaid, int LevelsEnded);

    /// <summary>
    /// Coins are the level pay plus the league rewards: lines paying 30 and 40 for levels and 50
    /// for a league give 70 + 50 = 120. The sums cover the log of all starts on this folder, as the
    /// store's totals do.
    /// </summary>
    private static Logged Log(string dataDir)
    {
        var lines = File.ReadAllLines(Path.Combine(dataDir, "chalkrun.log"));
        var paid = lines.Select(l => PaidLine().Match(l)).Where(m => m.Success).ToList();
        var leagues = lines.Select(l => LeagueLine().Match(l)).Where(m => m.Success).ToList();
        return new Logged(
            paid.Sum(m => int.Parse(m.Groups[1].Value)) + leagues.Sum(m => int.Parse(m.Groups[1].Value)),
            paid.Sum(m => int.Parse(m.Groups[2].Value)),
            leagues.Select(m => int.Parse(m.Groups[2].Value)).ToList(),
            paid.Select(m => int.Parse(m.Groups[3].Value)).ToList(),
            lines.Count(l => l.Contains("#CharacterControl: End of level: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void FromAnEmptyFolderTheBuiltInPlayerPlaysPastLevelElevenAndEveryCoinAndIQPointIsAccountedFor()
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-loop-").FullName;
        try
        {
            // That is 43,200 frames, twelve minutes of play at 60 frames a second, for which the
            // process gets four minutes of real time.
            using (var p = Start(dir, seed: 12, frames: 60 * 60 * 12))
                Assert.True(p.WaitForExit(240_000) && p.ExitCode == 0, "the run did not finish well");
            var stored = Stored(dir);
            var logged = Log(dir);
            Assert.True(stored.Level >= 12, $"only level {stored.Level} was reached");
            Assert.Equal(logged.Coins, stored.Coins);
            Assert.Equal(logged.IQ, stored.IQ);
            // The stored level is the one to play next: it begins at 1 and rises by one per ended
            // level, so 11 ended levels must leave 12.
            Assert.Equal(logged.LevelsEnded + 1, stored.Level);
            // Levels 5 and 10 were bonus levels, and every level paid once.
            Assert.Equal(logged.LevelsPaid.Distinct().Count(), logged.LevelsPaid.Count);
            var lines = File.ReadAllText(Path.Combine(dir, "chalkrun.log"));
            Assert.Contains("#CharacterControl: Level 5 on Map 01-bonus", lines);
            Assert.Contains("#CharacterControl: Level 10 on Map 01-bonus", lines);
            Assert.Equal(logged.Leagues.Distinct().Count(), logged.Leagues.Count);
            // Without a league reward the key must still read as its fallback, -1; otherwise it
            // must name the last league in the log.
            Assert.Equal(logged.Leagues.Count == 0 ? -1 : logged.Leagues[^1], stored.LastRewardedLeague);
            Assert.DoesNotContain("ERROR", File.ReadAllText(Path.Combine(dir, "chalkrun.log")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AProcessKilledAtAnyMomentStartsAgainWithProgressThatNeitherGoesBackNorLeaps()
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-kill-").FullName;
        var random = new Random(7);
        try
        {
            var before = new Progress(1, 0, 0, -1);
            for (var round = 0; round < 6; round++)
            {
                using (var p = Start(dir, seed: 20 + round, frames: long.MaxValue / 2))
                {
                    KillPoint(dir, round, random);
                    p.Kill();
                    // Kill does not wait for the end, and the store and the log may only be read
                    // once the process can no longer write them.
                    p.WaitForExit();
                }
                var stored = Stored(dir);
                var logged = Log(dir);
                Assert.True(stored.Level >= before.Level && stored.Coins >= before.Coins && stored.IQ >= before.IQ,
                    $"round {round}: progress went back from {before} to {stored}");
                // The store is written before the log line about it: it may be one level's pay ahead, never behind.
                Assert.InRange(stored.Coins - logged.Coins, 0, 1000);
                // Both totals run over all rounds so far, so the permitted lead is for the whole
                // history and not for each kill.
                Assert.InRange(stored.IQ - logged.IQ, 0, 2);
                // With 4 levels ended in the log the stored level may be 5, or 6 if the kill fell
                // between the store's write and the log line.
                Assert.InRange(stored.Level - (logged.LevelsEnded + 1), 0, 1);
                Assert.Equal(logged.Leagues.Distinct().Count(), logged.Leagues.Count);
                before = stored;
            }
            // Guards against an empty success: the checks above would also pass if every kill came
            // before the first finished level.
            Assert.True(before.Level > 1, "no level was ever finished");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
