using Chalkrun.Game.Tools.Gestures;
using Outcome = Chalkrun.Game.Tools.Gestures.FirstStrokeStudy.Outcome;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>How <c>gestures first-stroke</c> chooses the margins: on a few writers' drawings whose first strokes
/// all read as a 3, with the leads (the first stroke's score above its best first stroke of a two-stroke digit)
/// set by hand.</summary>
public sealed class FirstStrokeStudyTests
{
    // A drawing of the table: its writer, strokes, digit, read right whole, its first stroke read right, the lead.
    public readonly record struct Case(int Writer, int Strokes, int Digit, bool Before, bool FirstRight, float Lead);

    private static Case OneStroke(int writer, float lead) => new(writer, 1, 3, true, true, lead);

    // A two-stroke 4 whose first stroke reads 3: taking it at the lift spoils a right reading.
    private static Case Spoiled(int writer, float lead) => new(writer, 2, 4, true, false, lead);

    private static List<(FirstStrokeStudy.Drawing D, Outcome O)> Table(IEnumerable<Case> cases) =>
        cases.Select((c, i) => (new FirstStrokeStudy.Drawing(new DigitSample(c.Digit, c.Writer, i, [[(0f, 0f)], [(1f, 1f)]]), c.Writer, c.Strokes, i, i),
            new Outcome(c.Before, c.FirstRight, 3, c.Lead))).ToList();

    // Leads a little above a margin of the grid tried, so each is taken at that margin and below.
    private const float At2 = 0.0201f, At3 = 0.0301f, At4 = 0.0401f, At5 = 0.0501f, At6 = 0.0601f, At8 = 0.0801f;

    public static TheoryData<string, Case[], double, float> Choices => new()
    {
        {
            "the margin that ends the most drawings spoiling none (the highest of those that end as many)",
            [OneStroke(0, At5), OneStroke(1, At2), Spoiled(1, At3)], FirstStrokeStudy.Tolerance, 0.05f
        },
        {
            // Drawing-weighted, writer 1's one spoiled drawing is a twelfth of the two-stroke ones and fits the
            // tolerance; writer-weighted it is half.
            "every writer weighs the same, however many drawings it has",
            [OneStroke(0, At5), OneStroke(0, At8), Spoiled(1, At6), .. Enumerable.Repeat(new Case(2, 2, 4, true, true, float.NegativeInfinity), 11)],
            10, 0.08f
        },
        {
            "a reading mended by the early end does not pay for one it spoils",
            [OneStroke(0, At5), OneStroke(0, At2), Spoiled(1, At3), new Case(1, 2, 4, false, true, At3)], FirstStrokeStudy.Tolerance, 0.05f
        },
        {
            "never, when every lead that ends a drawing also spoils one",
            [OneStroke(0, At2), Spoiled(1, At4)], FirstStrokeStudy.Tolerance, float.PositiveInfinity
        },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheMarginEndsTheMostOneStrokeDrawingsWithinTheTolerance(string why, Case[] cases, double tolerance, float margin)
    {
        var chosen = FirstStrokeStudy.Choose(Table(cases), tolerance);

        Assert.True(Math.Abs(chosen[3] - margin) < 1e-6 || chosen[3] == margin, $"{why}: chose {chosen[3]}");
        Assert.All(chosen.Where((_, digit) => digit != 3), m => Assert.Equal(float.PositiveInfinity, m));
    }

    [Fact]
    public void EachFoldChoosesOnTheOtherWritersReadWithoutTheHeldOutWritersSamples()
    {
        // Writers 0 and 1 end their one-stroke 3s at 0.06 and spoil a 4 at 0.03; writer 2's one-stroke 3 leads by 0.04.
        // Read with writer 2's samples still in the set, writers 0 and 1 lead by 0.02 only.
        var table = Table([OneStroke(0, At6), Spoiled(0, At3), OneStroke(1, At6), OneStroke(2, At4)]);
        var byWriter = table.GroupBy(c => c.D.Writer).ToDictionary(g => g.Key, g => g.Select(c => c.D).ToList());
        var asRead = new Dictionary<int, Outcome>();
        foreach (var (d, o) in table) asRead[d.First] = o;
        var calls = new System.Collections.Concurrent.ConcurrentBag<(int Writer, int Excluded)>();
        Outcome OutcomeOf(FirstStrokeStudy.Drawing d, int excluded)
        {
            calls.Add((d.Writer, excluded));
            var o = asRead[d.First];
            return d.Writer != 2 && excluded != 2 && d.Strokes == 1 ? o with { Lead = At2 } : o;
        }

        var (chosen, outer) = FirstStrokeStudy.Folds(byWriter, 3, OutcomeOf, threads: 2);

        // Writer 2's fold: 0.06 from writers 0 and 1 alone, which does not end writer 2's own drawing.
        Assert.True(Math.Abs(chosen[2][3] - 0.06f) < 1e-6, $"chose {chosen[2][3]}");
        Assert.False(outer[2].Single().EndsEarly(chosen[2]));
        // Inner drawings are read without the held-out writer; the held-out writer's own by all the others.
        Assert.All(calls, c => Assert.NotEqual(c.Writer, c.Excluded));
        Assert.Equal(new[] { 0, 0, 1, 2 }, calls.Where(c => c.Excluded == -1).Select(c => c.Writer).Order());
        Assert.Equal(new[] { 0, 0, 1 }, calls.Where(c => c.Excluded == 2).Select(c => c.Writer).Order());
    }
}
