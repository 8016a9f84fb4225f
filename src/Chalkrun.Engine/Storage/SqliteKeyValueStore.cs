using System.Security.Cryptography;
using System.Text;
using Chalkrun.Engine.Hosting;
using Microsoft.Data.Sqlite;

namespace Chalkrun.Engine.Storage;

/// <summary>
/// The key-value store in an SQLite file, table <c>entries(name TEXT PRIMARY KEY, value TEXT NOT NULL)</c>.
/// Each set is its own committed transaction in write-ahead-log mode, so a process killed right after a
/// set loses nothing.
/// <para>Opening first looks at the file without changing it. A damaged file (an integrity check that
/// also sees broken indexes) is kept aside byte for byte and what can still be read from it goes into a
/// fresh store; another program's database is kept aside untouched. A file that cannot be used for
/// another reason (a full disk, a read-only folder, no permission) is not damage: it is left where it is
/// and <see cref="StoreUnavailableException"/> says why.</para>
/// <para>Beside each entry a check value (table <c>checks</c>) is written in the same transaction: an entry
/// whose name or value changed by even one character after it was written is damage too, found when the
/// store is opened. A store from before the checks has none; it opens as it is and gets them. The caller
/// may also judge each entry (a value that does not read as its kind is damage).</para>
/// <para>A set that cannot be saved (the disk filled up during the run) is kept in memory, so the game
/// reads back what it set; <see cref="Warning"/> says progress is not being saved, and the next set that
/// can be saved saves those too.</para>
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>The table as it is created; a file whose table differs is not ours.</summary>
    internal const string TableDefinition = "entries(name TEXT PRIMARY KEY, value TEXT NOT NULL)";

    /// <summary>The check value of each entry, by name; created after the entries table, which stays at page 2.</summary>
    internal const string CheckTableDefinition = "checks(name TEXT PRIMARY KEY, sum TEXT NOT NULL)";
    private const string SetCheckSql = "INSERT INTO checks(name, sum) VALUES ($name, $value) ON CONFLICT(name) DO UPDATE SET sum = excluded.sum";
    private const string AddCheckSql = "INSERT INTO checks(name, sum) VALUES ($name, $value) ON CONFLICT(name) DO NOTHING";

    private const string SetSql = "INSERT INTO entries(name, value) VALUES ($name, $value) ON CONFLICT(name) DO UPDATE SET value = excluded.value";
    private const string AddSql = "INSERT INTO entries(name, value) VALUES ($name, $value) ON CONFLICT(name) DO NOTHING";

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _get;
    private readonly SqliteCommand _set;
    private readonly SqliteCommand _add;
    private readonly SqliteCommand _has;
    private readonly SqliteCommand _setCheck;
    private readonly SqliteCommand _addCheck;
    private readonly EngineLog? _log;

    /// <summary>Entries set but not saved yet; reads see them first.</summary>
    private readonly Dictionary<string, Unsaved> _unsaved = new(StringComparer.Ordinal);

    private readonly record struct Unsaved(string Value, bool OnlyIfMissing);

    /// <summary>What the file holds, read whole at the first read and then changed only by this store's own
    /// writes once they have gone to the file: the game reads its settings every frame, and a query each time
    /// costs more than the frame can spare. Null until read (or while the file cannot be read).</summary>
    private Dictionary<string, string>? _saved;

    private SqliteKeyValueStore(SqliteConnection connection, EngineLog? log)
    {
        _connection = connection;
        _log = log;
        _get = Prepare("SELECT value FROM entries WHERE name = $name");
        _set = Prepare(SetSql);
        _add = Prepare(AddSql);
        _has = Prepare("SELECT 1 FROM entries WHERE name = $name");
        _setCheck = Prepare(SetCheckSql);
        _addCheck = Prepare(AddCheckSql);
    }

    /// <summary>The check value kept beside an entry: the first 8 bytes of SHA-256 over its name and value.</summary>
    internal static string CheckOf(string name, string value) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + name + value)), 0, 8);

    public string FilePath => _connection.DataSource;

    /// <summary>Why what is set now is not being saved ("Progress will not be saved: the disk is full.");
    /// null while every set is saved.</summary>
    public string? Warning { get; private set; }

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; a damaged file or another program's
    /// database is replaced by a fresh store first (see the class remarks).</summary>
    /// <remarks><paramref name="isSound"/> judges whether a stored entry (name, value) reads as its kind; an entry it rejects is damage.</remarks>
    /// <exception cref="StoreUnavailableException">The file cannot be used now; it was left as it was.</exception>
    public static SqliteKeyValueStore Open(string path, EngineLog? log = null, Func<string, string, bool>? isSound = null)
    {
        path = Path.GetFullPath(path);
        FinishReplacement(path);
        var kind = RegularFile.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new StoreUnavailableException($"{Path.GetFileName(path)} is {RegularFile.Describe(kind)}, not a file",
                $"{path} is {RegularFile.Describe(kind)}, not a store file");
        if (kind == FileKind.Regular) SetAsideLeftoverJournal(path, log);

        var look = kind == FileKind.Regular ? Look(path, isSound) : Looked.Empty;
        if (look.Verdict is Verdict.Damaged or Verdict.Foreign) return Replace(path, look, log, isSound);
        if (look.Verdict == Verdict.Empty && kind == FileKind.Regular && new FileInfo(path).Length == 0)
            log?.Warning($"The settings store {path} was an empty file (0 bytes): whatever it held before is gone, and a fresh store was started in it.");
        try
        {
            return OpenReadWrite(path, log);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The file looked right a moment ago, so this is the disk or the folder, not damage.
            throw Unavailable(path, e);
        }
    }

    /// <summary>Every entry that can be read from the store file at <paramref name="path"/>, without
    /// changing it (a damaged file gives what can still be read; another program's file nothing).</summary>
    public static List<(string Name, string Value)> ReadEntries(string path)
    {
        path = Path.GetFullPath(path);
        if (RegularFile.KindOf(path) != FileKind.Regular) return [];
        Verdict verdict;
        try
        {
            verdict = Look(path, null).Verdict;
        }
        catch (StoreUnavailableException)
        {
            verdict = Verdict.Ours; // cannot tell: read what can be read
        }
        return verdict is Verdict.Ours or Verdict.Damaged ? StoreSalvage.Read(path, null).Entries : [];
    }

    private enum Verdict { Empty, Ours, Damaged, Foreign }

    /// <summary>What a look found. <c>Bad</c>: names of entries found unsound in a readable store, not carried
    /// over. <c>WithoutLog</c>: the file alone is sound and its write-ahead log is not its own.</summary>
    private sealed record Looked(Verdict Verdict, string Why, IReadOnlySet<string> Bad, bool WithoutLog = false)
    {
        public static readonly Looked Empty = new(Verdict.Empty, "", new HashSet<string>());
    }

    private static Looked Of(Verdict verdict, string why = "") => new(verdict, why, new HashSet<string>());

    /// <summary>What the file is; when it seems damaged or foreign with a write-ahead log beside it, the file
    /// alone is looked at too: a log left from another database must not cost the file its entries.</summary>
    private static Looked Look(string path, Func<string, string, bool>? isSound)
    {
        var look = LookAt(path, isSound);
        if (look.Verdict is not (Verdict.Damaged or Verdict.Foreign) || RegularFile.KindOf(path + "-wal") != FileKind.Regular) return look;
        DirectoryInfo? work = null;
        try
        {
            work = Directory.CreateTempSubdirectory("chalkrun-look-");
            var alone = Path.Combine(work.FullName, "store.db");
            RegularFile.Check(path, 64L * 1024 * 1024);
            File.Copy(path, alone);
            var without = LookAt(alone, isSound);
            if (without.Verdict == Verdict.Ours)
                return without with { Verdict = Verdict.Damaged, Why = $"its write-ahead log {Path.GetFileName(path)}-wal does not fit it ({look.Why}); the file alone is sound", WithoutLog = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StoreUnavailableException)
        {
            // No room to look at a copy: go by what was seen.
        }
        finally
        {
            try { work?.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return look;
    }

    /// <summary>What the file is, read through a read-only connection: nothing here changes it.</summary>
    private static Looked LookAt(string path, Func<string, string, bool>? isSound)
    {
        try
        {
            // SQLite takes a file shorter than a page and without its header for an empty database.
            var header = new byte[100];
            int got;
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) got = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            if (got == 0) return Looked.Empty;
            if (got < header.Length || !header.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8))
                return Of(Verdict.Damaged, got < header.Length ? $"it is only {got} bytes long" : "it does not start as an SQLite file does");

            using var c = Connect(path, SqliteOpenMode.ReadOnly);
            // integrity_check, unlike quick_check, compares every index with its table: a store cut short
            // by a few bytes can lose its index page and still pass the quick check.
            var check = ReadColumn(c, "PRAGMA integrity_check(10)");
            if (check is not ["ok"]) return Of(Verdict.Damaged, "the integrity check says: " + string.Join("; ", check.Take(3)));

            var objects = new List<(string Type, string Name, string? Sql)>();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT type, name, sql FROM sqlite_master ORDER BY name";
                using var r = cmd.ExecuteReader();
                while (r.Read()) objects.Add((r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)));
            }
            var application = Convert.ToInt64(Scalar(c, "PRAGMA application_id"));
            var version = Convert.ToInt64(Scalar(c, "PRAGMA user_version"));
            var withChecks = objects is [("table", "checks", var checksSql), ("table", "entries", var entriesSql),
                    ("index", "sqlite_autoindex_checks_1", null), ("index", "sqlite_autoindex_entries_1", null)]
                && checksSql == "CREATE TABLE " + CheckTableDefinition && entriesSql == "CREATE TABLE " + TableDefinition;
            var ours = withChecks || objects is [("table", "entries", var sql), ("index", "sqlite_autoindex_entries_1", null)] && sql == "CREATE TABLE " + TableDefinition;
            if (!ours && (application != 0 || version != 0))
                return Of(Verdict.Foreign, $"it is another program's database (application id {application}, user version {version})");
            if (objects.Count == 0) return Looked.Empty;
            if (!ours)
            {
                var holds = objects.Where(o => !o.Name.StartsWith("sqlite_", StringComparison.Ordinal))
                    .Select(o => o.Name == "entries" && o.Type == "table" ? "a table entries of another shape" : $"{o.Type} {o.Name}");
                return Of(Verdict.Foreign, $"it is another program's database (it holds {string.Join(", ", holds)})");
            }

            var bad = new HashSet<string>(StringComparer.Ordinal);
            var why = new List<string>();
            // Our tables with another header: a flipped bit there, not another program (which would not make our tables).
            if (application != 0 || version != 0) why.Add($"its header says application id {application}, user version {version}, where a store has 0 and 0");
            var entries = ReadPairs(c, "SELECT name, value FROM entries");
            if (withChecks)
            {
                var sums = ReadPairs(c, "SELECT name, sum FROM checks").ToDictionary(p => p.Name, p => p.Value, StringComparer.Ordinal);
                var changed = entries.Where(e => !sums.TryGetValue(e.Name, out var sum) || sum != CheckOf(e.Name, e.Value)).Select(e => e.Name).ToList();
                var lost = sums.Keys.Except(entries.Select(e => e.Name), StringComparer.Ordinal).Count();
                bad.UnionWith(changed);
                if (changed.Count > 0) why.Add($"{changed.Count} entries do not match their check values");
                if (lost > 0) why.Add($"{lost} entries checked in are missing");
            }
            if (isSound is not null)
            {
                var unsound = entries.Where(e => !bad.Contains(e.Name) && !isSound(e.Name, e.Value)).Select(e => e.Name).ToList();
                bad.UnionWith(unsound);
                if (unsound.Count > 0) why.Add($"{unsound.Count} entries do not read as their kind");
            }
            return why.Count == 0 ? Of(Verdict.Ours) : new Looked(Verdict.Damaged, string.Join("; ", why), bad);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return Of(Verdict.Damaged, e.Message);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw Unavailable(path, e);
        }
    }

    /// <summary>SQLite's own verdicts on a file's content; every other failure is the disk's or the folder's.</summary>
    internal static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 /* CORRUPT */ or 26 /* NOTADB */;

    /// <summary>A rollback journal has no place beside a store in write-ahead-log mode (and garbage is no
    /// journal at all): left there it makes SQLite take the store for read-only for good. It is kept aside.</summary>
    private static void SetAsideLeftoverJournal(string path, EngineLog? log)
    {
        var journal = path + "-journal";
        if (RegularFile.KindOf(journal) != FileKind.Regular) return;
        try
        {
            var head = new byte[20];
            int got;
            using (var f = new FileStream(journal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) got = f.ReadAtLeast(head, 8, throwOnEndOfStream: false);
            var isJournal = got >= 8 && head.AsSpan(0, 8).SequenceEqual(new byte[] { 0xd9, 0xd5, 0x05, 0xf9, 0x20, 0xa1, 0x63, 0xd7 });
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) got = f.ReadAtLeast(head, 20, throwOnEndOfStream: false);
            var walMode = got >= 20 && head[18] == 2 && head[19] == 2;
            // A real journal of a store not yet in write-ahead-log mode is SQLite's to roll back.
            if (isJournal && !walMode) return;
            var aside = AsideName(journal);
            File.Move(journal, aside);
            log?.Warning($"The settings store {path} had a leftover journal {Path.GetFileName(journal)} that is not its own; it was kept as {aside} and the store is used without it.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is: SQLite says what it makes of it.
        }
    }

    /// <summary>Builds the fresh store beside the file first, and moves anything only once it is ready:
    /// a failure on the way leaves the old file where it was.</summary>
    private static SqliteKeyValueStore Replace(string path, Looked look, EngineLog? log, Func<string, string, bool>? isSound)
    {
        var (verdict, why) = (look.Verdict, look.Why);
        var salvage = verdict == Verdict.Damaged ? StoreSalvage.Read(path, isSound, look.WithoutLog) : StoreSalvage.Result.Nothing;
        if (look.Bad.Count > 0)
            salvage = salvage with { Entries = salvage.Entries.Where(e => !look.Bad.Contains(e.Name)).ToList(), Unreadable = salvage.Unreadable + look.Bad.Count };
        var fresh = path + ".new";
        string? aside = null;
        try
        {
            DeleteStoreFiles(fresh);
            using (var store = OpenReadWrite(fresh, null)) store.Insert(salvage.Entries);
            aside = MoveAside(path);
            MoveStoreFiles(fresh, path);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Once the old file is aside, the fresh one is all there is: the next start puts it in place.
            if (aside is null) TryDeleteStoreFiles(fresh);
            var what = verdict == Verdict.Damaged ? "is damaged" : "is not this game's store";
            throw Unavailable(path, e, $"it {what} ({why}) and could not be replaced");
        }

        SqliteKeyValueStore opened;
        try
        {
            opened = OpenReadWrite(path, log);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw Unavailable(path, e);
        }
        if (verdict == Verdict.Damaged)
        {
            var unread = salvage.Unreadable > 0 ? $"; {salvage.Unreadable} of its rows or regions could not be read or were unsound" : "";
            log?.Error($"The settings store {path} is damaged ({why}). It was kept as {aside}, and the {salvage.Entries.Count} " +
                       $"entries that could still be read from it were carried into a fresh store{unread}.");
        }
        else
            log?.Error($"The settings store {path} is not this game's: {why}. It was kept as {aside}, unchanged, and a fresh store was started.");
        return opened;
    }

    /// <summary>A replacement cut short after the old file was moved aside: the ready one takes its place.</summary>
    private static void FinishReplacement(string path)
    {
        var fresh = path + ".new";
        if (RegularFile.KindOf(path) != FileKind.Missing || RegularFile.KindOf(fresh) != FileKind.Regular) return;
        try
        {
            if (Look(fresh, null).Verdict == Verdict.Ours) MoveStoreFiles(fresh, path);
        }
        catch (Exception e) when (e is StoreUnavailableException or IOException or UnauthorizedAccessException)
        {
            // Left for the next start; this one opens as it can.
        }
    }

    private static SqliteKeyValueStore OpenReadWrite(string path, EngineLog? log)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            Exec(connection, "PRAGMA journal_mode=WAL");
            Exec(connection, "PRAGMA synchronous=NORMAL");
            Exec(connection, "CREATE TABLE IF NOT EXISTS " + TableDefinition);
            AddChecks(connection);
            // A write now, so a full disk or a read-only file is found at the start and not at the first
            // reward. It changes nothing we read: the version stays 0.
            Exec(connection, "PRAGMA user_version = 0");
            return new SqliteKeyValueStore(connection, log);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>A store from before the checks gets their table and one for each entry, in one transaction: a
    /// table without them would make every entry look changed. The entries were judged sound first.</summary>
    private static void AddChecks(SqliteConnection connection)
    {
        using var tx = connection.BeginTransaction();
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "CREATE TABLE IF NOT EXISTS " + CheckTableDefinition;
        cmd.ExecuteNonQuery();
        var unchecked_ = new List<(string Name, string Value)>();
        cmd.CommandText = "SELECT name, value FROM entries WHERE name NOT IN (SELECT name FROM checks)";
        using (var r = cmd.ExecuteReader())
            while (r.Read()) unchecked_.Add((r.GetValue(0) as string ?? "", r.GetValue(1) as string ?? ""));
        cmd.CommandText = SetCheckSql;
        var name = cmd.Parameters.Add("$name", SqliteType.Text);
        var sum = cmd.Parameters.Add("$value", SqliteType.Text);
        foreach (var (n, v) in unchecked_)
        {
            name.Value = n;
            sum.Value = CheckOf(n, v);
            cmd.ExecuteNonQuery();
        }
        cmd.Parameters.Clear();
        tx.Commit();
    }

    private static List<(string Name, string Value)> ReadPairs(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var pairs = new List<(string, string)>();
        while (r.Read()) pairs.Add((r.GetValue(0) as string ?? "", r.GetValue(1) as string ?? ""));
        return pairs;
    }

    internal static SqliteConnection Connect(string dataSource, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static StoreUnavailableException Unavailable(string path, Exception e, string? what = null)
    {
        var detail = what is null ? e.Message : $"{what}: {e.Message}";
        return new StoreUnavailableException(ReasonFor(path, e), $"{path}: {detail.TrimEnd('.')}", e);
    }

    /// <summary>A few words for the player. SQLite's codes do not always tell a full disk or a read-only
    /// folder from other failures, so the folder is looked at too.</summary>
    private static string ReasonFor(string path, Exception e)
    {
        if (e is StoreUnavailableException u) return u.Reason;
        var folder = Path.GetDirectoryName(path)!;
        try
        {
            if (new DriveInfo(folder).AvailableFreeSpace < 64 * 1024) return "the disk is full";
        }
        catch (Exception d) when (d is IOException or UnauthorizedAccessException or ArgumentException) { }
        if (DataFolder.ProblemWith(folder, writable: true) is not null) return "the data folder cannot be written";
        return e switch
        {
            SqliteException { SqliteErrorCode: 13 } or IOException { HResult: 28 } => "the disk is full",
            SqliteException { SqliteErrorCode: 8 } or IOException { HResult: 30 } => "the store is read-only",
            SqliteException { SqliteErrorCode: 3 or 23 } or IOException { HResult: 13 } or UnauthorizedAccessException
                => "there is no permission to use the store",
            SqliteException { SqliteErrorCode: 5 or 6 } => "another program is using the store",
            SqliteException { SqliteErrorCode: 10 } => "the disk reported an error",
            _ => "the store cannot be used",
        };
    }

    private static string AsideName(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        return aside;
    }

    private static string MoveAside(string path)
    {
        var aside = AsideName(path);
        File.Move(path, aside);
        // The write-ahead log and its index belong to the damaged file; keep them beside it.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    private static void MoveStoreFiles(string from, string to)
    {
        foreach (var suffix in new[] { "-wal", "-shm" }) File.Delete(to + suffix);
        File.Move(from, to);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(from + suffix)) File.Move(from + suffix, to + suffix);
    }

    private static void DeleteStoreFiles(string path)
    {
        foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(path + suffix);
    }

    private static void TryDeleteStoreFiles(string path)
    {
        try { DeleteStoreFiles(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public string GetString(string name)
    {
        if (_unsaved.Count > 0 && _unsaved.TryGetValue(name, out var u)) return u.Value;
        if (Saved() is { } saved) return saved.GetValueOrDefault(name, "");
        try
        {
            _get.Parameters["$name"].Value = name;
            return _get.ExecuteScalar() as string ?? "";
        }
        catch (SqliteException e)
        {
            Failed("read", e);
            return "";
        }
    }

    public bool HasKey(string name)
    {
        if (_unsaved.Count > 0 && _unsaved.ContainsKey(name)) return true;
        if (Saved() is { } saved) return saved.ContainsKey(name);
        try
        {
            _has.Parameters["$name"].Value = name;
            return _has.ExecuteScalar() is not null;
        }
        catch (SqliteException e)
        {
            Failed("read", e);
            return false;
        }
    }

    /// <summary>The file's entries, read once; null when they cannot be read (each read then asks the file).</summary>
    private Dictionary<string, string>? Saved()
    {
        if (_saved is not null) return _saved;
        try
        {
            var saved = new Dictionary<string, string>(StringComparer.Ordinal);
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT name, value FROM entries";
            using var reader = cmd.ExecuteReader();
            // As a single read gives them: a value that is not text reads as the empty text.
            while (reader.Read())
                if (reader.GetValue(0) is string name) saved[name] = reader.GetValue(1) as string ?? "";
            return _saved = saved;
        }
        catch (SqliteException e)
        {
            Failed("read", e);
            return null;
        }
    }

    /// <summary>Brings the copy of the file's entries up to what a committed write put there.</summary>
    private void Saw(string name, string value, bool onlyIfMissing)
    {
        if (_saved is null) return;
        if (onlyIfMissing) _saved.TryAdd(name, value);
        else _saved[name] = value;
    }

    public void SetString(string name, string value)
    {
        // The entry and its check value in one transaction, like every other write.
        _unsaved[name] = new Unsaved(value, false);
        SaveUnsaved();
    }

    public void SetMissing(IReadOnlyList<(string Name, string Value)> entries)
    {
        var added = false;
        foreach (var (name, value) in entries)
        {
            if (HasKey(name)) continue;
            _unsaved[name] = new Unsaved(value, true);
            added = true;
        }
        if (added) SaveUnsaved();
    }

    public void SetAll(IReadOnlyList<(string Name, string Value)> entries)
    {
        foreach (var (name, value) in entries) _unsaved[name] = new Unsaved(value, false);
        if (entries.Count > 0) SaveUnsaved();
    }

    /// <summary>Writes every unsaved entry in one transaction; on success the warning ends.</summary>
    private void SaveUnsaved()
    {
        try
        {
            using (var tx = _connection.BeginTransaction())
            {
                foreach (var (name, u) in _unsaved)
                {
                    Run(u.OnlyIfMissing ? _add : _set, name, u.Value, tx);
                    Run(u.OnlyIfMissing ? _addCheck : _setCheck, name, CheckOf(name, u.Value), tx);
                }
                tx.Commit();
            }
            foreach (var (name, u) in _unsaved) Saw(name, u.Value, u.OnlyIfMissing);
            _unsaved.Clear();
            if (Warning is not null)
            {
                Warning = null;
                _log?.Info($"The settings store {FilePath} saves again; everything set meanwhile is saved.");
            }
        }
        catch (SqliteException e)
        {
            Failed("save", e);
        }
        finally
        {
            _set.Transaction = _add.Transaction = _setCheck.Transaction = _addCheck.Transaction = null;
        }
    }

    /// <summary>Entries for a store just made: all in one transaction.</summary>
    private void Insert(IReadOnlyList<(string Name, string Value)> entries)
    {
        if (entries.Count == 0) return;
        using var tx = _connection.BeginTransaction();
        foreach (var (name, value) in entries)
        {
            Run(_set, name, value, tx);
            Run(_setCheck, name, CheckOf(name, value), tx);
        }
        tx.Commit();
        _set.Transaction = _setCheck.Transaction = null;
        foreach (var (name, value) in entries) Saw(name, value, onlyIfMissing: false);
    }

    private static void Run(SqliteCommand command, string name, string value, SqliteTransaction? tx)
    {
        command.Transaction = tx;
        command.Parameters["$name"].Value = name;
        command.Parameters["$value"].Value = value;
        command.ExecuteNonQuery();
    }

    private void Failed(string what, SqliteException e)
    {
        // A full disk or a lost file must not end the game: it goes on, and says once that it is not saving.
        var first = Warning is null;
        Warning = $"Progress will not be saved: {Unavailable(FilePath, e).Reason}.";
        if (first)
            _log?.Error($"The settings store {FilePath} could not {what} ({e.Message}). What is set from now on is kept in memory " +
                        "for this run and saved as soon as the store can write again.");
    }

    /// <summary>Every entry, for tools and tests.</summary>
    public List<(string Name, string Value)> ReadAll()
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var cmd = _connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name, value FROM entries ORDER BY name";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) all[reader.GetString(0)] = reader.GetString(1);
        }
        foreach (var (name, u) in _unsaved) all[name] = u.Value;
        return all.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => (e.Key, e.Value)).ToList();
    }

    private SqliteCommand Prepare(string sql)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        if (sql.Contains("$name")) cmd.Parameters.Add("$name", SqliteType.Text);
        if (sql.Contains("$value")) cmd.Parameters.Add("$value", SqliteType.Text);
        cmd.Prepare();
        return cmd;
    }

    internal static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static List<string> ReadColumn(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        using var reader = cmd.ExecuteReader();
        var values = new List<string>();
        while (reader.Read()) values.Add(reader.GetString(0));
        return values;
    }

    public void Dispose()
    {
        if (_unsaved.Count > 0)
        {
            SaveUnsaved();
            if (_unsaved.Count > 0)
                _log?.Error($"The settings store {FilePath}: {_unsaved.Count} entries set in this run could not be saved.");
        }
        _get.Dispose();
        _set.Dispose();
        _add.Dispose();
        _has.Dispose();
        _setCheck.Dispose();
        _addCheck.Dispose();
        _connection.Dispose();
    }
}
