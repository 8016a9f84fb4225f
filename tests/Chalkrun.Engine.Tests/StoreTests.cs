using System.Diagnostics;
using Chalkrun.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Chalkrun.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("chalkrun-store-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.db");

    private static void Execute(string path, params string[] statements)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        foreach (var sql in statements)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    [Fact]
    public void TheStoreKeepsTextsUnderNamesInTheEntriesTable()
    {
        using (var t = new TestHost())
        {
            var store = t.Engine.Store;
            Assert.Equal("", store.GetString("Level"));
            Assert.False(store.HasKey("Level"));
            store.SetString("Level", "3");
            store.SetString("Level", "4");
            store.SetString("empty", "");
            store.SetString("name with ünïcode", "välue ✓");
            Assert.Equal("4", store.GetString("Level"));
            Assert.True(store.HasKey("empty"));
            Assert.Equal("", store.GetString("empty"));
            Assert.False(store.HasKey("level"));
            var file = ((SqliteKeyValueStore)store).FilePath;
            Assert.Equal(Path.Combine(t.DataDirectory, "prefs.db"), file);

            t.Host.Dispose();
            using var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('entries') ORDER BY cid";
            using var r = cmd.ExecuteReader();
            var columns = new List<string>();
            while (r.Read()) columns.Add($"{r.GetString(0)} {r.GetString(1)} {r.GetInt32(2)} {r.GetInt32(3)}");
            Assert.Equal(["name TEXT 0 1", "value TEXT 1 0"], columns);
        }
    }

    [Fact]
    public void EverySetThatReturnedSurvivesAKilledProcess()
    {
        var assembly = typeof(Program).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", assembly, Program.WriteUntilKilled, PrefsPath }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var last = -1;
        try
        {
            while (last < 200 && child.StandardOutput.ReadLine() is { } line) last = int.Parse(line);
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }
        Assert.Equal(200, last);

        using var store = SqliteKeyValueStore.Open(PrefsPath);
        for (var i = 0; i <= last; i++) Assert.Equal($"value{i}", store.GetString($"key{i}"));
    }

    public static TheoryData<string> DamagedFiles => ["garbage", "truncated", "another program's database", "entries of another shape"];

    private void Damage(string kind)
    {
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(PrefsPath, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray());
                break;
            case "truncated":
                using (var store = SqliteKeyValueStore.Open(PrefsPath))
                    for (var i = 0; i < 300; i++) store.SetString($"k{i}", new string('x', 200));
                SqliteConnection.ClearAllPools();
                using (var f = new FileStream(PrefsPath, FileMode.Open)) f.SetLength(f.Length / 2);
                break;
            case "another program's database":
                Execute(PrefsPath, "CREATE TABLE scores(id INTEGER PRIMARY KEY, points INTEGER)", "INSERT INTO scores(points) VALUES (42)");
                break;
            case "entries of another shape":
                Execute(PrefsPath, "CREATE TABLE entries(id INTEGER PRIMARY KEY, data BLOB)");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsMovedAsideAndKeptAndAFreshStoreStarts(string kind)
    {
        Damage(kind);
        var original = File.ReadAllBytes(PrefsPath);

        using var t = new TestHostIn(_dir);
        var store = t.Host.Engine.Store;
        store.SetString("Level", "1");
        Assert.Equal("1", store.GetString("Level"));
        Assert.False(store.HasKey("k0"));

        var aside = Directory.GetFiles(_dir, "prefs.db.damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();
        Assert.Single(aside);
        Assert.Equal(original, File.ReadAllBytes(aside[0]));
        var error = Assert.Single(t.Host.Engine.Log.Lines, l => l.Level == Hosting.LogLevel.Error);
        Assert.Contains(PrefsPath, error.Line);
        Assert.Contains(aside[0], error.Line);
        t.Dispose();
        Assert.Contains(error.Line, File.ReadAllText(Path.Combine(_dir, "chalkrun.log")));
    }

    [Fact]
    public void AnEmptyDatabaseFileIsTakenAsAFreshStore()
    {
        Execute(PrefsPath, "PRAGMA user_version = 0");
        using var t = new TestHostIn(_dir);
        t.Host.Engine.Store.SetString("a", "b");
        Assert.Empty(Directory.GetFiles(_dir, "prefs.db.damaged-*"));
        Assert.DoesNotContain(t.Host.Engine.Log.Lines, l => l.Level == Hosting.LogLevel.Error);
    }

    [Fact]
    public void AStoreThatCannotBeOpenedAtAllLeavesTheGameRunningOnMemory()
    {
        // A folder where the file should be: it can be neither opened nor moved aside.
        Directory.CreateDirectory(PrefsPath);
        Directory.CreateDirectory(PrefsPath + ".damaged-x");
        using var t = new TestHostIn(_dir);
        var store = t.Host.Engine.Store;
        store.SetString("Level", "2");
        Assert.Equal("2", store.GetString("Level"));
        Assert.Contains(t.Host.Engine.Log.Lines, l => l.Level == Hosting.LogLevel.Error && l.Line.Contains("will not be saved"));
    }

    /// <summary>A host on a given data folder, which the test class removes.</summary>
    private sealed class TestHostIn(string dir) : IDisposable
    {
        public Hosting.HeadlessHost Host { get; } =
            new(new Hosting.EngineOptions { DataDirectory = dir, LogToConsole = false, Seed = 1 });

        public void Dispose() => Host.Dispose();
    }
}
