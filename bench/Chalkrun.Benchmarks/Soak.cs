using System.Diagnostics;
using System.Globalization;

namespace Chalkrun.Benchmarks;

/// <summary>
/// The long soak: the real game, headless, played by the built-in player from an empty data folder for
/// many levels in one process. Each level load logs a census (scene objects, components, tweens, scheduled
/// calls, routines, trigger volumes, managed heap, working set); the process's resident memory is also read
/// from outside (/proc) while it plays. Afterwards: the counts per map from level 10 on, the heap's low
/// points and the working set per stretch of levels, the log's error and warning lines, and the stored
/// progress against what the log paid. Run from the repository's root, after a Release build:
/// <code>dotnet run -c Release --project bench/Chalkrun.Benchmarks -- soak [--levels 200] [--seed 9] [--frames N] [--exact-heap 1] [--exe PATH] [--keep]</code>
/// </summary>
public static class Soak
{
    private const int SettledFrom = 10;

    public static int Run(string[] args)
    {
        var (exe, seed, keep, rest) = PlayRecord.Options(args, seed: 9);
        var levels = rest.TryGetValue("levels", out var l) ? int.Parse(l, CultureInfo.InvariantCulture) : 200;
        // About 2,800 frames a level; the rest is room for slow levels.
        var frames = rest.TryGetValue("frames", out var f) ? long.Parse(f, CultureInfo.InvariantCulture) : levels * 3300L + 6000;
        var exact = rest.Remove("exact-heap", out var x) && x != "0";
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"soak: no game at {exe}; build it first (dotnet build -c Release) or pass --exe");
            return 2;
        }
        var dir = Directory.CreateTempSubdirectory("chalkrun-soak-").FullName;
        Console.WriteLine($"soak: {levels} levels wanted, {frames} frames, seed {seed}, heap read {(exact ? "live, after a full collection" : "as it stands")}, data {dir}");

        var clock = Stopwatch.StartNew();
        var start = PlayRecord.GameStart(exe, dir, seed, frames);
        // The live heap alone: each census runs a full collection first.
        if (exact) start.Environment["CHALKRUN_CENSUS_COLLECT"] = "1";
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        var outside = new List<(double Seconds, long RssKb)>();
        while (!p.WaitForExit(250))
            if (ResidentKb(p.Id) is { } kb) outside.Add((clock.Elapsed.TotalSeconds, kb));
        clock.Stop();
        var code = p.ExitCode;

        var lines = File.ReadAllLines(Path.Combine(dir, "chalkrun.log"));
        var events = PlayRecord.Parse(lines);
        var maps = events.Where(e => e.Kind == PlayEvent.Kinds.LevelLoaded).GroupBy(e => e.A).ToDictionary(g => g.Key, g => g.Last().Text);
        var census = lines.Select(line => PlayRecord.CensusLine().Match(line)).Where(m => m.Success)
            .Select(m => new Census(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Ints(m, 2, 7),
                double.Parse(m.Groups[8].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[9].Value, CultureInfo.InvariantCulture),
                double.Parse(m.Groups[10].Value, CultureInfo.InvariantCulture)))
            .ToList();
        var reached = maps.Count == 0 ? 0 : maps.Keys.Max();
        var faults = new List<string>();
        Console.WriteLine($"exit code {code} after {clock.Elapsed.TotalSeconds:0} s; levels loaded: {maps.Count} (1 to {reached}); census lines: {census.Count}");
        if (code != 0) faults.Add($"exit code {code}");
        if (reached < levels) faults.Add($"only level {reached} was reached (give more --frames)");

        // Counts per map: each map builds its own pieces, so only the same map's loads compare.
        var settled = census.Where(c => c.Level >= SettledFrom).ToList();
        string[] names = ["objects", "components", "tweens", "scheduled calls", "routines", "trigger volumes"];
        Console.WriteLine($"counts at each level load from level {SettledFrom} on (min / max; the range in the first and in the last fifth of those loads):");
        foreach (var map in settled.GroupBy(c => maps.GetValueOrDefault(c.Level, "?")).OrderBy(g => g.Key))
        {
            var loads = map.OrderBy(c => c.Level).ToList();
            var fifth = Math.Max(1, loads.Count / 5);
            Console.WriteLine($"  {map.Key} ({loads.Count} loads{(loads.Count < 10 ? ", too few to judge" : "")})");
            for (var i = 0; i < names.Length; i++)
            {
                var all = loads.Select(c => c.Counts[i]).ToList();
                var early = loads.Take(fifth).Select(c => c.Counts[i]).ToList();
                var late = loads.TakeLast(fifth).Select(c => c.Counts[i]).ToList();
                Console.WriteLine($"    {names[i],-16} {all.Min(),6} / {all.Max(),6}   first fifth {early.Min(),6} to {early.Max(),-6}  last fifth {late.Min(),6} to {late.Max()}");
                // The walls' kinds are drawn at random, so a map's components vary a little from load to load;
                // a leak lifts the whole range.
                if (loads.Count >= 10 && late.Min() > early.Max()) faults.Add($"{map.Key}: {names[i]} grew from {early.Min()}-{early.Max()} to {late.Min()}-{late.Max()}");
            }
        }

        // The heap read at each load includes garbage: its lowest point in a stretch is the live part.
        const int Stretch = 20;
        Console.WriteLine($"memory per stretch of {Stretch} levels (managed heap low / median / high, census working set median; MB):");
        var stretches = settled.GroupBy(c => (c.Level - SettledFrom) / Stretch).OrderBy(g => g.Key).ToList();
        foreach (var s in stretches)
        {
            var heap = s.Select(c => c.HeapMb).Order().ToList();
            var ws = s.Select(c => c.WorkingSetMb).Order().ToList();
            Console.WriteLine($"  levels {s.Min(c => c.Level),3}-{s.Max(c => c.Level),3}: heap {heap[0],6:0.0} / {heap[heap.Count / 2],6:0.0} / {heap[^1],6:0.0}   " +
                              $"working set {ws[ws.Count / 2],6:0.0}   full collections {s.Max(c => c.FullCollections)}");
        }
        if (stretches.Count >= 2)
        {
            var firstLow = stretches[0].Min(c => c.HeapMb);
            var lastLow = stretches[^1].Min(c => c.HeapMb);
            var firstWs = Median(stretches[0].Select(c => c.WorkingSetMb));
            var lastWs = Median(stretches[^1].Select(c => c.WorkingSetMb));
            Console.WriteLine($"heap low point, first to last stretch: {firstLow:0.0} -> {lastLow:0.0} MB; working set median {firstWs:0.0} -> {lastWs:0.0} MB");
            // A leak of a level's worth of objects (about 1 MB) a level would add 20 MB a stretch and more.
            if (lastLow > firstLow * 1.25 + 4) faults.Add($"the heap's low point grew from {firstLow:0.0} to {lastLow:0.0} MB");
            if (lastWs > firstWs * 1.25 + 16) faults.Add($"the working set grew from {firstWs:0.0} to {lastWs:0.0} MB");
        }
        if (outside.Count > 0)
        {
            var tenth = Math.Max(1, outside.Count / 10);
            Console.WriteLine($"resident memory read from /proc ({outside.Count} samples, every 0.25 s): first tenth median " +
                              $"{Median(outside.Take(tenth).Select(o => o.RssKb / 1024.0)):0.0} MB, last tenth median " +
                              $"{Median(outside.TakeLast(tenth).Select(o => o.RssKb / 1024.0)):0.0} MB, peak {outside.Max(o => o.RssKb) / 1024.0:0.0} MB");
        }

        var errors = events.Where(e => e.Kind == PlayEvent.Kinds.Error).ToList();
        var warnings = events.Where(e => e.Kind == PlayEvent.Kinds.Warning).ToList();
        Console.WriteLine($"log: {lines.Length} lines, {errors.Count} error lines, {warnings.Count} warning lines");
        foreach (var e in errors.Concat(warnings).Select(e => e.Text).Distinct().Take(10)) Console.WriteLine($"  {e}");
        if (errors.Count > 0) faults.Add($"{errors.Count} error lines");
        var stderrErrors = stderr.Result.Split('\n').Count(x => x.StartsWith("Error", StringComparison.Ordinal));
        if (stderrErrors > 0) faults.Add($"{stderrErrors} error lines on the console");

        var stored = PlayRecord.Stored(dir);
        var (coins, iq, ended) = PlayRecord.Totals(events);
        var leagues = events.Where(e => e.Kind == PlayEvent.Kinds.LeagueReward).Select(e => e.B).ToList();
        var (twice, skipped) = PlayRecord.CheckLeagues(leagues);
        var paidLevels = events.Where(e => e.Kind == PlayEvent.Kinds.Paid).Select(e => e.C).ToList();
        Console.WriteLine($"stored: {stored}");
        Console.WriteLine($"logged: {coins} coins (with {leagues.Count} league rewards), {iq} IQ, {ended} levels ended, {paidLevels.Count} paid " +
                          $"({paidLevels.Count - paidLevels.Distinct().Count()} paid twice); leagues {string.Join(",", leagues)}");
        if (stored.Coins != coins) faults.Add($"stored coins {stored.Coins}, logged {coins}");
        if (stored.IQ != iq) faults.Add($"stored IQ {stored.IQ}, logged {iq}");
        if (stored.Level != ended + 1) faults.Add($"stored level {stored.Level}, levels ended {ended}");
        if (paidLevels.Count != paidLevels.Distinct().Count()) faults.Add("a level was paid twice");
        var (unpaid, _) = PlayRecord.CheckPays(events, stored);
        if (unpaid.Count > 0) faults.Add($"finished levels never paid: {string.Join(",", unpaid)}");
        if (stored.LastRewardedLeague != (leagues.Count == 0 ? -1 : leagues[^1])) faults.Add($"stored last league {stored.LastRewardedLeague}");
        faults.AddRange(twice.Select(t => "league reward out of order: " + t));
        if (skipped.Count > 0) faults.Add($"leagues passed over without pay: {string.Join(",", skipped)}");
        var files = Directory.GetFiles(dir).Select(x => $"{Path.GetFileName(x)} {new FileInfo(x).Length / 1024.0:0} KB");
        Console.WriteLine($"data folder: {string.Join(", ", files)}");

        foreach (var fault in faults) Console.WriteLine($"FAULT: {fault}");
        Console.WriteLine(faults.Count == 0 ? "soak: no fault" : $"soak: {faults.Count} faults");
        if (keep) Console.WriteLine($"kept {dir}");
        else Directory.Delete(dir, true);
        return faults.Count == 0 ? 0 : 1;
    }

    private sealed record Census(int Level, int[] Counts, double HeapMb, int FullCollections, double WorkingSetMb);

    private static int[] Ints(System.Text.RegularExpressions.Match m, int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(g => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture)).ToArray();

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        return v.Count == 0 ? 0 : v[v.Count / 2];
    }

    /// <summary>VmRSS of a process, in kB; null once it has gone.</summary>
    internal static long? ResidentKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return null;
    }
}
