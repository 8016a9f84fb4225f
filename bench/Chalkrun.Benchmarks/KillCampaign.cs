using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Chalkrun.Benchmarks;

/// <summary>
/// Kills at random moments of the built-in player's game, each followed by a restart on the same data
/// folder. Each round starts the real game headless (<c>--autoplay</c>), follows its log until the line
/// that opens the round's kind of moment (a run starting, the finish gauge, the end screen, the five-fold
/// count-up, a coin flight, a league reward's flight, the press of next; or simply the start), waits a
/// random few milliseconds more and kills it (SIGKILL). Where the kill really fell is read back from the
/// last lines the game logged. After each kill the stored level, coins, IQ and last rewarded league are
/// compared with the store before the round and with what the round's log paid: nothing may go back, and
/// the store may be ahead of the log only by the one write whose log line the kill cut off. Every restart
/// must start on the stored level without an error line, and a last, unkilled run must end with exit code 0.
/// Run from the repository's root, after a Release build:
/// <code>dotnet run -c Release --project bench/Chalkrun.Benchmarks -- kill-campaign [--kills 100] [--seed 1] [--exe PATH] [--keep]</code>
/// </summary>
public static class KillCampaign
{
    private sealed record Moment(string Name, string? Trigger, double MaxDelayMs);

    // Headless, a level takes about a fifth of a second, so the end screen's phases last a few milliseconds.
    private static readonly Moment[] Moments =
    [
        new("start", null, 1500),
        new("run", "#CharacterControl: Run started on level", 150),
        new("finish", "#CharacterControl: Finish jump mode", 15),
        new("end screen", "#CharacterControl: End of level:", 5),
        new("count-up", "#ManagerAds: RewardBasedVideoRewarded, Source: gain", 12),
        new("coin flight", "#CharacterControl: Paid ", 25),
        new("league flight", "#CharacterControl: League reward", 25),
        new("after next", "#AutoPlayer: Pressing next", 3),
    ];

    private const int SIGKILLExitCode = 128 + 9;

