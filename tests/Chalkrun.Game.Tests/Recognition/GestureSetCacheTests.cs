/*
 * Builds a small gesture folder under a temporary root and compares GestureSetCache.Load with
 * FromFiles, which parses the files without the cache and so gives the expected samples and error
 * lines. LoadedGestureSet.Source tells which way a load went. Several tests load once to write the
 * cache, disturb the folder or the cache's bytes, and load again: that load must go back to the
 * files, and the next must come from the cache. The last two tests go through ShippedSetLoad,
 * Start and then Take, and read the engine's log, so they need a GameTestHost.
 */
using System.Text;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>The shipped set read through its cache: what the files give, whether the cache is there, stale or damaged.</summary>
public sealed class GestureSetCacheTests : IDisposable
{
    /// <summary>
    /// {0} is the class and {1} the X of the middle point. Giving samples different X values gives
    /// them different shapes after scaling, so a mix-up between samples shows in their points and
    /// not just in their names.
    /// </summary>
    private const string Sample = "<?xml version=\"1.0\" encoding=\"utf-8\" standalone=\"yes\"?>\n<Gesture Name = \"{0}\">\n\t\t<Point X = \"0\" Y = \"0\"/>\n\t\t<Point X = \"{1}\" Y = \"-30\"/>\n\t\t<Point X = \"5\" Y = \"-60\"/>\n</Gesture>\n";

    private readonly string _root = Directory.CreateTempSubdirectory("chalkrun-cache-").FullName;
    private string Folder => Path.Combine(_root, "assets", "GestureSet");
    /// <summary>
    /// The data folder isn't made by the constructor, so the first Load has to create it; otherwise
    /// the second could not answer from the cache.
    /// </summary>
    private string CachePath => Path.Combine(_root, "data", GestureSetCache.FileName);

