using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>When a drawing may end at the lift of its first stroke, and what the first strokes it is
/// matched against are loaded from.</summary>
public sealed class FirstStrokeRuleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("chalkrun-first-strokes-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static Gesture Line(string name) =>
        new(Enumerable.Range(0, 12).Select(i => new Point(100, -100 - 10 * i)).ToArray(), name, 20);

    private static Gesture Loop(string name) =>
        new(Enumerable.Range(0, 24).Select(i => new Point(100 + 40 * MathF.Cos(i * MathF.Tau / 24), -100 - 60 * MathF.Sin(i * MathF.Tau / 24))).ToArray(), name, 20);

    // A bar begins a two-stroke 4 here: a bar read as 1 waits even at a perfect score; a loop is far from
    // every first stroke and ends at once; a refused stroke, or no first strokes at all, always waits.
    [Theory]
    [InlineData("loop", 0, 0.99f, true, true)]
    [InlineData("bar", 1, 1f, true, false)]
    [InlineData("loop", -1, 0.99f, true, false)]
    [InlineData("loop", 0, 0.99f, false, false)]
    public void AFirstStrokeEndsItsDrawingOnlyWhenItBeginsNoTwoStrokeDigit(string shape, int digit, float score, bool withFirstStrokes, bool ends)
    {
        var stroke = shape == "bar" ? Line("") : Loop("");
        Gesture[] firstStrokes = withFirstStrokes ? [Line("4")] : [];

        Assert.Equal(ends, FirstStrokeRule.EndsAtLift(stroke, digit, score, firstStrokes));
    }

    private string CachePath => Path.Combine(_dir, "data", FirstStrokeRule.CacheFileName);

    private string WriteFolder()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir, FirstStrokeRule.ResourcePath)).FullName;
        File.WriteAllText(Path.Combine(folder, "4-w1-0001.xml"), GestureIO.FormatGesture(Line("4").Points, "4"));
        File.WriteAllText(Path.Combine(folder, "4-w1-0002.xml"), "<Gesture Name = \"4\"><Point X = \"1\"");
        File.WriteAllText(Path.Combine(folder, "nondigit-0001.xml"), GestureIO.FormatGesture(Loop("").Points, ""));
        File.WriteAllText(Path.Combine(folder, "7-w2-0001.xml"), GestureIO.FormatGesture(Loop("7").Points, "7"));
        return folder;
    }

    private LoadedGestureSet Load() => FirstStrokeRule.Load(new TextAssets(_dir), CachePath, 20);

    [Fact]
    public void ADamagedOrClasslessFirstStrokeFileIsLeftOutAndTheRestLoad()
    {
        WriteFolder();

        var loaded = Load();

        Assert.Equal(["4-w1-0001", "7-w2-0001"], loaded.Samples.Select(g => g.FileName));
        Assert.Contains(loaded.Errors, e => e.Contains("4-w1-0002.xml", StringComparison.Ordinal));
    }

    // The first strokes come through a cache of their own, as the shipped set does: the same strokes and lines as
    // the files give, and the files read again (the cache written anew) when it is damaged, stale or not a cache.
    public static TheoryData<string, Action<FirstStrokeRuleTests, string>, string> CacheCases => new()
    {
        { "as written", (_, _) => { }, "the cache" },
        { "cut short", (t, _) => File.WriteAllBytes(t.CachePath, File.ReadAllBytes(t.CachePath)[..40]), "the gesture files (the cache was not used: it has 40 bytes)" },
        { "one byte changed", (t, _) => { var b = File.ReadAllBytes(t.CachePath); b[^3] ^= 0x21; File.WriteAllBytes(t.CachePath, b); }, "the gesture files (the cache was not used: it is damaged)" },
        { "another kind of file in its place", (t, _) => File.WriteAllBytes(t.CachePath, File.ReadAllBytes(t.CachePath).Select((b, i) => i == 0 ? (byte)'X' : b).ToArray()), "the gesture files (the cache was not used: it is not a gesture set cache)" },
        { "a first stroke added", (_, folder) => File.WriteAllText(Path.Combine(folder, "5-w3-0001.xml"), GestureIO.FormatGesture(Line("5").Points, "5")), "the gesture files" },
        { "a first stroke removed", (_, folder) => File.Delete(Path.Combine(folder, "7-w2-0001.xml")), "the gesture files" },
    };

    [Theory]
    [MemberData(nameof(CacheCases))]
    public void TheFirstStrokesComeThroughTheirOwnCheckedCache(string why, Action<FirstStrokeRuleTests, string> change, string source)
    {
        var folder = WriteFolder();
        var fromFiles = Load();
        Assert.Equal("the gesture files", fromFiles.Source);
        Assert.True(File.Exists(CachePath), "no cache was written");
        change(this, folder);

        var loaded = Load();

        Assert.True(loaded.Source == source, $"{why}: {loaded.Source}");
        var expected = source == "the cache" ? fromFiles : Load();
        Assert.Equal(expected.Samples.Select(g => (g.Name, g.FileName)), loaded.Samples.Select(g => (g.Name, g.FileName)));
        for (var i = 0; i < expected.Samples.Length; i++)
            Assert.Equal(expected.Samples[i].Points.Select(p => (p.X, p.Y)), loaded.Samples[i].Points.Select(p => (p.X, p.Y)));
        Assert.Equal(fromFiles.Errors, loaded.Errors);
        Assert.Equal("the cache", Load().Source);
    }
}