    public static int Run(string[] args)
    {
        var (exe, seed, keep, rest) = PlayRecord.Options(args, seed: 1);
        var kills = rest.TryGetValue("kills", out var k) ? int.Parse(k, CultureInfo.InvariantCulture) : 100;
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"kill-campaign: no game at {exe}; build it first (dotnet build -c Release) or pass --exe");
            return 2;
        }
        var dir = Directory.CreateTempSubdirectory("chalkrun-kills-").FullName;
        var log = Path.Combine(dir, "chalkrun.log");
        var random = new Random(seed);
        Console.WriteLine($"kill-campaign: {kills} kills, seed {seed}, data {dir}");

        var faults = new List<string>();
        var landed = new Dictionary<string, int>();
        var aimed = new Dictionary<string, int>();
        int consistent = 0, explained = 0, startsChecked = 0, startsOnStoredLevel = 0, lostPays = 0, maxGap = 0;
        var before = Progress.FirstStart;
        var clock = Stopwatch.StartNew();
        for (var round = 0; round < kills; round++)
        {
            var moment = Moments[round % Moments.Length];
            aimed[moment.Name] = aimed.GetValueOrDefault(moment.Name) + 1;
            var offset = File.Exists(log) ? new FileInfo(log).Length : 0;
            var (code, stderr, triggered) = PlayUntilKilled(exe, dir, seed * 1000 + round, moment, random.NextDouble() * moment.MaxDelayMs, log, offset);
            var lines = ReadFrom(log, offset);
            var events = PlayRecord.Parse(lines);
            var after = PlayRecord.Stored(dir);
            var where = Phase(lines);
            landed[where] = landed.GetValueOrDefault(where) + 1;
            var label = $"kill {round + 1} (aimed at {moment.Name}, fell in {where})";

            if (!triggered) faults.Add($"{label}: its moment never came in 60 s");
            if (code != SIGKILLExitCode) faults.Add($"{label}: the game ended by itself with exit code {code} before the kill");
            foreach (var e in events.Where(e => e.Kind is PlayEvent.Kinds.Error)) faults.Add($"{label}: {e.Text}");
            foreach (var line in stderr.Split('\n').Where(l => l.StartsWith("Error", StringComparison.Ordinal))) faults.Add($"{label}: console: {line}");
            if (Directory.GetFiles(dir, "prefs.db.damaged-*").Length > 0) faults.Add($"{label}: the store was found damaged and set aside");

            // The restart began on the level the store held.
            if (events.FirstOrDefault(e => e.Kind == PlayEvent.Kinds.LevelLoaded) is { } first)
            {
                startsChecked++;
                if (first.A == before.Level) startsOnStoredLevel++;
                else faults.Add($"{label}: started on level {first.A}, the store held {before.Level}");
            }

            if (after.Level < before.Level || after.Coins < before.Coins || after.IQ < before.IQ)
                faults.Add($"{label}: progress went back from {before} to {after}");
            var (coins, iq, ended) = PlayRecord.Totals(events);
            var gap = (Coins: after.Coins - before.Coins - coins, IQ: after.IQ - before.IQ - iq, Levels: after.Level - before.Level - ended);
            var leagues = events.Where(e => e.Kind == PlayEvent.Kinds.LeagueReward).ToList();
            var lastLeague = leagues.Count > 0 ? leagues[^1].B : before.LastRewardedLeague;
            var lastEnd = events.LastOrDefault(e => e.Kind == PlayEvent.Kinds.EndOfLevel);
            if (gap == (0, 0, 0) && after.LastRewardedLeague == lastLeague) consistent++;
            else if (CutOffLogLine(gap, lastEnd, after.LastRewardedLeague != lastLeague, before, after))
            {
                explained++;
                Console.WriteLine($"  {label}: the store is ahead of the log by one write whose line the kill cut off: {gap}");
            }
            else faults.Add($"{label}: stored {after}, before {before}; the log paid {coins} coins, {iq} IQ, {ended} levels ended (gap {gap})");
            maxGap = Math.Max(maxGap, Math.Abs(gap.Coins));

            // A level ended but not yet paid when the kill came: its pay is owed to the next start.
            if (lastEnd is not null && !events.SkipWhile(e => !ReferenceEquals(e, lastEnd)).Any(e => e.Kind == PlayEvent.Kinds.Paid)) lostPays++;
            before = after;
        }

        // A last restart that is left to finish: it must start and end cleanly on what the kills left.
        var finalOffset = new FileInfo(log).Length;
        using (var p = Process.Start(PlayRecord.GameStart(exe, dir, seed * 1000 + kills, 3000))!)
        {
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) { p.Kill(); faults.Add("the last run did not finish in 120 s"); }
            p.WaitForExit();
            if (p.ExitCode != 0) faults.Add($"the last run ended with exit code {p.ExitCode}");
            var finalEvents = PlayRecord.Parse(ReadFrom(log, finalOffset));
            if (finalEvents.FirstOrDefault(e => e.Kind == PlayEvent.Kinds.LevelLoaded) is not { } first || first.A != before.Level)
                faults.Add($"the last run did not start on the stored level {before.Level}");
            foreach (var e in finalEvents.Where(e => e.Kind is PlayEvent.Kinds.Error)) faults.Add($"the last run: {e.Text}");
            if (err.Result.Split('\n').Any(l => l.StartsWith("Error", StringComparison.Ordinal))) faults.Add("the last run wrote errors on the console");
        }
        clock.Stop();

        var all = PlayRecord.Parse(File.ReadLines(log));
        var leagueRewards = all.Where(e => e.Kind == PlayEvent.Kinds.LeagueReward).Select(e => e.B).ToList();
        var (twice, skipped) = PlayRecord.CheckLeagues(leagueRewards);
        faults.AddRange(twice.Select(t => "league reward out of order: " + t));
        var stored = PlayRecord.Stored(dir);
        var (allCoins, allIQ, allEnded) = PlayRecord.Totals(all);
        var paid = all.Where(e => e.Kind == PlayEvent.Kinds.Paid).Select(e => e.C).ToList();
        var (unpaid, paidTwice) = PlayRecord.CheckPays(all, stored);
        if (paidTwice.Count > 0) faults.Add($"levels paid twice: {string.Join(",", paidTwice)}");
        if (unpaid.Count > 0) faults.Add($"finished levels never paid: {string.Join(",", unpaid)}");
        var latePays = all.Count(e => e.Kind == PlayEvent.Kinds.Paid && e.Text.Contains("left unpaid", StringComparison.Ordinal));

        Console.WriteLine($"kills: {kills} in {clock.Elapsed.TotalSeconds:0} s; levels played: {allEnded} (stored level now {stored.Level})");
        Console.WriteLine("aimed at:  " + string.Join(", ", Moments.Select(m => $"{m.Name} {aimed.GetValueOrDefault(m.Name)}")));
        Console.WriteLine("fell in:   " + string.Join(", ", landed.OrderByDescending(x => x.Value).Select(x => $"{x.Key} {x.Value}")));
        Console.WriteLine($"consistent after the kill: {consistent}; ahead of the log by one cut-off line: {explained}; largest coin gap {maxGap}");
        Console.WriteLine($"restarts that reached their first level: {startsChecked}, on the stored level: {startsOnStoredLevel}");
        Console.WriteLine($"kills between a level's end and its pay: {lostPays}; pays taken at the next start: {latePays}; " +
                          $"finished levels never paid: {(unpaid.Count == 0 ? "none" : string.Join(",", unpaid))}");
        Console.WriteLine($"stored at the end: {stored}; the whole log paid {allCoins} coins, {allIQ} IQ, {allEnded} levels ended, {paid.Count} levels paid");
        Console.WriteLine($"league rewards: {string.Join(",", leagueRewards)}; passed over without pay: {(skipped.Count == 0 ? "none" : string.Join(",", skipped))}");
        foreach (var fault in faults) Console.WriteLine($"FAULT: {fault}");
        Console.WriteLine(faults.Count == 0 ? "kill-campaign: no fault" : $"kill-campaign: {faults.Count} faults");
        if (keep) Console.WriteLine($"kept {dir}");
        else Directory.Delete(dir, true);
        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>Starts the game, waits for the moment's line and the delay, and kills it. Returns the exit
    /// code, the console's error stream and whether the moment came.</summary>
    private static (int Code, string Stderr, bool Triggered) PlayUntilKilled(string exe, string dir, int gameSeed, Moment moment, double delayMs,
        string log, long offset)
    {
        using var p = Process.Start(PlayRecord.GameStart(exe, dir, gameSeed, long.MaxValue / 4))!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        var triggered = moment.Trigger is null;
        if (!triggered)
        {
            using var tail = new LogTail(log, offset);
            while (!triggered && clock.Elapsed.TotalSeconds < 60 && !p.HasExited)
            {
                foreach (var line in tail.NewLines())
                    if (line.Contains(moment.Trigger!, StringComparison.Ordinal)) triggered = true;
                if (!triggered) Thread.Sleep(0);
            }
        }
        var at = clock.Elapsed.TotalMilliseconds + delayMs;
        while (clock.Elapsed.TotalMilliseconds < at && !p.HasExited) Thread.SpinWait(50);
        try { p.Kill(); }
        catch (InvalidOperationException) { }
        p.WaitForExit();
        return (p.ExitCode, stderr.Result, triggered);
    }

    /// <summary>
    /// The store is written just before the line that logs the write, so a kill can fall between the two:
    /// the level with no "End of level" line, or a level's coins and IQ with no "Paid" line, or a league
    /// reward and its league with no "League reward" line, or the pay a previous game left owed, taken at
    /// this start, with no "Paid" line. Only one such write can be cut off.
    /// </summary>
    private static bool CutOffLogLine((int Coins, int IQ, int Levels) gap, PlayEvent? lastEnd, bool leagueAhead, Progress before, Progress after) => gap switch
    {
        (0, 0, 1) => !leagueAhead,
        (var c, var iq, 0) when iq > 0 && before.Owed is { } owed && after.Owed is null && (c, iq) == (owed.Coins, owed.IQ) => !leagueAhead,
        (var c, var iq, 0) when iq > 0 => !leagueAhead && lastEnd is not null && iq == lastEnd.B && (c == lastEnd.A || c == 5 * lastEnd.A),
        ( > 0, 0, 0) => leagueAhead,
        _ => false,
    };

    /// <summary>Where in the game a run was when its log stopped: the last line that marks a phase.</summary>
    private static string Phase(IReadOnlyList<string> lines)
    {
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            var l = lines[i];
            if (l.Contains("#AutoPlayer: Pressing next")) return "after next";
            if (l.Contains("#CharacterControl: League reward")) return "league flight";
            if (l.Contains("#CharacterControl: Paid ")) return "coin flight";
            if (l.Contains("RewardBasedVideoRewarded, Source: gain")) return "count-up";
            if (l.Contains("#CharacterControl: End of level:")) return "end screen";
            if (l.Contains("#CharacterControl: Thrown to landing point") || l.Contains("#CharacterControl: Bonus level finished")) return "flight or stop";
            if (l.Contains("#CharacterControl: Finish jump mode")) return "finish";
            if (l.Contains("#CharacterControl: Run started")) return "run";
            if (l.Contains("#CharacterControl: Level ")) return "home screen";
        }
        return "start";
    }

    private static List<string> ReadFrom(string path, long offset)
    {
        if (!File.Exists(path)) return [];
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        f.Seek(offset, SeekOrigin.Begin);
        using var reader = new StreamReader(f, Encoding.UTF8);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    /// <summary>Follows a log file as it grows, line by line; a line still being written waits for its end.</summary>
    private sealed class LogTail(string path, long offset) : IDisposable
    {
        private FileStream? _file;
        private readonly StringBuilder _partial = new();
        private readonly byte[] _buffer = new byte[64 * 1024];

        public IEnumerable<string> NewLines()
        {
            if (_file is null)
            {
                // The first start of a campaign creates the log.
                if (!File.Exists(path)) yield break;
                _file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                _file.Seek(offset, SeekOrigin.Begin);
            }
            var n = _file.Read(_buffer, 0, _buffer.Length);
            if (n == 0) yield break;
            _partial.Append(Encoding.UTF8.GetString(_buffer, 0, n));
            var all = _partial.ToString();
            var end = all.LastIndexOf('\n');
            if (end < 0) yield break;
            _partial.Clear().Append(all[(end + 1)..]);
            foreach (var line in all[..end].Split('\n')) yield return line;
        }

        public void Dispose() => _file?.Dispose();
    }
}
