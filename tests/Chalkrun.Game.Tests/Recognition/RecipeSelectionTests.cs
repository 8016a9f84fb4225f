/*
 * Checks the code that picks a recipe and the code that weighs a player's own samples, on one
 * static list of handwritten digits shared by the tests. Some tests call the table, own-sample and
 * weighing code directly. Others write a candidate list and the same digits to files, run the
 * select command through GestureCommands.Run, and judge it by its exit code and printed text.
 * xUnit makes a new instance for each test, so the files of one test lie in a directory of its
 * own.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Chalkrun.Game.Tools.Gestures;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>Choosing a recipe by nested leave-one-writer-out, and measuring what a player's own
/// samples add, on real handwriting: a part of the shipped set's real samples, four writers.</summary>
public sealed partial class RecipeSelectionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("chalkrun-recipe-selection-").FullName;

    /// <summary>
    /// xUnit disposes the instance whether the test passed or failed, so the written files go with
    /// the directory.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The groups are digit, writer and index: "3-w2-0041" gives 3, 2 and 41. The anchors make a
    /// name of another form fail to match, and the list below then drops that sample.
    /// </summary>
    [GeneratedRegex(@"^(\d)-w(\d)-(\d{4})$")]
    private static partial Regex RealSample();

    /// <summary>Every third real sample of writers 1 to 4, as handwritten material (one stroke each).</summary>
    private static List<DigitSample> Material { get; } = Drawings.ShippedRaw
        .Select(s => (s, m: RealSample().Match(s.Name)))
        .Where(x => x.m.Success && x.m.Groups[2].Value is "1" or "2" or "3" or "4")
        .Where((_, i) => i % 3 == 0)
        .Select(x => new DigitSample(int.Parse(x.m.Groups[1].Value), int.Parse(x.m.Groups[2].Value), int.Parse(x.m.Groups[3].Value),
            [x.s.Points.Select(p => (p.X, -p.Y)).ToArray()]))
        .ToList();

    /// <summary>
    /// Writes the list in the form the select command reads, so that the command works on the same
    /// digits as the direct tests. Only the first stroke is written, which is enough because the
    /// list gives each sample exactly one.
    /// </summary>
    private string MaterialFile()
    {
        var text = new StringBuilder();
        foreach (var s in Material)
        {
            // The invariant culture keeps a point as the decimal sign on a machine set to another
            // language. The comment line carries the digit, writer and index, as the segment line
            // holds the digit alone.
            text.Append(CultureInfo.InvariantCulture, $".SEGMENT DIGIT 0 ? \"{s.Digit}\"\n.COMMENT {s.Digit} {s.Writer} {s.Index}\n.PEN_DOWN\n");
            foreach (var (x, y) in s.Strokes[0]) text.Append(CultureInfo.InvariantCulture, $" {x} {y}\n");
            text.Append(".PEN_UP\n");
        }
        var path = Path.Combine(_dir, "material.unipen");
        File.WriteAllText(path, text.ToString());
        return path;
    }

    [Fact]
    public void EachFoldReadsAsASetBuiltInFullFromItsWriters()
    {
        // The table keeps each drawing's nearest sample per writer; a fold's answer is the best of
        // its writers' (ties to the earlier file), plus the tracings every set holds.
        var recipe = SetRecipe.Parse(["--distort", "1:10:0.15:1.15", "--tutorial", "2"]);
        // The resolution of 20 must be the same here, in the set built below and in the
        // evaluation, or the two readings would not be comparable. The table is made once from all
        // writers; each fold below only names the writers it may use.
        var material = new RecipeSelection.Material(Material, 20);
        var table = new RecipeSelection.Table(material, recipe);

        foreach (var held in material.Writers)
        {
            var others = material.Writers.Where(w => w != held).ToList();
            // The slow way to the same answer: a whole set built without one sample of the held
            // writer, as the fold must behave.
            var set = SetBuilder.ToGestures(SetBuilder.Build(Material.Where(s => s.Writer != held).ToList(), recipe, 20), 20);
            // WriterOf runs parallel to Drawings, so the index of a drawing finds its writer.
            var drawings = material.Drawings.Where((_, i) => material.WriterOf[i] == held).ToList();

            var expected = Evaluation.Run(set, drawings, 20);
            var actual = table.Fold(others, held);

            Assert.Equal(expected.Total, actual.Total);
            Assert.Equal(expected.AcceptedCorrect, actual.AcceptedCorrect);
            // Equal totals could still hide different mistakes, so what each digit was read as
            // must agree too.
            Assert.Equal(expected.Confusion, actual.Confusion);
        }
    }

    [Fact]
    public void SelectComparesTheCandidatesAndJudgesTheChoiceOnWritersThatDidNotMakeIt()
    {
        // The comment line and the blank line do not count as candidates: --all is number 0 and
        // the --distort line number 1, which the patterns below rely on.
        var candidates = Path.Combine(_dir, "candidates.txt");
        File.WriteAllLines(candidates, ["# every sample alone, then with copies", "--all", "", "--distort 1:10:0.15:1.15"]);
        var output = new StringWriter();
        var error = new StringWriter();

        var code = GestureCommands.Run(["select", "--source", MaterialFile(), "--candidates", candidates], output, error);

        // The command's own error text becomes the failure message, so a failed run explains
        // itself.
        Assert.True(code == 0, error.ToString());
        var text = output.ToString();
        Assert.Matches(@"\n\s+0\s+\d+\s+\d+\.\d\d .* --all\n", text);
        Assert.Matches(@"\n\s+1\s+\d+\s+\d+\.\d\d .* --distort 1:10:0.15:1.15\n", text);
        // One line per writer held out, naming the candidate its inner folds chose.
        Assert.Equal(4, Regex.Matches(text, @"\n\s+[1-4]\s+[01]\s+\d+\.\d\d\s+\d+\.\d\d").Count);
        Assert.Contains("nested, all held-out writers together: read right", text);
    }

    [Fact]
    public void ABadCandidateLineIsNamed()
    {
        // The first line is valid, so the message has to single out the second one instead of
        // blaming the file or its first entry.
        var candidates = Path.Combine(_dir, "candidates.txt");
        File.WriteAllLines(candidates, ["--all", "--distort 1:99:0:1"]);
        var error = new StringWriter();

        var code = GestureCommands.Run(["select", "--source", MaterialFile(), "--candidates", candidates], new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.Contains("candidate '--distort 1:99:0:1'", error.ToString());
    }

    [Fact]
    public void OwnSamplesAreJudgedOnTheWritersOtherDigitsTheSameForEveryK()
    {
        // Each figure belongs to one writer, one k (own samples per digit) and one weighing, and
        // holds the drawings read right and their total.
        var figures = OwnSamples.Run(Material, SetRecipe.Plain, 20, picks: 2);

        foreach (var writer in Material.Select(s => s.Writer).Distinct())
        {
            // Worked for two digits: of 7 samples of one, five are held back and 2 drawn; of 4
            // samples of another, Min gives 4 and none is drawn. The total stays the same for
            // every k, so rates for different k can be compared.
            var samples = Material.Where(s => s.Writer == writer).ToList();
            // Five picked of each digit are never drawn, whatever k.
            var drawn = samples.Count - samples.GroupBy(s => s.Digit).Sum(g => Math.Min(5, g.Count()));
            Assert.All(figures.Where(f => f.Writer == writer), f => Assert.Equal(drawn, f.Total));
        }
        // Sums over all writers before dividing, so a writer with more drawings counts for more.
        // Only the weighing with no bonus and without own-first is taken, which leaves k as the
        // one thing that differs between two rates.
        double Rate(int k) => 100.0 * figures.Where(f => f.K == k && f.Weighing.Bonus == 0 && !f.Weighing.OwnFirst).Sum(f => f.Right)
            / figures.Where(f => f.K == k && f.Weighing.Bonus == 0 && !f.Weighing.OwnFirst).Sum(f => f.Total);
        Assert.True(Rate(5) > Rate(0), $"five own samples a digit read {Rate(5):F1} %, none {Rate(0):F1} %");
    }

    /// <summary>
    /// The score is 1 minus half the distance. With no bonus an equal score goes to the set. A
    /// bonus of 0.02 lifts an own 0.90 to 0.92, past the set's 0.91, but an own 0.88 only to 0.90.
    /// With own-first, an own score of 0.86 wins even against a set score of 0.99, while 0.85 does
    /// not, as it must be above that bound; when neither passes it, the nearer answers.
    /// </summary>
    [Theory]
    // distances: 0.2 scores 0.9, 0.18 scores 0.91, 0.24 scores 0.88, 0.28 scores 0.86, 0.3 scores 0.85
    [InlineData(0f, false, 0.2f, 0.2f, "set")]
    [InlineData(0f, false, 0.2f, 0.19f, "own")]
    [InlineData(0.02f, false, 0.18f, 0.2f, "own")]
    [InlineData(0.02f, false, 0.18f, 0.24f, "set")]
    [InlineData(0f, true, 0.02f, 0.28f, "own")]
    [InlineData(0f, true, 0.02f, 0.3f, "set")]
    [InlineData(0f, true, 0.44f, 0.4f, "own")]
    public void AWeighingDecidesWhetherTheSetOrAnOwnSampleAnswers(float bonus, bool ownFirst, float setDistance, float ownDistance, string answers)
    {
        var (name, distance) = OwnSamples.Read(new OwnSamples.Weighing(bonus, ownFirst), "set", setDistance, "own", ownDistance);

        Assert.Equal(answers, name);
        // The distance handed back is the winner's own, with no bonus mixed in.
        Assert.Equal(answers == "own" ? ownDistance : setDistance, distance);
    }
}
