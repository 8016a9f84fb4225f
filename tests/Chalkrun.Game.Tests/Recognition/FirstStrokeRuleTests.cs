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

    [Fact]
    public void ADamagedOrClasslessFirstStrokeFileIsLeftOutAndTheRestLoad()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir, FirstStrokeRule.ResourcePath)).FullName;
        File.WriteAllText(Path.Combine(folder, "4-w1-0001.xml"), GestureIO.FormatGesture(Line("4").Points, "4"));
        File.WriteAllText(Path.Combine(folder, "4-w1-0002.xml"), "<Gesture Name = \"4\"><Point X = \"1\"");
        File.WriteAllText(Path.Combine(folder, "nondigit-0001.xml"), GestureIO.FormatGesture(Loop("").Points, ""));
        var errors = new List<string>();

        var loaded = FirstStrokeRule.Load(new TextAssets(_dir), 20, errors);

        Assert.Equal(["4-w1-0001"], loaded.Select(g => g.FileName));
        Assert.Contains(errors, e => e.Contains("4-w1-0002.xml", StringComparison.Ordinal));
    }
}
