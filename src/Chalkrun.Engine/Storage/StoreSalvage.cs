using System.Buffers.Binary;
using Microsoft.Data.Sqlite;

namespace Chalkrun.Engine.Storage;

/// <summary>
/// Reads what is left of a store file without changing it. The work is done on a copy in the temporary
/// folder: a file cut short is padded back to its pages (SQLite refuses a file shorter than its header
/// says, even when the table's own pages are all there), and a file whose first page (the schema) is
/// unreadable gets a fresh one, since the entries table always sits at page 2. The table is read
/// without its index, and past any row that cannot be read. With a write-ahead log beside the file, the
/// file is also read alone (a log left from another database would hide it), and the reading that keeps
/// more sound entries wins. An entry whose check value is there and does not match, or that the caller
/// judges unsound, is not carried over.
/// </summary>
internal static class StoreSalvage
{
    /// <summary>A store file larger than this is not copied; it is read where it is, as it is.</summary>
    private const long MaxCopyBytes = 64L * 1024 * 1024;

    /// <summary>At most this many tries to step past rows that cannot be read.</summary>
    private const int MaxProbes = 4096;

    private const int DefaultPageSize = 4096;

    /// <param name="Entries">The entries read, one per name. A name there twice keeps its first row: a
    /// second one can only have been written through a broken index, after the damage.</param>
    /// <param name="Unreadable">Rows that gave no text name and value, and places the reading had to step past.</param>
    public sealed record Result(List<(string Name, string Value)> Entries, int Unreadable)
    {
        public static Result Nothing => new([], 0);
    }

    /// <summary>What can be read of the store at <paramref name="path"/>. <paramref name="isSound"/> is the caller's
    /// judgement of an entry (null takes every entry); <paramref name="withoutLog"/> reads the file alone, its
    /// write-ahead log being known not to be its own.</summary>
    public static Result Read(string path, Func<string, string, bool>? isSound, bool withoutLog = false)
    {
        var hasLog = RegularFile.KindOf(path + "-wal") == FileKind.Regular;
        var best = withoutLog && hasLog ? null : Sound(ReadCopy(path, withLog: hasLog), isSound);
        if (hasLog && Sound(ReadCopy(path, withLog: false), isSound) is { } alone && (best is null || alone.Entries.Count > best.Entries.Count))
            best = alone;
        return best ?? Result.Nothing;
    }

    /// <summary>The entries that pass their check value (where one was read) and the caller's judgement.</summary>
    private static Result? Sound((Result Entries, Dictionary<string, string> Checks)? read, Func<string, string, bool>? isSound)
    {
        if (read is not { } r) return null;
        var kept = r.Entries.Entries.Where(e =>
            (!r.Checks.TryGetValue(e.Name, out var sum) || sum == SqliteKeyValueStore.CheckOf(e.Name, e.Value)) &&
            (isSound is null || isSound(e.Name, e.Value))).ToList();
        return new Result(kept, r.Entries.Unreadable + r.Entries.Entries.Count - kept.Count);
    }

