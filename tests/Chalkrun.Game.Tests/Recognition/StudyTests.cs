/*
 * Checks the study that chooses a recipe from one table of distances, and the non-digit drawings
 * it uses. The first test rebuilds each fold's set in full and demands the same reading from the
 * table. The second runs the select command on files written to the test's own directory and looks
 * for the expected lines in its report. The others cover how a mix splits its count among the
 * kinds, that a name stands for the same drawing in different mixes, and what the generated
 * drawings look like.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Tools.Gestures;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>Choosing a recipe and an acceptance rule over groups of writers from one table of distances,
/// on real handwriting: a part of the shipped set's samples of four writers.</summary>
public sealed partial class StudyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("chalkrun-study-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Takes digit, writer and index from a name such as "3-w2-0041"; the list below drops samples
    /// whose names do not match.
    /// </summary>
    [GeneratedRegex(@"^(\d)-w(\d)-(\d{4})$")]
    private static partial Regex RealSample();

    /// <summary>Every fourth sample of writers 1 to 4 of the shipped set (their strokes joined).</summary>
    private static List<DigitSample> Material { get; } = Drawings.ShippedRaw
        .Select(s => (s, m: RealSample().Match(s.Name)))
        .Where(x => x.m.Success && x.m.Groups[2].Value is "1" or "2" or "3" or "4")
        .Where((_, i) => i % 4 == 0)
        .Select(x => new DigitSample(int.Parse(x.m.Groups[1].Value), int.Parse(x.m.Groups[2].Value), int.Parse(x.m.Groups[3].Value),
            [x.s.Points.Select(p => (p.X, -p.Y)).ToArray()]))
        .ToList();

    /// <summary>
    /// The first recipe sets no limit per writer and adds only tracings. The second keeps three
    /// samples of each digit per writer and adds non-digits, so the member filter and the no-digit
    /// column are both put to use.
    /// </summary>
    public static TheoryData<string> Recipes => new()
    {
        "--tutorial 2",
        "--keep 0123456789:3 --tutorial 1 --nondigits 40",
    };

    [Theory]
    [MemberData(nameof(Recipes))]
    public void EveryFoldReadsAsTheSetBuiltInFullFromItsWriters(string recipeText)
    {
        // Groups: writers 1 and 2 together, 3 and 4 apart. A drawing's fold without one more group is a
        // minimum over the three closest groups per digit: it must give what matching the whole set gives.
        var recipe = SetRecipe.Parse(recipeText.Split(' '));
        var groupOfWriter = new Dictionary<int, int> { [1] = 0, [2] = 0, [3] = 1, [4] = 2 };
        var table = new DistanceTable(Material, 20, threads: 2);
        var ranks = SetBuilder.SpreadRanks(table.Samples, 20);
        // A digit without a limit keeps all its samples; with a limit of 3, ranks 0, 1 and 2 are
        // kept. This must pick the same samples as SetBuilder.Build does below, or the two sides
        // would read from different sets.
        var member = table.Samples.Select(s => recipe.PerWriterOf(s.Digit) is not { } k || ranks[s] < k).ToArray();
        // Tracings and non-digits belong to no writer, so they stay in the set whichever groups
        // are left out. Their distances therefore go in a table of their own.
        var shared = SetBuilder.ToGestures(TutorialSamples.Make(recipe.Tutorial).Concat(NonDigits.Samples(recipe.NonDigits)), 20);
        // One row per drawing, one column per digit and one for no digit. A column with no shared
        // sample keeps the largest float and so cannot win a minimum.
        var common = new float[table.Count * GroupFolds.CommonWidth];
        Array.Fill(common, float.MaxValue);
        for (var q = 0; q < table.Count; q++)
            foreach (var t in shared)
            {
                // An empty name marks a sample of no digit. A sample named "7" lands in column 7
                // of the drawing's row.
                var cell = q * GroupFolds.CommonWidth + (t.Name.Length == 0 ? Read.NoDigit : int.Parse(t.Name, CultureInfo.InvariantCulture));
                common[cell] = MathF.Min(common[cell], PointCloudRecognizer.Distance(table.Drawings[q].Points, t.Points));
            }
        var groupOf = table.WriterOf.Select(w => groupOfWriter[w]).ToArray();
        var folds = new GroupFolds(table, member, groupOf, 3, [], common);

        // The drawing's own group is out of the set in any case; left names one more group to
        // leave out, and -1 means none.
        foreach (var left in new[] { -1, 0, 1, 2 })
        {
            foreach (var own in new[] { 0, 1, 2 })
            {
                if (own == left) continue;
                // With own 0 and left 1 only writer 4 remains; with own 0 and left -1, writers 3
                // and 4.
                var setWriters = groupOfWriter.Where(g => g.Value != own && g.Value != left).Select(g => g.Key).ToList();
                var set = SetBuilder.ToGestures(SetBuilder.Build(Material.Where(s => setWriters.Contains(s.Writer)).ToList(), recipe, 20), 20);
                for (var q = 0; q < table.Count; q++)
                {
                    // ReadOf gets no own group as an argument, so only drawings of that group may
                    // be compared with this set.
                    if (groupOf[q] != own) continue;
                    var reading = PointCloudRecognizer.ClassifyRanked(table.Drawings[q], set);
                    var read = folds.ReadOf(q, left);
                    var why = $"drawing {table.Drawings[q].FileName}, group {left} left out";
                    // The table gives a negative digit where the recognizer gives its no-match
                    // name, so one is turned into the other before comparing.
                    Assert.True(reading.Best.GestureClass == (read.Digit < 0 ? PointCloudRecognizer.NoMatch : read.Digit.ToString(CultureInfo.InvariantCulture)), why);
                    // Compared exactly, without a tolerance: the table has to reach the very float
                    // that full matching gives.
                    Assert.True(reading.Best.Score == read.Score, why);
                    // The runner-up is compared only when a digit was read.
                    if (read.Digit >= 0) Assert.True(reading.RunnerUp.Score == read.RunnerUpScore, why);
                }
            }
        }
    }

    [Fact]
    public void SelectChoosesARecipeAndARuleByWriterAndByInstitution()
    {
        var text = new StringBuilder();
        foreach (var s in Material)
        {
            text.Append(CultureInfo.InvariantCulture, $".SEGMENT DIGIT 0 ? \"{s.Digit}\"\n.COMMENT {s.Digit} {s.Writer} {s.Index}\n.PEN_DOWN\n");
            foreach (var (x, y) in s.Strokes[0]) text.Append(CultureInfo.InvariantCulture, $" {x} {y}\n");
            text.Append(".PEN_UP\n");
        }
        var source = Path.Combine(_dir, "material.unipen");
        File.WriteAllText(source, text.ToString());
        // Writers 1 and 2 share one institution and writer 3 has another. Writer 4 is left out on
        // purpose, to show where a writer without a row ends up.
        var institutions = Path.Combine(_dir, "writers.tsv");
        File.WriteAllText(institutions, "writer\tcontributor\n1\tnorth\n2\tnorth\n3\tsouth\n");
        var candidates = Path.Combine(_dir, "candidates.txt");
        File.WriteAllLines(candidates, ["--all", "--keep 0123456789:2 --nondigits 20"]);
        var output = new StringWriter();
        var error = new StringWriter();

        var code = GestureCommands.Run(["select", "--source", source, "--institutions", institutions, "--candidates", candidates, "--own", "--threads", "2"], output, error);

        Assert.True(code == 0, error.ToString());
        var result = output.ToString();
        // Both rounds must be in the report: one holds out a single writer at a time, the other
        // all writers of an institution together.
        Assert.Contains("nested leave-one-writer-out", result);
        Assert.Contains("nested leave-one-institution-out", result);
        Assert.Matches(@"chosen on all writers: recipe [01] ", result);
        Assert.Matches(@"\n  5 +4 ", result);
        // Writer 4 is in no row of the table: it belongs to its material file.
        Assert.Matches(@"\n    material +1 ", result);
        Assert.Matches(@"\n    north +2 ", result);
    }

    /// <summary>
    /// A kind not named has weight 1. For 1000 with scribble=4 and dot=3 the weights add up to 12:
    /// the shares round down to 333 for scribble, 250 for dot and 83 for each of the other five,
    /// 998 in all, and the two left over go to scribble and cross.
    /// </summary>
    [Theory]
    [InlineData("1000", new[] { 143, 143, 143, 143, 143, 143, 142 })]
    [InlineData("1000:scribble=4,dot=3", new[] { 334, 84, 83, 83, 250, 83, 83 })]
    [InlineData("10:scribble=0,dot=0", new[] { 0, 2, 2, 2, 0, 2, 2 })]
    [InlineData("3:cross=0,spiral=0,zigzag=0,tick=0,letter=0,dot=2", new[] { 1, 0, 0, 0, 2, 0, 0 })]
    public void ANonDigitMixSharesItsCountAmongTheKindsByWeight(string text, int[] perKind)
    {
        // Scribble, cross, spiral, zig-zag, dot, tick, letter.
        var mix = NonDigitMix.Parse(text);
        var counts = mix.Counts().ToDictionary(x => x.Kind, x => x.Count);

        // GetValues returns the kinds in the order of their values, which the expected arrays
        // follow. A kind missing from the counts is taken as 0.
        Assert.Equal(perKind, Enum.GetValues<NonDigits.Kind>().Select(k => counts.GetValueOrDefault(k)));
        Assert.Equal(mix.Count, NonDigits.Samples(mix).Count);
        Assert.Equal(text.Split(':')[0], mix.ToString().Split(':')[0]);
    }

    [Fact]
    public void ASetOfMoreOfAKindHoldsTheSmallerSetsSamplesOfIt()
    {
        // The study matches every candidate's non-digits once, by name: a name is one drawing in every mix.
        var small = NonDigits.Samples(NonDigitMix.Parse("70")).ToDictionary(s => s.Name);
        // Without crosses the weights add up to 9, so each kind of weight 1 gets at least 13 of
        // the 120, more than the ten in the small set.
        var large = NonDigits.Samples(NonDigitMix.Parse("120:scribble=4,cross=0")).ToDictionary(s => s.Name);

        Assert.Contains("nondigit-scribble-0010", small.Keys);
        Assert.DoesNotContain(large.Keys, n => n.StartsWith("nondigit-cross-", StringComparison.Ordinal));
        // The loop alone would pass if the sets shared no name; the count of 60 after it, six
        // kinds of ten, rules that out.
        foreach (var (name, sample) in small)
            if (large.TryGetValue(name, out var same))
                Assert.Equal(sample.Points.Select(p => (p.X, p.Y)), same.Points.Select(p => (p.X, p.Y)));
        // Ten of each kind in the small set; the large one holds at least ten of each but the crosses.
        Assert.Equal(60, small.Keys.Count(large.ContainsKey));
    }

    [Fact]
    public void NonDigitsAreTheSameForASeedAndDrawnAsAMouseDrawsThem()
    {
        var first = NonDigits.Make(140, seed: 5);
        var again = NonDigits.Make(140, seed: 5);
        var other = NonDigits.Make(140, seed: 6);

        // Flattens the drawings to coordinate pairs, so that two runs are compared by value, point
        // by point.
        static IEnumerable<(float, float)> All(List<(NonDigits.Kind, Point[] Points)> drawings) => drawings.SelectMany(d => d.Points.Select(p => (p.X, p.Y)));
        Assert.Equal(All(first), All(again));
        Assert.NotEqual(All(first), All(other));
        Assert.Equal(Enum.GetValues<NonDigits.Kind>().Length, first.Select(d => d.Kind).Distinct().Count());
        foreach (var (kind, points) in first)
        {
            Assert.Null(Gesture.DegenerateReason(points));
            // The y of a point is the screen's y negated, hence zero or below for a point on the
            // screen.
            Assert.All(points, p => Assert.True(p.X == MathF.Round(p.X) && p.Y == MathF.Round(p.Y) && p.Y <= 0, $"{kind}: {p} is not a whole pixel on the screen"));
            Assert.Equal(points.Length, points.Select(p => (p.X, p.Y)).Distinct().Count());
            var (w, h) = (points.Max(p => p.X) - points.Min(p => p.X), points.Max(p => p.Y) - points.Min(p => p.Y));
            // The longer side decides, so a flat or narrow shape still passes. A dot stays within
            // 12 pixels and the other kinds start at 40, which leaves a clear gap between them.
            if (kind == NonDigits.Kind.Dot) Assert.True(Math.Max(w, h) <= 12, $"a dot {w} x {h} pixels");
            else Assert.True(Math.Max(w, h) is >= 40 and <= 540, $"a {kind} {w} x {h} pixels");
        }
    }
}
