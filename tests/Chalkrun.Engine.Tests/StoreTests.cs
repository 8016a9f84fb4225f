using System.Diagnostics;
using Chalkrun.Engine.Storage;
using Chalkrun.Testing;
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
        var last = RunUntilKilled(Program.WriteUntilKilled, 200);

        using var store = SqliteKeyValueStore.Open(PrefsPath);
        for (var i = 0; i <= last; i++) Assert.Equal($"value{i}", store.GetString($"key{i}"));
    }

    /// <summary>Runs this assembly as a writer of the store, kills it once it has told <paramref name="until"/>
    /// writes done, and gives the last one it told.</summary>
    private int RunUntilKilled(string mode, int until)
    {
        var assembly = typeof(Program).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", assembly, mode, PrefsPath }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var last = -1;
        try
        {
            while (last < until && child.StandardOutput.ReadLine() is { } line) last = int.Parse(line);
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }
        Assert.Equal(until, last);
        return last;
    }

    // ---- damaged stores: noticed, kept byte for byte, and what can still be read carried over ----

    private static List<(string Name, string Value)> Entries(int count, int valueLength = 40) =>
        Enumerable.Range(0, count).Select(i => ($"key{i:D3}", $"{i:D3}" + new string((char)('a' + i % 26), valueLength - 3))).ToList();

    private static void MakeStore(string path, IEnumerable<(string Name, string Value)> entries)
    {
        using var store = SqliteKeyValueStore.Open(path);
        foreach (var (name, value) in entries) store.SetString(name, value);
    }

    /// <summary>The entries whose whole stored row is still in the bytes (a row keeps its name and value
    /// side by side), found without SQLite: what a reader could still get back.</summary>
    private static List<(string Name, string Value)> StillInBytes(byte[] bytes, IEnumerable<(string Name, string Value)> entries) =>
        entries.Where(e => bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(e.Name + e.Value)) >= 0).ToList();

    private const int Page = 4096;

    /// <summary>How each store is made and damaged: its entries, then what is done to the file.</summary>
    public static TheoryData<string, int, bool> DamagedStores => new()
    {
        // kind, entries, every entry must survive
        { "cut by its last byte", 10, true },
        { "cut by its last 35 bytes", 10, true },
        { "cut by its whole last page (the index)", 10, true },
        { "cut inside its table page", 10, false },
        { "cut to half", 300, false },
        { "index page zeroed", 10, true },
        { "first page overwritten with garbage", 10, true },
        { "first page overwritten with garbage", 300, true },
        { "a table page overwritten with garbage", 300, false },
        { "garbage from the first byte", 0, false },
    };

    private static void Damage(string path, string kind, List<(string Name, string Value)> entries)
    {
        var noise = new Random(5);
        byte[] Garbage(int n)
        {
            var b = new byte[n];
            noise.NextBytes(b);
            return b;
        }
        void Overwrite(long at, byte[] with)
        {
            using var f = new FileStream(path, FileMode.Open);
            f.Position = at;
            f.Write(with);
        }
        void Cut(long length)
        {
            using var f = new FileStream(path, FileMode.Open);
            f.SetLength(length);
        }
        var size = File.Exists(path) ? new FileInfo(path).Length : 0;
        switch (kind)
        {
            case "cut by its last byte": Cut(size - 1); break;
            case "cut by its last 35 bytes": Cut(size - 35); break;
            case "cut by its whole last page (the index)": Cut(size - Page); break;
            case "cut inside its table page": Cut(Page + 3000); break;
            case "cut to half": Cut(size / 2); break;
            case "index page zeroed": Overwrite(2 * Page, new byte[Page]); break;
            case "first page overwritten with garbage": Overwrite(0, Garbage(Page)); break;
            case "a table page overwritten with garbage":
            {
                var middle = entries[entries.Count / 2];
                var at = File.ReadAllBytes(path).AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(middle.Name + middle.Value));
                Overwrite(at / Page * Page, Garbage(Page));
                break;
            }
            case "garbage from the first byte": File.WriteAllBytes(path, Garbage(5000)); break;
        }
    }

    private string[] KeptAside() =>
        Directory.GetFiles(_dir, "prefs.db.damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void ADamagedStoreIsKeptAsideAndEveryEntryThatCanStillBeReadIsCarriedOver(string kind, int count, bool all)
    {
        var entries = Entries(count, count > 100 ? 200 : 40);
        if (count > 0) MakeStore(PrefsPath, entries);
        Damage(PrefsPath, kind, entries);
        var damaged = File.ReadAllBytes(PrefsPath);
        var surviving = StillInBytes(damaged, entries);
        if (all) Assert.Equal(entries.Count, surviving.Count);

        using var t = new TestHostIn(_dir);
        var store = (SqliteKeyValueStore)t.Host.Engine.Store;

        Assert.Equal(surviving.OrderBy(e => e.Name), store.ReadAll());
        var aside = Assert.Single(KeptAside());
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var error = Assert.Single(t.Host.Engine.Log.Lines, l => l.Level == Hosting.LogLevel.Error).Line;
        Assert.Contains($"{PrefsPath} is damaged", error);
        Assert.Contains(aside, error);
        Assert.Contains($"the {surviving.Count} entries that could still be read", error);
        Assert.Null(t.Host.Engine.StoreWarning);
        store.SetString("new", "value");
        Assert.Equal("value", store.GetString("new"));
    }

    [Fact]
    public void ANameWrittenTwiceThroughABrokenIndexKeepsItsValueFromBeforeTheDamage()
    {
        // A store from before the check values, whose last page is the entries' index.
        Execute(PrefsPath, "CREATE TABLE entries(name TEXT PRIMARY KEY, value TEXT NOT NULL)",
            "INSERT INTO entries VALUES ('Level', '37')", "INSERT INTO entries VALUES ('TotalCoin', '500')");
        Damage(PrefsPath, "cut by its last 35 bytes", []);
        // What a writer that did not notice the broken index leaves: a second row under the same name.
        Execute(PrefsPath, "INSERT INTO entries(name, value) VALUES ('Level', '1') ON CONFLICT(name) DO UPDATE SET value = excluded.value");
        using (var c = new SqliteConnection($"Data Source={PrefsPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM entries NOT INDEXED WHERE name = 'Level'";
            Assert.Equal(2L, cmd.ExecuteScalar());
        }

        using var t = new TestHostIn(_dir);

        Assert.Equal([("Level", "37"), ("TotalCoin", "500")], ((SqliteKeyValueStore)t.Host.Engine.Store).ReadAll());
    }

    /// <summary>Databases that are not this game's store, each with what makes it so.</summary>
    public static TheoryData<string, string[]> OtherProgramsFiles => new()
    {
        { "a table of its own", ["CREATE TABLE scores(id INTEGER PRIMARY KEY, points INTEGER)", "INSERT INTO scores(points) VALUES (42)"] },
        { "an entries table of another shape", ["CREATE TABLE entries(id INTEGER PRIMARY KEY, data BLOB)"] },
        { "a view named entries", ["CREATE TABLE t(name TEXT, value TEXT)", "CREATE VIEW entries AS SELECT name, value FROM t"] },
        { "our table with names that ignore case", ["CREATE TABLE entries(name TEXT PRIMARY KEY COLLATE NOCASE, value TEXT NOT NULL)"] },
        { "our table and a trigger", ["CREATE TABLE entries(name TEXT PRIMARY KEY, value TEXT NOT NULL)",
            "CREATE TABLE log(x)", "CREATE TRIGGER t AFTER INSERT ON entries BEGIN INSERT INTO log VALUES (1); END"] },
        { "an empty database with an application id", ["PRAGMA application_id = 1234"] },
    };

    [Theory]
    [MemberData(nameof(OtherProgramsFiles))]
    public void AnotherProgramsDatabaseIsRefusedBeforeAnythingChangesIt(string what, string[] statements)
    {
        Execute(PrefsPath, statements);
        var original = File.ReadAllBytes(PrefsPath);
        Assert.Equal(1, original[18]); // a rollback-journal file: a switch to the write-ahead log would show here

        using var t = new TestHostIn(_dir);
        var store = (SqliteKeyValueStore)t.Host.Engine.Store;

        var aside = Assert.Single(KeptAside());
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.False(File.Exists(aside + "-wal"), what);
        Assert.False(File.Exists(aside + "-shm"), what);
        Assert.Empty(store.ReadAll());
        var error = Assert.Single(t.Host.Engine.Log.Lines, l => l.Level == Hosting.LogLevel.Error).Line;
        Assert.Contains("is not this game's", error);
        Assert.Contains(aside, error);
    }

    [Fact]
    public void AReplacementCutShortAfterTheOldFileWasMovedAsideIsFinishedAtTheNextStart()
    {
        // A process killed between moving the damaged file aside and putting the fresh one in its place.
        MakeStore(PrefsPath + ".new", [("Level", "37")]);

        using var t = new TestHostIn(_dir);

        Assert.Equal("37", t.Host.Engine.Store.GetString("Level"));
        Assert.False(File.Exists(PrefsPath + ".new"));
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

    private static readonly List<(string Name, string Value)> Progress =
        [("Level", "c2FsdDM3bGV2ZWw="), ("TotalCoin", "c2FsdDUwMGNvaW5z"), ("IQ", "c2FsdDEyaXE=")];

    /// <summary>Damage the store once let by unseen, or took for something else: each case is done to a healthy
    /// store of three entries, and names the entries that must come through it.</summary>
    public static TheoryData<string, string[]> QuietDamage => new()
    {
        { "one character changed inside a value", ["Level", "IQ"] },
        { "one character changed inside a name", ["Level", "IQ"] },
        { "a bit flipped in the header's user version", ["Level", "TotalCoin", "IQ"] },
        { "a write-ahead log from another database", ["Level", "TotalCoin", "IQ"] },
    };

    [Theory]
    [MemberData(nameof(QuietDamage))]
    public void DamageThatOnceWentUnseenIsFoundKeptAsideAndTheRestCarriedOver(string kind, string[] kept)
    {
        MakeStore(PrefsPath, Progress);
        switch (kind)
        {
            case "one character changed inside a value":
                Execute(PrefsPath, "UPDATE entries SET value = 'c2FsdDUwMGNvaW5Z' WHERE name = 'TotalCoin'");
                break;
            case "one character changed inside a name":
                Execute(PrefsPath, "UPDATE entries SET name = 'TotalCoiN' WHERE name = 'TotalCoin'");
                break;
            case "a bit flipped in the header's user version":
            {
                using var f = new FileStream(PrefsPath, FileMode.Open);
                f.Position = 63;
                f.WriteByte(0x04);
                break;
            }
            case "a write-ahead log from another database":
            {
                // Another store's log with its last pages still in it, left beside this one.
                var other = Path.Combine(_dir, "other.db");
                using var c = new SqliteConnection($"Data Source={other};Pooling=False");
                c.Open();
                using (var cmd = c.CreateCommand())
                {
                    cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; CREATE TABLE scores(id INTEGER PRIMARY KEY, points TEXT); " +
                                      "INSERT INTO scores(points) VALUES (hex(randomblob(3000))), (hex(randomblob(3000)));";
                    cmd.ExecuteNonQuery();
                }
                File.Copy(other + "-wal", PrefsPath + "-wal");
                break;
            }
        }
        var damaged = File.ReadAllBytes(PrefsPath);

        using var t = new TestHostIn(_dir);
        var store = (SqliteKeyValueStore)t.Host.Engine.Store;

        Assert.Equal(Progress.Where(e => kept.Contains(e.Name)).OrderBy(e => e.Name, StringComparer.Ordinal), store.ReadAll());
        var aside = Assert.Single(KeptAside());
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var error = Assert.Single(t.Host.Engine.Log.Lines, l => l.Level == Hosting.LogLevel.Error).Line;
        Assert.Contains($"{PrefsPath} is damaged", error);
        Assert.Contains($"the {kept.Length} entries that could still be read", error);
        Assert.Null(t.Host.Engine.StoreWarning);
    }

    [Fact]
    public void AnEntryTheCallerJudgesUnsoundIsDamageEvenInAStoreFromBeforeTheCheckValues()
    {
        Execute(PrefsPath, "CREATE TABLE entries(name TEXT PRIMARY KEY, value TEXT NOT NULL)",
            "INSERT INTO entries VALUES ('Level', '37')", "INSERT INTO entries VALUES ('TotalCoin', 'not a number')");

        using (var store = SqliteKeyValueStore.Open(PrefsPath, isSound: (name, value) => int.TryParse(value, out _)))
            Assert.Equal([("Level", "37")], store.ReadAll());
        Assert.Single(KeptAside());

        // The store it was carried into has its check values now, and opens as it is.
        Execute(PrefsPath, "UPDATE entries SET value = '38' WHERE name = 'Level'");
        using (var again = SqliteKeyValueStore.Open(PrefsPath))
            Assert.Empty(again.ReadAll());
        Assert.Equal(2, KeptAside().Length);
    }

    [Fact]
    public void ALeftoverJournalIsSetAsideAndTheStoreSavesAsBefore()
    {
        MakeStore(PrefsPath, Progress);
        var garbage = new byte[3000];
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(PrefsPath + "-journal", garbage);

        using var t = new TestHostIn(_dir);
        var store = (SqliteKeyValueStore)t.Host.Engine.Store;
        store.SetString("Level", "38");

        Assert.Null(t.Host.Engine.StoreWarning);
        Assert.Equal("38", store.GetString("Level"));
        Assert.Equal(3, store.ReadAll().Count);
        Assert.Empty(KeptAside());
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.db-journal.damaged-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        var warning = Assert.Single(t.Host.Engine.Log.Lines, l => l.Level == Hosting.LogLevel.Warning).Line;
        Assert.Contains("leftover journal", warning);
        Assert.DoesNotContain(t.Host.Engine.Log.Lines, l => l.Level == Hosting.LogLevel.Error);
    }

    [Fact]
    public void AZeroLengthStoreStartsAfreshAndSaysSo()
    {
        File.WriteAllBytes(PrefsPath, []);
        using var t = new TestHostIn(_dir);
        t.Host.Engine.Store.SetString("a", "b");
        var warning = Assert.Single(t.Host.Engine.Log.Lines, l => l.Level == Hosting.LogLevel.Warning).Line;
        Assert.Contains($"{PrefsPath} was an empty file (0 bytes)", warning);
    }

    // ---- a store that cannot be used now: left as it is, the run plays on memory and says so ----

    [Theory]
    [InlineData("a folder", "prefs.db is a folder, not a file")]
    [InlineData("a FIFO", "prefs.db is a FIFO (named pipe), not a file")]
    public void APrefsFileThatIsNotAFileSaysWhatIsWrongAndTheGameRunsOnMemory(string what, string message)
    {
        if (what == "a folder") Directory.CreateDirectory(PrefsPath);
        else
        {
            using var mkfifo = Process.Start("mkfifo", PrefsPath)!;
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        Directory.CreateDirectory(PrefsPath + ".damaged-x");

        using var t = new TestHostIn(_dir);
        var store = t.Host.Engine.Store;
        store.SetString("Level", "2");

        Assert.Equal("2", store.GetString("Level"));
        Assert.Equal($"Progress will not be saved: {message}.", t.Host.Engine.StoreWarning);
        var error = Assert.Single(t.Host.Engine.Log.Lines, l => l.Level == Hosting.LogLevel.Error).Line;
        Assert.Contains(message, error);
        Assert.Contains("will not be saved", error);
        Assert.DoesNotContain("Could not find file", error);
        Assert.Empty(KeptAside());
        Assert.Equal(what == "a folder", Directory.Exists(PrefsPath));
    }

    /// <summary>What keeps a store from being opened, made for real on a small disk.</summary>
    public static TheoryData<string, string> UnusableAtStart => new()
    {
        { "the disk is full", "the disk is full" },
        { "the folder is read-only", "the data folder cannot be written" },
    };

    [TinyDiskTheory]
    [MemberData(nameof(UnusableAtStart))]
    public void AStoreThatCannotBeWrittenAtStartIsLeftWhereItIsAndUsedAgainAtTheNextStart(string condition, string reason)
    {
        using var disk = new TinyDisk();
        var prefs = Path.Combine(disk.Path, "prefs.db");
        MakeStore(prefs, [("Level", "37"), ("TotalCoin", "500")]);
        var original = File.ReadAllBytes(prefs);
        if (condition == "the disk is full") disk.Fill();
        else disk.MakeReadOnly();

        using (var t = new TestHostIn(disk.Path))
        {
            var store = t.Host.Engine.Store;
            Assert.IsType<MemoryKeyValueStore>(store);
            // The run goes on from the progress it had, and says nothing will be kept.
            Assert.Equal("37", store.GetString("Level"));
            store.SetString("Level", "38");
            Assert.Equal("38", store.GetString("Level"));
            Assert.Equal($"Progress will not be saved: {reason}.", t.Host.Engine.StoreWarning);
            Assert.Contains(t.Host.Engine.Log.Lines, l => l.Level == Hosting.LogLevel.Error && l.Line.Contains("will not be saved")
                                                         && l.Line.Contains("used again at the next start"));
        }

        Assert.Equal(original, File.ReadAllBytes(prefs));
        Assert.DoesNotContain(disk.Files().Keys, f => f.Contains("damaged"));
        if (condition == "the disk is full") disk.Free();
        else disk.MakeWritable();
        using (var next = new TestHostIn(disk.Path))
        {
            Assert.IsType<SqliteKeyValueStore>(next.Host.Engine.Store);
            Assert.Equal("37", next.Host.Engine.Store.GetString("Level"));
            Assert.Equal("500", next.Host.Engine.Store.GetString("TotalCoin"));
            Assert.Null(next.Host.Engine.StoreWarning);
        }
    }

    [TinyDiskFact]
    public void SetsWhileTheDiskIsFullAreKeptForTheRunAndSavedOnceThereIsRoomAgain()
    {
        using var disk = new TinyDisk();
        using (var t = new TestHostIn(disk.Path))
        {
            var store = t.Host.Engine.Store;
            store.SetString("Level", "1");
            disk.Fill();
            // Values long enough that the write-ahead log must grow.
            foreach (var i in Enumerable.Range(0, 40)) store.SetString($"k{i}", new string('x', 2000));
            Assert.Equal("Progress will not be saved: the disk is full.", t.Host.Engine.StoreWarning);
            Assert.Equal(new string('x', 2000), store.GetString("k39"));
            Assert.True(store.HasKey("k0"));
            Assert.Single(t.Host.Engine.Log.Lines, l => l.Level == Hosting.LogLevel.Error);

            disk.Free();
            store.SetString("Level", "2");
            Assert.Null(t.Host.Engine.StoreWarning);
            Assert.Contains(t.Host.Engine.Log.Lines, l => l.Line.Contains("saves again"));
        }
        using var next = new TestHostIn(disk.Path);
        Assert.Equal("2", next.Host.Engine.Store.GetString("Level"));
        Assert.Equal(new string('x', 2000), next.Host.Engine.Store.GetString("k39"));
    }

    // ---- several entries at once ----

    [Fact]
    public void SetMissingAddsOnlyTheNamesThatAreNotThereYet()
    {
        using var t = new TestHostIn(_dir);
        var store = t.Host.Engine.Store;
        store.SetString("TotalCoin", "500");

        store.SetMissing([("Level", "1"), ("TotalCoin", "0"), ("LastRewardedLeague", "-1")]);

        Assert.Equal("1", store.GetString("Level"));
        Assert.Equal("500", store.GetString("TotalCoin"));
        Assert.Equal("-1", store.GetString("LastRewardedLeague"));
    }

    [Fact]
    public void EntriesSetTogetherSurviveAKilledProcessAllOrNone()
    {
        var last = RunUntilKilled(Program.SetGroupsUntilKilled, 100);

        using var store = SqliteKeyValueStore.Open(PrefsPath);
        var names = store.ReadAll().Select(e => e.Name).ToHashSet();
        for (var i = 0; names.Contains($"g{i}a"); i++)
            Assert.True(names.Contains($"g{i}b") && names.Contains($"g{i}c") && names.Contains($"g{i}d"), $"group {i} was cut");
        Assert.All(Enumerable.Range(0, last + 1), i => Assert.Contains($"g{i}d", names));
        Assert.Equal(0, names.Count % 4);
    }

    /// <summary>A host on a given data folder, which the test class removes.</summary>
    private sealed class TestHostIn(string dir) : IDisposable
    {
        public Hosting.HeadlessHost Host { get; } =
            new(new Hosting.EngineOptions { DataDirectory = dir, LogToConsole = false, Seed = 1 });

        public void Dispose() => Host.Dispose();
    }
}
