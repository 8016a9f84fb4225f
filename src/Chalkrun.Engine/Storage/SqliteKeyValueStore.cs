using Chalkrun.Engine.Hosting;
using Microsoft.Data.Sqlite;

namespace Chalkrun.Engine.Storage;

/// <summary>
/// The key-value store in an SQLite file, table <c>entries(name TEXT PRIMARY KEY, value TEXT NOT NULL)</c>.
/// Each set is its own committed transaction in write-ahead-log mode, so a process killed right after a
/// set loses nothing. A file that is not a readable store is moved aside (kept) and a fresh store starts.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _get;
    private readonly SqliteCommand _set;
    private readonly SqliteCommand _has;
    private readonly EngineLog? _log;

    private SqliteKeyValueStore(SqliteConnection connection, EngineLog? log)
    {
        _connection = connection;
        _log = log;
        _get = Prepare("SELECT value FROM entries WHERE name = $name");
        _set = Prepare("INSERT INTO entries(name, value) VALUES ($name, $value) ON CONFLICT(name) DO UPDATE SET value = excluded.value");
        _has = Prepare("SELECT 1 FROM entries WHERE name = $name");
    }

    public string FilePath => _connection.DataSource;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; a damaged file is moved aside first.</summary>
    public static SqliteKeyValueStore Open(string path, EngineLog? log = null)
    {
        try
        {
            return OpenChecked(path, log);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            var aside = MoveAside(path);
            log?.Error($"The settings store {path} could not be read ({e.Message}); it was kept as {aside} and a fresh store was started.");
            return OpenChecked(path, log);
        }
    }

    private static SqliteKeyValueStore OpenChecked(string path, EngineLog? log)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            // Only reads until the file is known to be ours: a file that is moved aside must be kept as it was.
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") throw new InvalidDataException($"integrity check said: {verdict}");
            }
            CheckIsStore(connection);
            Exec(connection, "PRAGMA journal_mode=WAL");
            Exec(connection, "PRAGMA synchronous=NORMAL");
            Exec(connection, "CREATE TABLE IF NOT EXISTS entries(name TEXT PRIMARY KEY, value TEXT NOT NULL)");
            return new SqliteKeyValueStore(connection, log);
        }
        catch
        {
            connection.Dispose();
            SqliteConnection.ClearAllPools();
            throw;
        }
    }

    /// <summary>An empty database, or one that holds only our entries table; anything else is another program's file.</summary>
    private static void CheckIsStore(SqliteConnection connection)
    {
        var tables = ReadColumn(connection, "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name");
        if (tables.Count == 0) return;
        if (tables is not ["entries"])
            throw new InvalidDataException($"it is another database (tables: {string.Join(", ", tables)})");
        var columns = ReadColumn(connection, "SELECT name FROM pragma_table_info('entries') ORDER BY cid");
        if (columns is not ["name", "value"])
            throw new InvalidDataException($"its entries table has other columns ({string.Join(", ", columns)})");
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

    private static string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        // The write-ahead log and its index belong to the damaged file; keep them beside it.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    public string GetString(string name)
    {
        _get.Parameters["$name"].Value = name;
        return _get.ExecuteScalar() as string ?? "";
    }

    public void SetString(string name, string value)
    {
        _set.Parameters["$name"].Value = name;
        _set.Parameters["$value"].Value = value;
        try
        {
            _set.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // A full disk or a lost file must not end the game; the value stays unsaved and the log says so.
            _log?.Error($"The settings store could not save an entry: {e.Message}");
        }
    }

    public bool HasKey(string name)
    {
        _has.Parameters["$name"].Value = name;
        return _has.ExecuteScalar() is not null;
    }

    /// <summary>Every entry, for tools and tests.</summary>
    public List<(string Name, string Value)> ReadAll()
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT name, value FROM entries ORDER BY name";
        using var reader = cmd.ExecuteReader();
        var list = new List<(string, string)>();
        while (reader.Read()) list.Add((reader.GetString(0), reader.GetString(1)));
        return list;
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

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _get.Dispose();
        _set.Dispose();
        _has.Dispose();
        _connection.Dispose();
    }
}