    /// <summary>
    /// Leaves eleven good samples, one for each digit plus a second 3, and one file cut off inside
    /// a point. Later tests count on this: 11 samples when all are read, 8 once both 3s and the 8
    /// are deleted.
    /// </summary>
    public GestureSetCacheTests()
    {
        Directory.CreateDirectory(Folder);
        for (var d = 0; d < 10; d++) Write($"{d}-a", d.ToString(), 10 + d);
        Write("3-b", "3", 40);
        File.WriteAllText(Path.Combine(Folder, "5-broken.xml"), "<Gesture Name = \"5\"><Point X = \"1\"");
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// The name may hold a subfolder, as in more/1-c, but that folder must exist before the call.
    /// </summary>
    private void Write(string name, string digit, int x) => File.WriteAllText(Path.Combine(Folder, name + ".xml"), string.Format(Sample, digit, x));

    private LoadedGestureSet Load(int resolution = 20) => GestureSetCache.Load(new TextAssets(Path.Combine(_root, "assets")), CachePath, resolution);

    /// <summary>The set as reading every file gives it, with the lines about the files left out.</summary>
    private (Gesture[] Set, List<string> Errors) FromFiles(int resolution = 20)
    {
        var failures = new List<string>();
        var assets = new TextAssets(Path.Combine(_root, "assets")).LoadAll(GestureSet.ResourcePath, failures);
        // The same list goes on into GestureSet.Load, so lines for files that could not be loaded
        // stand ahead of those added while parsing. The tests compare the lists in order.
        var errors = failures.Select(f => "Gesture sample skipped: " + f).ToList();
        return (GestureSet.Load(assets, resolution, errors), errors);
    }

    private static void AssertSame(Gesture[] expected, LoadedGestureSet loaded)
    {
        // Comparing the names first also proves the counts equal, which the indexing below relies
        // on. The coordinates have no tolerance: a cached float must come back exactly.
        Assert.Equal(expected.Select(g => (g.Name, g.FileName)), loaded.Samples.Select(g => (g.Name, g.FileName)));
        for (var t = 0; t < expected.Length; t++)
            Assert.Equal(expected[t].Points.Select(p => (p.X, p.Y)), loaded.Samples[t].Points.Select(p => (p.X, p.Y)));
    }

    [Fact]
    public void TheCacheGivesExactlyWhatTheFilesGiveAndSaysWhichFilesWereLeftOut()
    {
        var (expected, errors) = FromFiles();

        var first = Load();
        var second = Load();

        Assert.Equal("the gesture files", first.Source);
        Assert.Equal("the cache", second.Source);
        AssertSame(expected, first);
        AssertSame(expected, second);
        // The skipped file's line has to be kept in the cache along with the samples, or a load
        // from the cache would hide that a file was left out.
        var skipped = Assert.Single(second.Errors);
        Assert.Equal(errors, second.Errors);
        Assert.StartsWith($"Gesture sample skipped: {Path.Combine(Folder, "5-broken.xml")}: ", skipped);
    }

    /// <summary>
    /// The actions take the test instance because this data is static while the folder belongs to
    /// one instance. The rewritten sample keeps its length in bytes (class 3 and X 40 become 8 and
    /// 41), so its write time is set a minute ahead to make the change show.
    /// </summary>
    public static TheoryData<string, Action<GestureSetCacheTests>> Changes => new()
    {
        { "a sample added", t => t.Write("7-b", "7", 33) },
        { "a sample removed", t => File.Delete(Path.Combine(t.Folder, "3-b.xml")) },
        { "a sample rewritten", t => { t.Write("3-b", "8", 41); File.SetLastWriteTimeUtc(Path.Combine(t.Folder, "3-b.xml"), DateTime.UtcNow.AddMinutes(1)); } },
        { "a broken sample mended", t => t.Write("5-broken", "5", 22) },
        { "a sample in a new subfolder", t => { Directory.CreateDirectory(Path.Combine(t.Folder, "more")); t.Write("more/1-c", "1", 12); } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AFolderThatChangedIsReadFromItsFilesAgain(string why, Action<GestureSetCacheTests> change)
    {
        Load();
        change(this);

        var loaded = Load();

        Assert.True(loaded.Source == "the gesture files", why);
        AssertSame(FromFiles().Set, loaded);
        Assert.Equal("the cache", Load().Source);
    }

    [Fact]
    public void AnotherSampleResolutionIsReadFromTheFiles()
    {
        Load(20);

        // The files are untouched since the first load, so the resolution alone must be enough to
        // make the cache unfit: its clouds hold 20 points, not 32.
        var loaded = Load(32);

        Assert.Equal("the gesture files", loaded.Source);
        Assert.All(loaded.Samples, g => Assert.Equal(32, g.Points.Length));
    }

    /// <summary>
    /// The changed byte lies near the end, in the payload, so the header and length still look
    /// right and the hash has to catch it. The last two rows carry a length and hash that fit, so
    /// those checks pass and the claimed size itself must be refused.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut short", b => b[..(b.Length / 2)] },
        { "one byte changed", b => { var c = (byte[])b.Clone(); c[^7] ^= 0x40; return c; } },
        { "empty", _ => [] },
        { "not a cache", _ => "<Gesture Name = \"3\"/>"u8.ToArray() },
        { "a whole cache of a count that claims the world", b => WithPayload(b, [0xff, 0xff, 0xff, 0x7f]) },
        { "a whole cache of a cloud size that claims the world", b => WithPayload(b, [0, 0, 0, 0, 1, 0, 0, 0, 1, (byte)'3', 1, (byte)'a', 0xff, 0xff, 0xff, 0x7f]) },
    };

    /// <summary>The cache's header (and so its fingerprint) with another payload, its length and hash made to fit.</summary>
    private static byte[] WithPayload(byte[] cache, byte[] payload)
    {
        // The layout is 40 bytes of header, 8 of payload length and 32 of SHA-256, so the payload
        // starts at byte 80. The 40 must follow any change to the header's size.
        var header = cache[..40].ToList();
        header.AddRange(BitConverter.GetBytes((long)payload.Length));
        header.AddRange(System.Security.Cryptography.SHA256.HashData(payload));
        header.AddRange(payload);
        return header.ToArray();
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedCacheIsNeverTrustedAndIsWrittenAnew(string why, Func<byte[], byte[]> damage)
    {
        Load();
        File.WriteAllBytes(CachePath, damage(File.ReadAllBytes(CachePath)));

        var loaded = Load();

        // Only the start of Source is compared, so it may say more after these words when a cache
        // was found but refused.
        Assert.True(loaded.Source.StartsWith("the gesture files", StringComparison.Ordinal), $"{why}: {loaded.Source}");
        AssertSame(FromFiles().Set, loaded);
        Assert.Equal("the cache", Load().Source);
    }

    // The files are read into a kept buffer rather than as strings: every way a file can be written reads as the text
    // reader reads it, to the same samples and lines.
    public static TheoryData<string, byte[]> Encodings => new()
    {
        { "UTF-8 with its mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(string.Format(Sample, "4", 17))] },
        { "UTF-16, little end first", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(string.Format(Sample, "4", 17))] },
        { "UTF-16, big end first", [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes(string.Format(Sample, "4", 17))] },
        { "lines ended by CR LF", Encoding.UTF8.GetBytes(string.Format(Sample, "4", 17).Replace("\n", "\r\n")) },
        { "a class with a byte that is no UTF-8", Encoding.UTF8.GetBytes(string.Format(Sample, "4", 17)).Select(b => b == (byte)'4' ? (byte)0xC3 : b).ToArray() },
        { "empty", [] },
        { "cut in the middle of a point", Encoding.UTF8.GetBytes(string.Format(Sample, "4", 17))[..150] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void EveryFileReadsAsTheTextReaderReadsIt(string why, byte[] bytes)
    {
        // The odd file joins the good ones, so a reading fault that spills into its neighbours
        // shows too. In the row with the bad byte, the class is the only 4 in the text, so nothing
        // else changes. In the cut row, the first four lines take 134 bytes, so 150 ends just
        // after X = "5" of the third point.
        File.WriteAllBytes(Path.Combine(Folder, "4-odd.xml"), bytes);
        var (expected, errors) = FromFiles();

        var loaded = Load();

        Assert.True(loaded.Source == "the gesture files", why);
        AssertSame(expected, loaded);
        Assert.Equal(errors, loaded.Errors);
    }

    [Fact]
    public void ACacheThatCannotBeWrittenIsSaidAndTheSetStillLoads()
    {
        // A folder standing where the cache file belongs makes the write fail without any change
        // of permissions.
        Directory.CreateDirectory(CachePath);

        var loaded = Load();

        AssertSame(FromFiles().Set, loaded);
        Assert.Contains(loaded.Errors, e => e.StartsWith($"Gesture set cache not written to {CachePath}: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSetIsTakenOnTheEnginesThreadWithItsLinesAndOneWarningForDigitsWithoutASample()
    {
        using var game = new GameTestHost();
        // The files must go before Start, which begins the load. Eleven samples less these three
        // leaves 8, with no 3 and no 8 among them.
        File.Delete(Path.Combine(Folder, "3-a.xml"));
        File.Delete(Path.Combine(Folder, "3-b.xml"));
        File.Delete(Path.Combine(Folder, "8-a.xml"));
        var load = ShippedSetLoad.Start(new TextAssets(Path.Combine(_root, "assets")), CachePath, 20);

        var set = load.Take("DrawControl");
        // The second Take must add no lines: the Assert.Single calls below would find the error,
        // warning or summary twice.
        load.Take("DrawControl");

        Assert.Equal(8, set.Length);
        var lines = game.Engine.Log.Lines;
        Assert.Single(lines, l => l.Level == LogLevel.Error && l.Line.StartsWith("#DrawControl: Gesture sample skipped: ", StringComparison.Ordinal));
        var warning = Assert.Single(lines, l => l.Level == LogLevel.Warning);
        Assert.Equal("#DrawControl: The digit samples hold no 3, 8: those digits can never be read", warning.Line);
        Assert.Single(lines, l => l.Line.StartsWith("#DrawControl: 8 digit samples read from the gesture files in ", StringComparison.Ordinal));
    }

    [Fact]
    public void TakingTheSetBeforeItHasLoadedWaitsForItWithALine()
    {
        using var game = new GameTestHost();
        using var gate = new ManualResetEventSlim();
        // The loader waits on this gate, which opens when Take logs that it is waiting. That fixes
        // the order without sleeping: the load can't finish before Take has had to wait. The text
        // must match the logged line exactly, or the gate stays shut and the test hangs.
        game.Engine.Log.LineWritten += (_, line) =>
        {
            if (line == "#DrawControl: Waiting for the digit samples to load") gate.Set();
        };
        var expected = FromFiles().Set;
        var load = ShippedSetLoad.Start(() =>
        {
            gate.Wait();
            return new LoadedGestureSet(expected, [], "the test");
        });

        Assert.False(load.IsReady);
        // Same, not Equal: Take hands on the loader's own array.
        Assert.Same(expected, load.Take("DrawControl"));
        Assert.Contains(game.Engine.Log.Lines, l => l.Line.StartsWith("#DrawControl: 11 digit samples read from the test in ", StringComparison.Ordinal));
    }
}
