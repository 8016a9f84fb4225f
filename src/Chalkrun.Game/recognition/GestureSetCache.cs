using System.Buffers.Binary;
using System.Globalization;
using System.IO.Enumeration;
using System.Security.Cryptography;
using System.Text;
using Chalkrun.Engine.Storage;

namespace Chalkrun.Game.Recognition;

/// <summary>The shipped samples as read, and the lines to log about them on the engine's thread.</summary>
public sealed record LoadedGestureSet(Gesture[] Samples, IReadOnlyList<string> Errors, string Source);

/// <summary>
/// The shipped digit samples, read from the gesture files under <see cref="GestureSet.ResourcePath"/>
/// through a cache in the data folder: thousands of small files take far longer to open and parse than one
/// file of normalised clouds. The gesture files stay the source. The cache holds a fingerprint of the
/// folder (every file's path, size and time of last change) and of the sample resolution; a cache that
/// does not carry the fingerprint of the folder as it is now, or that is damaged, is never trusted: the
/// set is read from its files again and the cache written anew. It lives in the data folder because the
/// game may write there (an installed game's assets may be read-only) and because the resolution is a
/// setting of the run, not of the build.
/// </summary>
public static class GestureSetCache
{
    public const string FileName = "gesture-set.cache";

    // A cache larger than this is not a cache of ours (12,000 samples at 64 points take about 7 MB).
    private const long MaxBytes = 256L * 1024 * 1024;
    private const int MaxCloud = 4096;
    private static readonly byte[] Magic = "CHGSET\u00001"u8.ToArray();

    /// <summary>
    /// The usable samples under <paramref name="resources"/>' gesture folder at <paramref name="resolution"/>,
    /// in the order of the assets, with a line for every file left out (as reading the files gives them).
    /// Read from the cache at <paramref name="cachePath"/> when it matches the folder; otherwise from the
    /// files, and the cache written for next time (a cache that cannot be written is said in a line).
    /// </summary>
    public static LoadedGestureSet Load(TextAssets resources, string cachePath, int resolution) =>
        Load(resources, GestureSet.ResourcePath, "Gesture sample skipped: ", cachePath, resolution);

    /// <summary>
    /// The usable samples of another folder of gesture files (<paramref name="resourcePath"/> among the text assets),
    /// through a cache of its own at <paramref name="cachePath"/>, as <see cref="Load(TextAssets, string, int)"/> reads
    /// the shipped set; a file that cannot be read at all is named after <paramref name="unreadable"/>.
    /// </summary>
    public static LoadedGestureSet Load(TextAssets resources, string resourcePath, string unreadable, string cachePath, int resolution)
    {
        var folder = Path.Combine(resources.Root, resourcePath.TrimEnd('/'));
        var fingerprint = Fingerprint(folder, resolution);
        string? why = null;
        if (File.Exists(cachePath))
        {
            try
            {
                if (TryRead(cachePath, fingerprint, out var cached, out why)) return cached;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException
                                          or ArgumentException or OverflowException or DecoderFallbackException)
            {
                why = e.Message;
            }
        }

        var errors = new List<string>();
        var samples = GestureSet.LoadFolder(resources, resourcePath, resolution, errors, unreadable);
        var source = why is null ? "the gesture files" : $"the gesture files (the cache was not used: {why})";
        // A folder that changed while it was read is read again next time rather than cached half old.
        if (Fingerprint(folder, resolution).AsSpan().SequenceEqual(fingerprint))
        {
            try
            {
                Write(cachePath, fingerprint, samples, errors);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add($"Gesture set cache not written to {cachePath}: {e.Message}");
            }
        }
        return new LoadedGestureSet(samples, errors, source);
    }

