using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Storage;

namespace Chalkrun.Benchmarks;

/// <summary>What the store holds of a player's progress.</summary>
public sealed record Progress(int Level, int Coins, int IQ, int LastRewardedLeague, OwedReward? Owed = null)
{
    public int? OwedLevel => Owed?.Level;

    public static readonly Progress FirstStart = new(1, 0, 0, -1);

    public override string ToString() =>
        $"level {Level}, {Coins} coins, {IQ} IQ, last league {LastRewardedLeague}" + (Owed is { } o ? $", level {o.Level}'s {o.Coins} coins and {o.IQ} IQ owed" : "");
}

/// <summary>One line of the game's log that says what was played or paid.</summary>
public sealed record PlayEvent(PlayEvent.Kinds Kind, int A, int B, int C, string Text)
{
    public enum Kinds { LevelLoaded, RunStarted, EndOfLevel, Paid, LeagueReward, Census, Error, Warning }
}

/// <summary>Reads what the built-in player's games left behind: the stored progress and the log's account of it.</summary>
public static partial class PlayRecord
{
    public static Progress Stored(string dataDir)
    {
        var path = Path.Combine(dataDir, "prefs.db");
        if (!File.Exists(path)) return Progress.FirstStart;
        var password = BuildSettingAttribute.Get("StorePassword");
        // Read from a copy: the file (and its journal) stays exactly as the killed game left it.
        var plain = SqliteKeyValueStore.ReadEntries(path)
            .ToDictionary(e => SecuredPrefs.Decrypt(e.Name, password), e => SecuredPrefs.Decrypt(e.Value, password));
        int Get(string key, int fallback) => plain.TryGetValue(key, out var v) && int.TryParse(v, CultureInfo.InvariantCulture, out var n) ? n : fallback;
        var owed = OwedReward.Parse(plain.GetValueOrDefault(Global.Keys.PendingReward, ""));
        return new Progress(Get(Global.Keys.Level, 1), Get(Global.Keys.TotalCoin, 0), Get(Global.Keys.IQ, 0), Get(Global.Keys.LastRewardedLeague, -1),
            owed);
    }

    [GeneratedRegex(@"#CharacterControl: Level (\d+) on (.+)$")]
    private static partial Regex LevelLine();

    [GeneratedRegex(@"#CharacterControl: End of level: (\d+) coins, (\d+) IQ")]
    private static partial Regex EndLine();

    [GeneratedRegex(@"#CharacterControl: Paid (\d+) coins and (\d+) IQ for level (\d+)")]
    private static partial Regex PaidLine();

    [GeneratedRegex(@"#CharacterControl: League reward (\d+) for league (\d+)")]
    private static partial Regex LeagueLine();

    [GeneratedRegex(@"#Census: Level (\d+): (\d+) objects, (\d+) components, (\d+) tweens, (\d+) scheduled calls, (\d+) routines, (\d+) trigger volumes; managed heap ([\d.]+) MB \((\d+) full collections\), working set ([\d.]+) MB")]
    public static partial Regex CensusLine();

