using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Storage;

namespace Chalkrun.Benchmarks;

/// <summary>
/// A store holding a player's progress, cut to every length from 0 to its size; the real game started
/// headless on each (<c>--headless --frames 60</c>). Counts the lengths whose every surviving entry (a row
/// whose name and value are still whole in the bytes) is in the store afterwards with its value, and the
/// damaged files kept aside byte for byte. Run from the repository's root, after a Release build:
/// <code>dotnet run -c Release --project bench/Chalkrun.Benchmarks -- truncation-scan [--step N] [--exe PATH]</code>
/// </summary>
public static class TruncationScan
{
    public static int Run(string[] args)
    {
        var step = 1;
        var exe = Path.GetFullPath("src/Chalkrun/bin/Release/net10.0/chalkrun.dll");
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--step") step = int.Parse(args[i + 1]);
            else if (args[i] == "--exe") exe = Path.GetFullPath(args[i + 1]);
        }
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"truncation-scan: no game at {exe}; build it first (dotnet build -c Release) or pass --exe");
            return 2;
        }

        var work = Directory.CreateTempSubdirectory("chalkrun-truncation-scan-").FullName;
        var source = Path.Combine(work, "source");
        WriteProgress(source);
        var bytes = File.ReadAllBytes(Path.Combine(source, "prefs.db"));
        var entries = SqliteKeyValueStore.ReadEntries(Path.Combine(source, "prefs.db"));
        var size = bytes.Length;
        var lengths = Enumerable.Range(0, size / step + 1).Select(i => i * step).Append(size).Distinct().ToList();
        Console.WriteLine($"store: {size} bytes, {entries.Count} entries; {lengths.Count} lengths; game: {exe}");

        var results = new ConcurrentBag<Outcome>();
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(lengths, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, length =>
        {
            var dir = Path.Combine(work, $"cut-{length}");
            Directory.CreateDirectory(dir);
            var cut = bytes[..length];
            File.WriteAllBytes(Path.Combine(dir, "prefs.db"), cut);
            var code = RunGame(exe, dir, out var errors);
            var surviving = entries.Where(e => cut.AsSpan().IndexOf(Encoding.UTF8.GetBytes(e.Name + e.Value)) >= 0).ToList();
            var after = SqliteKeyValueStore.ReadEntries(Path.Combine(dir, "prefs.db")).ToDictionary(e => e.Name, e => e.Value);
            var kept = surviving.All(e => after.TryGetValue(e.Name, out var v) && v == e.Value);
            var aside = Directory.GetFiles(dir, "prefs.db.damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToList();
            var asideExact = aside.Count == 1 && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(cut);
            results.Add(new Outcome(length, code, surviving.Count, kept, aside.Count, asideExact, errors));
            Directory.Delete(dir, true);
        });
        clock.Stop();
        Directory.Delete(work, true);

        var all = results.OrderBy(r => r.Length).ToList();
        var damaged = all.Where(r => r.Length > 0 && r.Length < size).ToList();
        Console.WriteLine($"lengths run:                         {all.Count} in {clock.Elapsed.TotalSeconds:0} s");
        Console.WriteLine($"exit code 0:                         {all.Count(r => r.Code == 0)}");
        Console.WriteLine($"every surviving entry kept:          {all.Count(r => r.Kept)}");
        Console.WriteLine($"damaged lengths (1 to size-1):       {damaged.Count}");
        Console.WriteLine($"  kept aside, one file, byte-equal:  {damaged.Count(r => r.AsideExact)}");
        Console.WriteLine($"  with surviving entries:            {damaged.Count(r => r.Surviving > 0)}");
        Console.WriteLine($"  with all {entries.Count} entries surviving:       {damaged.Count(r => r.Surviving == entries.Count)}");
        Console.WriteLine($"whole and empty files kept aside:    {all.Where(r => r.Length == 0 || r.Length == size).Sum(r => r.Aside)}");
        foreach (var group in damaged.GroupBy(r => r.Surviving).OrderBy(g => g.Key))
            Console.WriteLine($"  {group.Key,2} entries survived: lengths {group.Min(r => r.Length)} to {group.Max(r => r.Length)} ({group.Count()})");
        var bad = all.Where(r => r.Code != 0 || !r.Kept || (r.Length > 0 && r.Length < size && !r.AsideExact)).ToList();
        foreach (var r in bad.Take(20))
            Console.WriteLine($"FAULT at length {r.Length}: exit {r.Code}, kept {r.Kept}, aside {r.Aside} (exact {r.AsideExact}) {r.Errors}");
        return bad.Count == 0 ? 0 : 1;
    }

    private sealed record Outcome(int Length, int Code, int Surviving, bool Kept, int Aside, bool AsideExact, string Errors);

    /// <summary>A store as a player of 37 levels leaves it: every entry written many times over.</summary>
    private static void WriteProgress(string dir)
    {
        using var host = new HeadlessHost(new EngineOptions { DataDirectory = dir, LogToConsole = false, Seed = 1 });
        Global.EnsureInitialized();
        for (var level = 1; level <= 37; level++)
        {
            SecuredPrefs.SetInt(Global.Keys.Level, level);
            SecuredPrefs.SetInt(Global.Keys.TotalCoin, level * 13);
            SecuredPrefs.SetInt(Global.Keys.IQ, level * 3);
        }
        for (var s = 1; s <= 3; s++) SecuredPrefs.SetFloat(Global.Keys.PlayerExperience, s * 0.1001f);
        SecuredPrefs.SetInt(Global.Keys.LastRewardedLeague, 2);
        Global.vibration = 1;
        Global.playerLeagueIndex = 3;
        _ = Global.leagueInfo;
        Global.marketData = new Global.DMMarket { usedHat = 2, ownedHats = [0, 2] };
    }

    private static int RunGame(string exe, string dataDir, out string errors)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--headless", "--frames", "60", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("CHALKRUN_DATA_DIR");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            errors = "(did not finish in 60 s)";
            return -1;
        }
        _ = stdout.Result;
        // The damage report is expected; any other error line is worth seeing.
        errors = string.Join(" | ", stderr.Result.Split('\n').Where(l => l.StartsWith("Error") && !l.Contains("is damaged")));
        return p.ExitCode;
    }
}