    /// <summary>SHA-256 of the resolution and of every file under the folder (relative path, size, time of
    /// last change), in the order the assets are read.</summary>
    internal static byte[] Fingerprint(string folder, int resolution)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Magic);
        hash.AppendData(Encoding.UTF8.GetBytes(resolution.ToString(CultureInfo.InvariantCulture) + "\n"));
        if (Directory.Exists(folder))
        {
            // One walk of the folder, each entry's size and time taken as it is listed.
            var files = new FileSystemEnumerable<(string Relative, long Length, long Ticks)>(folder,
                (ref FileSystemEntry entry) => (Relative(folder, ref entry), entry.Length, entry.LastWriteTimeUtc.UtcTicks),
                new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true })
            {
                ShouldIncludePredicate = (ref FileSystemEntry entry) => !entry.IsDirectory && !entry.FileName.StartsWith('.'),
            }.ToList();
            files.Sort((a, b) => string.CompareOrdinal(a.Relative, b.Relative));
            Span<byte> numbers = stackalloc byte[17];
            foreach (var (relative, length, ticks) in files)
            {
                hash.AppendData(Encoding.UTF8.GetBytes(relative));
                numbers[0] = 0;
                BinaryPrimitives.WriteInt64LittleEndian(numbers[1..], length);
                BinaryPrimitives.WriteInt64LittleEndian(numbers[9..], ticks);
                hash.AppendData(numbers);
            }
        }
        return hash.GetHashAndReset();
    }

    private static string Relative(string folder, ref FileSystemEntry entry)
    {
        var directory = entry.Directory.Length > folder.Length ? entry.Directory[(folder.Length + 1)..].ToString().Replace('\\', '/') + "/" : "";
        return directory + entry.FileName.ToString();
    }

    // The file: magic, the folder's fingerprint, the payload's length and its SHA-256, then the payload:
    // the lines about skipped files, then every sample's class, file name and normalised cloud.
    private static void Write(string path, byte[] fingerprint, Gesture[] samples, List<string> errors)
    {
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(errors.Count);
            foreach (var e in errors) w.Write(e);
            w.Write(samples.Length);
            foreach (var g in samples)
            {
                w.Write(g.Name);
                w.Write(g.FileName);
                w.Write(g.Points.Length);
                foreach (var p in g.Points)
                {
                    w.Write(p.X);
                    w.Write(p.Y);
                }
            }
        }
        var body = payload.GetBuffer().AsSpan(0, (int)payload.Length);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Written whole beside it, then moved over it: a run cut short never leaves half a cache.
        var temporary = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            {
                file.Write(Magic);
                file.Write(fingerprint);
                Span<byte> length = stackalloc byte[8];
                BinaryPrimitives.WriteInt64LittleEndian(length, body.Length);
                file.Write(length);
                file.Write(SHA256.HashData(body));
                file.Write(body);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    private static bool TryRead(string path, byte[] fingerprint, out LoadedGestureSet set, out string? why)
    {
        set = null!;
        var header = Magic.Length + 32 + 8 + 32;
        var size = new FileInfo(path).Length;
        if (size < header || size > MaxBytes)
        {
            why = $"it has {size} bytes";
            return false;
        }
        var bytes = File.ReadAllBytes(path);
        var at = 0;
        if (!bytes.AsSpan(at, Magic.Length).SequenceEqual(Magic))
        {
            why = "it is not a gesture set cache";
            return false;
        }
        at += Magic.Length;
        if (!bytes.AsSpan(at, 32).SequenceEqual(fingerprint))
        {
            why = null; // the folder or the resolution changed: an old cache, nothing wrong with it
            return false;
        }
        at += 32;
        var length = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(at, 8));
        at += 8;
        var expected = bytes.AsSpan(at, 32);
        at += 32;
        if (length != bytes.Length - at || !SHA256.HashData(bytes.AsSpan(at)).AsSpan().SequenceEqual(expected))
        {
            why = "it is damaged";
            return false;
        }

        using var r = new BinaryReader(new MemoryStream(bytes, at, bytes.Length - at, writable: false), Encoding.UTF8);
        var errorCount = r.ReadInt32();
        if (errorCount < 0 || errorCount > bytes.Length) throw new FormatException("a count out of range");
        var errors = new List<string>(errorCount);
        for (var i = 0; i < errorCount; i++) errors.Add(r.ReadString());
        var count = r.ReadInt32();
        if (count < 0 || count > bytes.Length) throw new FormatException("a count out of range");
        var samples = new Gesture[count];
        for (var t = 0; t < count; t++)
        {
            var name = r.ReadString();
            var file = r.ReadString();
            var n = r.ReadInt32();
            if (n < 0 || n > MaxCloud) throw new FormatException("a cloud size out of range");
            var cloud = new Point[n];
            for (var j = 0; j < n; j++) cloud[j] = new Point(r.ReadSingle(), r.ReadSingle());
            samples[t] = Gesture.FromCloud(cloud, name, file);
        }
        if (r.BaseStream.Position != r.BaseStream.Length) throw new FormatException("bytes left over");
        set = new LoadedGestureSet(samples, errors, "the cache");
        why = null;
        return true;
    }
}