    public static List<PlayEvent> Parse(IEnumerable<string> lines)
    {
        var events = new List<PlayEvent>();
        foreach (var line in lines)
        {
            Match m;
            if ((m = LevelLine().Match(line)).Success) events.Add(new(PlayEvent.Kinds.LevelLoaded, Int(m, 1), 0, 0, m.Groups[2].Value));
            else if (line.Contains("#CharacterControl: Run started on level", StringComparison.Ordinal)) events.Add(new(PlayEvent.Kinds.RunStarted, 0, 0, 0, line));
            else if ((m = EndLine().Match(line)).Success) events.Add(new(PlayEvent.Kinds.EndOfLevel, Int(m, 1), Int(m, 2), 0, line));
            else if ((m = PaidLine().Match(line)).Success) events.Add(new(PlayEvent.Kinds.Paid, Int(m, 1), Int(m, 2), Int(m, 3), line));
            else if ((m = LeagueLine().Match(line)).Success) events.Add(new(PlayEvent.Kinds.LeagueReward, Int(m, 1), Int(m, 2), 0, line));
            else if ((m = CensusLine().Match(line)).Success) events.Add(new(PlayEvent.Kinds.Census, Int(m, 1), 0, 0, line));
            // Stamped lines: "date time LEVEL message".
            if (line.Length > 24 && line.AsSpan(24).StartsWith("ERROR")) events.Add(new(PlayEvent.Kinds.Error, 0, 0, 0, line[24..]));
            else if (line.Length > 24 && line.AsSpan(24).StartsWith("WARNING")) events.Add(new(PlayEvent.Kinds.Warning, 0, 0, 0, line[24..]));
        }
        return events;
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>Coins and IQ the log says were paid, and the levels it says were ended.</summary>
    public static (int Coins, int IQ, int LevelsEnded) Totals(IReadOnlyList<PlayEvent> events) => (
        events.Where(e => e.Kind == PlayEvent.Kinds.Paid).Sum(e => e.A) + events.Where(e => e.Kind == PlayEvent.Kinds.LeagueReward).Sum(e => e.A),
        events.Where(e => e.Kind == PlayEvent.Kinds.Paid).Sum(e => e.B),
        events.Count(e => e.Kind == PlayEvent.Kinds.EndOfLevel));

    /// <summary>
    /// League rewards out of order: within a cycle of the fifteen leagues each index is paid at most once and
    /// in rising order; a lower index may follow only league 14, where the next cycle begins. Returns the
    /// rewards paid twice (or out of order) and the leagues passed over without pay.
    /// </summary>
    public static (List<string> Twice, List<int> Skipped) CheckLeagues(IEnumerable<int> leagues)
    {
        var twice = new List<string>();
        var skipped = new List<int>();
        var last = -1;
        foreach (var league in leagues)
        {
            if (league <= last && last != 14) twice.Add($"league {league} after league {last}");
            var from = league <= last ? 0 : last + 1;
            for (var i = from; i < league; i++) skipped.Add(i);
            last = league;
        }
        return (twice, skipped);
    }

    /// <summary>The finished levels (1 to the stored level - 1) the log never paid, leaving out the one the store
    /// still owes; and the levels it paid more than once.</summary>
    public static (List<int> Unpaid, List<int> Twice) CheckPays(IReadOnlyList<PlayEvent> events, Progress stored)
    {
        var paid = events.Where(e => e.Kind == PlayEvent.Kinds.Paid).GroupBy(e => e.C).ToDictionary(g => g.Key, g => g.Count());
        var unpaid = Enumerable.Range(1, Math.Max(0, stored.Level - 1)).Where(l => !paid.ContainsKey(l) && l != stored.OwedLevel).ToList();
        return (unpaid, paid.Where(p => p.Value > 1).Select(p => p.Key).Order().ToList());
    }

    public static ProcessStartInfo GameStart(string exe, string dataDir, int seed, long frames)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir,
                     "--frames", frames.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("CHALKRUN_DATA_DIR");
        return psi;
    }

    /// <summary>The options every campaign takes: the game to run, a seed, and whether to keep its data.</summary>
    public static (string Exe, int Seed, bool Keep, Dictionary<string, string> Named) Options(string[] args, int seed)
    {
        var exe = Path.GetFullPath("src/Chalkrun/bin/Release/net10.0/chalkrun.dll");
        var keep = false;
        var rest = new Dictionary<string, string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--keep") keep = true;
            else if (i + 1 < args.Length && args[i] == "--exe") exe = Path.GetFullPath(args[++i]);
            else if (i + 1 < args.Length && args[i] == "--seed") seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (i + 1 < args.Length && args[i].StartsWith("--", StringComparison.Ordinal)) rest[args[i][2..]] = args[++i];
            else throw new ArgumentException($"unknown argument {args[i]}");
        }
        return (exe, seed, keep, rest);
    }
}