    private static (Result, Dictionary<string, string>)? ReadCopy(string path, bool withLog)
    {
        DirectoryInfo? work = null;
        try
        {
            work = Directory.CreateTempSubdirectory("chalkrun-salvage-");
            var copy = Path.Combine(work.FullName, "store.db");
            CopyFile(path, copy);
            if (withLog) CopyFile(path + "-wal", copy + "-wal");
            var pageSize = PadToPages(copy);
            if (Scan(copy, SqliteOpenMode.ReadWrite) is { } read) return (read, Checks(copy));
            if (!ReplaceSchemaPage(copy, pageSize, work.FullName)) return null;
            return Scan(copy, SqliteOpenMode.ReadWrite) is { } again ? (again, []) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            // No room for a copy (a full disk, say): read the file where it is, which can only see an intact table.
            if (!withLog) return null;
            return (Scan(path, SqliteOpenMode.ReadOnly) ?? ScanImmutable(path) ?? Result.Nothing, []);
        }
        finally
        {
            try { work?.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void CopyFile(string from, string to)
    {
        RegularFile.Check(from, MaxCopyBytes);
        File.Copy(from, to);
    }

    /// <summary>Without a shared-memory file (a read-only folder): the main file alone, as of its last checkpoint.</summary>
    private static Result? ScanImmutable(string path) =>
        Scan("file:" + Uri.EscapeDataString(path).Replace("%2F", "/") + "?immutable=1", SqliteOpenMode.ReadOnly);

    /// <summary>Extends a file cut short with zero bytes up to the pages its header counts (or to a whole
    /// page); returns the page size.</summary>
    private static int PadToPages(string file)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
        var header = new byte[100];
        var got = f.Read(header, 0, header.Length);
        var pageSize = DefaultPageSize;
        long pages = 0;
        if (got == 100 && header.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8))
        {
            var size = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(16));
            var candidate = size == 1 ? 65536 : size;
            if (candidate is >= 512 and <= 65536 && (candidate & (candidate - 1)) == 0) pageSize = candidate;
            // The page count is valid when the change counter matches "version valid for".
            if (header.AsSpan(24, 4).SequenceEqual(header.AsSpan(92, 4))) pages = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28));
        }
        var wanted = Math.Max(pages * pageSize, (f.Length + pageSize - 1) / pageSize * pageSize);
        if (wanted > f.Length && wanted <= MaxCopyBytes) f.SetLength(wanted);
        return pageSize;
    }

    /// <summary>Puts the first page of a fresh store (same page size) over the copy's first page, so the
    /// entries table at page 2 can be read whatever became of the schema.</summary>
    private static bool ReplaceSchemaPage(string copy, int pageSize, string workDir)
    {
        var length = new FileInfo(copy).Length;
        if (length < 2L * pageSize) return false;
        var blank = Path.Combine(workDir, "blank.db");
        using (var c = SqliteKeyValueStore.Connect(blank, SqliteOpenMode.ReadWriteCreate))
        {
            SqliteKeyValueStore.Exec(c, $"PRAGMA page_size = {pageSize}");
            SqliteKeyValueStore.Exec(c, "CREATE TABLE " + SqliteKeyValueStore.TableDefinition);
        }
        var page = new byte[pageSize];
        using (var b = File.OpenRead(blank))
            if (b.Read(page, 0, pageSize) != pageSize) return false;
        // The page count the header claims is the copy's; the change counter and "version valid for" already agree.
        BinaryPrimitives.WriteUInt32BigEndian(page.AsSpan(28), (uint)(length / pageSize));
        foreach (var suffix in new[] { "-wal", "-shm" }) File.Delete(copy + suffix);
        using var f = new FileStream(copy, FileMode.Open, FileAccess.Write);
        f.Write(page, 0, pageSize);
        return true;
    }

    /// <summary>The check values that can still be read from a copy; none when the table cannot be read.</summary>
    private static Dictionary<string, string> Checks(string copy) =>
        (Scan(copy, SqliteOpenMode.ReadWrite, "checks", "sum") ?? Result.Nothing).Entries.ToDictionary(e => e.Name, e => e.Value, StringComparer.Ordinal);

    /// <summary>Reads a table of names and texts (the entries, or their checks) without its index, stepping
    /// past rows that cannot be read; null when the table cannot be reached at all.</summary>
    private static Result? Scan(string dataSource, SqliteOpenMode mode, string table = "entries", string column = "value")
    {
        SqliteConnection connection;
        try
        {
            connection = SqliteKeyValueStore.Connect(dataSource, mode);
        }
        catch (SqliteException)
        {
            return null;
        }
        using var _ = connection;
        var rows = new Dictionary<string, (long RowId, string Value)>(StringComparer.Ordinal);
        var unreadable = 0;
        long? after = null; // the highest rowid read so far
        long skip = 0; // how many rowids after it the next try passes over
        var broken = false;
        for (var tries = 0; tries < MaxProbes; tries++)
        {
            using var cmd = connection.CreateCommand();
            // First the table in its own order; after a place that could not be read, on from a later rowid.
            cmd.CommandText = $"SELECT rowid, name, {column}, typeof(name), typeof({column}) FROM {table} NOT INDEXED";
            if (tries > 0)
            {
                // ">=" and not ">": a seek past a rowid goes down to that rowid's own page first.
                cmd.CommandText += " WHERE rowid >= $from ORDER BY rowid";
                cmd.Parameters.AddWithValue("$from", (after ?? 0) + 1 + skip);
            }
            try
            {
                cmd.Prepare();
            }
            catch (SqliteException)
            {
                // The schema or the table cannot be reached at all.
                return tries == 0 ? null : Done();
            }
            try
            {
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    var rowId = r.GetInt64(0);
                    after = after is { } last ? Math.Max(last, rowId) : rowId;
                    skip = 0;
                    broken = false;
                    if (r.GetString(3) != "text" || r.GetString(4) != "text") { unreadable++; continue; }
                    var name = r.GetString(1);
                    var value = r.GetString(2);
                    // Bytes lost off the end of a file come back as zeros; no stored text holds one.
                    if (name.Contains('\0') || value.Contains('\0')) { unreadable++; continue; }
                    if (!rows.TryGetValue(name, out var kept) || rowId < kept.RowId) rows[name] = (rowId, value);
                }
                return Done();
            }
            catch (SqliteException)
            {
                if (!broken) unreadable++;
                broken = true;
                // Rowids are given one after another, so the next readable row is usually close:
                // step one by one at first, then ever further.
                skip = skip < 64 ? skip + 1 : skip * 2;
                if ((after ?? 0) > long.MaxValue - 1 - skip) break;
            }
        }
        return Done();

        Result Done() => new(rows.OrderBy(e => e.Value.RowId).Select(e => (e.Key, e.Value.Value)).ToList(), unreadable);
    }
}
