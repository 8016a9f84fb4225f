/*
 * Holds PointCloudRecognizer to the answers of PlainRecognizer, mostly by exact equality of class,
 * file name and score. Small hand-made sets pin down scoring, ties, empty sets and nameless
 * samples. Larger sets, built from the shipped drawings with copies and damaged clouds mixed in,
 * are then read with many varied drawings, and the size checks on them keep the tests on the paths
 * meant for big sets. The last tests compare single steps: one pass, one match and the sort of the
 * queue. Random choices come from fixed seeds, and each test builds its own set.
 */
using System.Xml;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tests.Recognition;

public sealed class PointCloudRecognizerTests
{
    private static Gesture Sample(string name, string file, params (float, float)[] points) =>
        new(Drawings.Of(points), name, 20) { FileName = file };

    /// <summary>
    /// The same figures serve as samples and as drawings, so a drawing can meet an exact copy of
    /// itself at distance 0.
    /// </summary>
    private static readonly (float, float)[] Seven = [(0, 0), (40, 0), (15, -60)];
    private static readonly (float, float)[] One = [(20, 0), (20, -60)];
    private static readonly (float, float)[] Zero = [(0, 0), (30, 0), (30, -50), (0, -50), (0, 0)];

    [Fact]
    public void ACandidateMadeOfASamplesPointsScoresOne()
    {
        var set = new[] { Sample("1", "one", One), Sample("7", "seven", Seven), Sample("0", "zero", Zero) };

        var result = PointCloudRecognizer.Classify(new Gesture(Drawings.Of(Seven), "", 20), set);

        Assert.Equal(new Result("7", "seven", 1), result);
    }

    /// <summary>
    /// The score is (distance - 2) / -2, cut off at 0: 0.3 gives 0.85, while 2.5 would give -0.25
    /// and becomes 0. float.MaxValue is the distance that the plain matching starts from.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.3f, 0.85f)]
    [InlineData(2f, 0f)]
    [InlineData(2.5f, 0f)]
    [InlineData(float.MaxValue, 0f)]
    public void TheScoreFallsFromOneToZeroAtADistanceOfTwoAndStaysThere(float distance, float score) =>
        Assert.Equal(score, PointCloudRecognizer.ScoreOf(distance), 6);

    [Fact]
    public void CloudsFarApartScoreZeroNotLess()
    {
        // At 64 points the weights add up to 32.5, so a bar against a frame lies well past 2.
        var set = new[] { new Gesture(Drawings.Of(Zero), "0", 64) { FileName = "frame" } };
        var bar = new Gesture(Drawings.Of((0, 0), (0, -1), (0, -2)), "", 64);

        // This shows that the distance really is past 2, so the 0 below comes from the cut-off and
        // not from a missing match; class and file name are still reported.
        Assert.True(PointCloudRecognizer.GreedyCloudMatch(bar.Points, set[0].Points) > 2);
        Assert.Equal(new Result("0", "frame", 0), PointCloudRecognizer.Classify(bar, set));
    }

    /// <summary>
    /// The two copies lie at the ends, at the ends swapped, and side by side. The positions must
    /// differ, so that two free places remain for the two other samples.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    [InlineData(1, 2)]
    public void OnEqualDistancesTheEarlierSampleWins(int firstCopy, int secondCopy)
    {
        var set = new Gesture[4];
        set[firstCopy] = Sample("7", "earlier", Seven);
        set[secondCopy] = Sample("7", "later", Seven);
        var others = new Queue<Gesture>([Sample("1", "one", One), Sample("0", "zero", Zero)]);
        for (var i = 0; i < set.Length; i++) set[i] ??= others.Dequeue();
        var names = set.Select(g => g.FileName).ToArray();
        // The file names follow the arguments, not the positions: for (3, 0) the sample called
        // "later" lies at index 0 and has to win. The expected name is therefore looked up by the
        // lower index.
        var winner = names[Math.Min(firstCopy, secondCopy)];

        var result = PointCloudRecognizer.Classify(new Gesture(Drawings.Of(Seven), "", 20), set);

        Assert.Equal(winner, result.GestureFileName);
    }

    [Fact]
    public void ASetOf20PointsMatchesADrawingOf32OverItsFirst20Points()
    {
        var set = Drawings.Shipped(20).Where((_, i) => i % 10 == 0).ToArray();
        var random = new Random(9);
        foreach (var raw in Drawings.ShippedRaw.Where((_, i) => i % 97 == 0))
        {
            var drawing = new Gesture(Drawings.Vary(raw.Points, random), "", 32);
            // The plain matching gets the cut cloud and the recognizer all 32 points, so equal
            // answers show that the points past the template's 20 play no part.
            var first20 = drawing.Points[..20];

            Assert.Equal(PlainRecognizer.Classify(first20, set), PointCloudRecognizer.Classify(drawing, set));
            Assert.Equal(PlainRecognizer.GreedyCloudMatch(first20, set[0].Points), PointCloudRecognizer.GreedyCloudMatch(drawing.Points, set[0].Points));
        }
    }

    [Fact]
    public void AnEmptySetGivesNoMatch() =>
        Assert.Equal(new Result("No match", "", 0), PointCloudRecognizer.Classify(new Gesture(Drawings.Of(Seven), "", 20), []));

    [Fact]
    public void AClosestSampleWithoutAGestureElementGivesNoMatchWithItsFileName()
    {
        // The points are those of Seven without an enclosing gesture element, so the name is empty
        // and this sample is the closest. The recognizer must report it as no match and not fall
        // back to the next named sample.
        var nameless = GestureIO.ReadGestureFromXML(new TextAsset("stray", "<Points><Point X = \"0\" Y = \"0\"/><Point X = \"40\" Y = \"0\"/><Point X = \"15\" Y = \"-60\"/></Points>", "stray.xml"));
        var set = new[] { Sample("1", "one", One), nameless, Sample("0", "zero", Zero) };

        Assert.Equal("", nameless.Name);
        Assert.Equal(new Result("No match", "stray", 0), PointCloudRecognizer.Classify(new Gesture(Drawings.Of(Seven), "", 20), set));
    }

    [Fact]
    public void ClassifyAndTheRankedReadingAgreeWithThePlainMatchingOnThousandsOfDrawings()
    {
        // The fixed seed keeps the random choices the same from run to run, so the drawing number
        // in a mismatch can be looked up again.
        var random = new Random(2024);
        var shipped = Drawings.Shipped(20);
        var set = shipped.Where((_, i) => i % 6 == 0).ToList();
        // Exact copies later in the set make ties; damaged clouds must never win; an empty sample and
        // a nameless one take part like any other.
        foreach (var i in (int[])[3, 40, 77, 150, 222]) set.Add(new Gesture(set[i].Points, set[i].Name, 20) { FileName = "copy-" + i });
        // ToArray copies the cloud, so the NaN written below cannot reach shipped[5]. One NaN
        // among the compared points makes the whole plain distance NaN, which is less than
        // nothing.
        var poisoned = new Gesture(shipped[5].Points.ToArray(), "4", 20) { FileName = "nan" };
        poisoned.Points[7] = new Point(float.NaN, 0);
        // Against a finite drawing each pass sums to infinity, so the plain minimum stays at
        // float.MaxValue and never beats the starting value.
        var infinite = new Gesture(shipped[11].Points.ToArray(), "6", 20) { FileName = "infinite" };
        infinite.Points[0] = new Point(float.PositiveInfinity, 1);
        // Inserted among good samples, so the matching has to carry on correctly after meeting a
        // damaged one.
        set.Insert(100, poisoned);
        set.Insert(200, infinite);
        // With no points there is no pass to run: the plain distance is float.MaxValue, and the
        // sample cannot win.
        set.Add(new Gesture([], "9", 20) { FileName = "empty" });
        set.Add(new Gesture(shipped[17].Points, "", 20) { FileName = "nameless" });
        set.Add(new Gesture(shipped[23].Points, "3", 32) { FileName = "finer" });
        // Clouds on a coarse grid: coinciding points and equal distances, where a pass must take the
        // lowest free index and the floors must sort equal values.
        foreach (var i in (int[])[8, 60, 130, 131]) set.Add(OnGrid(shipped[i], "grid-" + i));
        var templates = set.ToArray();

        var drawings = new List<Gesture>();
        // Half of the entries are 20, like most of the templates. At 8 the drawing is the shorter
        // cloud and limits the comparison; at 32, 64 and 65 the template usually does.
        var resolutions = new[] { 20, 20, 20, 20, 8, 32, 64, 65 };
        // At least 2000 hand-varied drawings, whatever the size of the shipped set.
        for (var i = 0; i < Math.Max(2000, Drawings.ShippedRaw.Count); i++)
            drawings.Add(new Gesture(Drawings.Vary(Drawings.ShippedRaw[i % Drawings.ShippedRaw.Count].Points, random), "", resolutions[random.Next(resolutions.Length)]));
        for (var i = 0; i < 400; i++) drawings.Add(new Gesture(Drawings.Scribble(random), "", 20));
        // A template used as the drawing meets itself and any copy of it, which tests ties; the
        // draw can also pick the damaged, empty or nameless ones.
        for (var i = 0; i < 200; i++) drawings.Add(templates[random.Next(templates.Length)]);
        for (var i = 0; i < 300; i++)
            drawings.Add(OnGrid(new Gesture(Drawings.Vary(Drawings.ShippedRaw[random.Next(Drawings.ShippedRaw.Count)].Points, random), "", i % 5 == 0 ? 32 : 20), ""));
        // A NaN in the drawing spoils the distance to all templates that have points, so the
        // expected answer is no match.
        var poisonedDrawing = new Gesture(Drawings.ShippedRaw[1].Points, "", 20);
        poisonedDrawing.Points[2] = new Point(1, float.NaN);
        drawings.Add(poisonedDrawing);

        // Iterations run on several threads, so the bag must take concurrent adds. Collecting the
        // mismatches instead of asserting inside the loop lets the message show up to eight of
        // them.
        var mismatches = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, drawings.Count, i =>
        {
            var expected = PlainRecognizer.Classify(drawings[i].Points, templates);
            var actual = PointCloudRecognizer.Classify(drawings[i], templates);
            if (expected != actual) mismatches.Add($"drawing {i}: expected {expected}, got {actual}");
            var expectedRanked = PlainRecognizer.ClassifyRanked(drawings[i].Points, templates);
            var ranked = PointCloudRecognizer.ClassifyRanked(drawings[i], templates);
            if (expectedRanked != ranked) mismatches.Add($"drawing {i} ranked: expected {expectedRanked}, got {ranked}");
        });

        // The steps above add at least 2000 + 400 + 200 + 300 + 1 = 2901 drawings, so this fails
        // only if one of them is cut down.
        Assert.True(drawings.Count > 2500);
        Assert.True(mismatches.IsEmpty, string.Join("\n", mismatches.Take(8)));
    }

    /// <summary>
    /// The plain matching steps by the floor of the square root of n: 12 and 16 points give 4 pass
    /// starts, 32 gives 7 and 60 gives 9.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(60)]
    public void ASetOfAnotherResolutionGivesThePlainMatchingsAnswer(int resolution)
    {
        // Big enough for the grids; clouds of 12 to 60 points give every count of pass starts the floors handle.
        var random = new Random(resolution);
        var shipped = Drawings.Shipped(resolution);
        var set = shipped.Where((_, i) => i % 20 == 0).ToList();
        foreach (var i in (int[])[4, 90, 300]) set.Add(new Gesture(set[i].Points, set[i].Name, resolution) { FileName = "copy-" + i });
        var poisoned = new Gesture(shipped[7].Points.ToArray(), "2", resolution) { FileName = "nan" };
        poisoned.Points[1] = new Point(float.NaN, 0);
        set.Insert(50, poisoned);
        set.Add(new Gesture(Drawings.ShippedRaw[3].Points, "5", 20) { FileName = "coarser" });
        set.Add(OnGrid(shipped[33], "grid-33"));
        var templates = set.ToArray();
        // If the shipped set shrank, the comparison could still pass without reaching the code for
        // big sets; this makes the test fail instead.
        Assert.True(templates.Length >= 512);
        // In every eight drawings one has 20 points and one has 64, so template and drawing differ
        // in length both ways. The queries are lazy: ToArray makes all draws from random here, on
        // one thread, before the parallel loop starts.
        var drawings = Enumerable.Range(0, 200)
            .Select(i => new Gesture(Drawings.Vary(Drawings.ShippedRaw[random.Next(Drawings.ShippedRaw.Count)].Points, random), "",
                i % 8 == 0 ? 20 : i % 8 == 1 ? 64 : resolution))
            .Concat(Enumerable.Range(0, 30).Select(_ => new Gesture(Drawings.Scribble(random), "", resolution)))
            .Concat(Enumerable.Range(0, 10).Select(_ => templates[random.Next(templates.Length)]))
            .Append(OnGrid(new Gesture(Drawings.ShippedRaw[33].Points, "", resolution), ""))
            .ToArray();

        var mismatches = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, drawings.Length, i =>
        {
            // The plain ranked reading already holds the plain Classify answer as its Best, so one
            // slow call serves both checks.
            var expected = PlainRecognizer.ClassifyRanked(drawings[i].Points, templates);
            if (expected.Best != PointCloudRecognizer.Classify(drawings[i], templates)) mismatches.Add($"drawing {i}: expected {expected.Best}");
            if (expected != PointCloudRecognizer.ClassifyRanked(drawings[i], templates)) mismatches.Add($"drawing {i} ranked: expected {expected}");
        });

        Assert.True(mismatches.IsEmpty, string.Join("\n", mismatches.Take(8)));
    }

    /// <summary>A copy of <paramref name="g"/> with its points snapped to a grid of eighths.</summary>
    private static Gesture OnGrid(Gesture g, string file)
    {
        // The points are copied and then snapped after construction, so the source keeps its
        // values and the constructor cannot move the snapped ones.
        var snapped = new Gesture(g.Points.ToArray(), g.Name, g.Points.Length) { FileName = file };
        // A coordinate of 0.3 becomes 2.4, rounds to 2 and ends as 0.25. Differences are then
        // whole eighths, which makes exactly equal distances likely.
        for (var k = 0; k < snapped.Points.Length; k++)
            snapped.Points[k] = new Point(MathF.Round(snapped.Points[k].X * 8) / 8, MathF.Round(snapped.Points[k].Y * 8) / 8);
        return snapped;
    }

    /// <summary>Small sets where the ranked reading has its edge cases: the set's samples by class and points.</summary>
    public static TheoryData<string, (string Name, (float, float)[] Points)[]> RankedSets => new()
    {
        { "empty set", [] },
        { "one class", [("7", Seven), ("7", One), ("7", Zero)] },
        { "the closest has no class", [("1", One), ("", Seven), ("0", Zero)] },
        { "the same cloud in two classes, the later class first", [("1", One), ("4", Seven), ("7", Seven), ("0", Zero)] },
        { "the runner-up ties with an earlier sample of the best class", [("7", Seven), ("1", Seven), ("7", Seven), ("0", Zero)] },
        { "only clouds that give no distance besides the best", [("7", Seven), ("1", [(5, 5), (5, 5)])] },
    };

    [Theory]
    [MemberData(nameof(RankedSets))]
    public void TheRankedReadingIsTheClosestAndTheClosestOfAnotherClass(string why, (string Name, (float, float)[] Points)[] samples)
    {
        // The numbered file names tell samples of the same class and points apart, so a wrong
        // choice in a tie shows.
        var set = samples.Select((s, i) => Sample(s.Name, "s" + i, s.Points)).ToArray();
        var drawing = new Gesture(Drawings.Of(Seven), "", 20);

        var reading = PointCloudRecognizer.ClassifyRanked(drawing, set);

        Assert.True(PlainRecognizer.ClassifyRanked(drawing.Points, set) == reading, $"{why}: {reading}");
        Assert.Equal(PointCloudRecognizer.Classify(drawing, set), reading.Best);
    }

    [Fact]
    public void ABigSetReadOnSeveralCoresGivesThePlainMatchingsAnswer()
    {
        // Big enough to be swept on several cores, which happens only off the thread pool (as on the game's thread).
        var random = new Random(31);
        var shipped = Drawings.Shipped(20);
        // Each shipped sample is joined by a varied one of the same class, then two of every three
        // are kept. Index i is taken to mean the same drawing in shipped and in ShippedRaw.
        var set = shipped.Concat(shipped.Select((g, i) => new Gesture(Drawings.Vary(Drawings.ShippedRaw[i].Points, random), g.Name, 20) { FileName = "varied-" + i }))
            .Where((_, i) => i % 3 != 1).ToList();
        foreach (var i in (int[])[5, 600, 1100]) set.Add(new Gesture(set[i].Points, set[i].Name, 20) { FileName = "copy-" + i });
        var poisoned = new Gesture(shipped[9].Points.ToArray(), "8", 20) { FileName = "nan" };
        poisoned.Points[3] = new Point(float.NaN, 0);
        set.Insert(700, poisoned);
        set.Insert(900, new Gesture(Drawings.ShippedRaw[30].Points, "2", 32) { FileName = "finer" });
        set.Add(new Gesture(shipped[40].Points, "", 20) { FileName = "nameless" });
        var templates = set.ToArray();
        Assert.True(templates.Length >= 2048);
        // The appended templates[^4] is "copy-5", since three copies and the nameless sample end
        // the set. As a drawing it meets both itself and the earlier sample it was copied from.
        var drawings = Enumerable.Range(0, 120)
            .Select(i => new Gesture(Drawings.Vary(Drawings.ShippedRaw[random.Next(Drawings.ShippedRaw.Count)].Points, random), "", i % 4 == 0 ? 32 : 20))
            .Concat(Enumerable.Range(0, 20).Select(_ => new Gesture(Drawings.Scribble(random), "", 20)))
            .Append(templates[17]).Append(templates[^4])
            .ToArray();

        var read = new (Result, Reading)[drawings.Length];
        // A thread of its own is not a pool thread, whatever thread the test runner uses, so the
        // sweep on several cores can take place.
        var reader = new Thread(() =>
        {
            for (var i = 0; i < drawings.Length; i++)
                read[i] = (PointCloudRecognizer.Classify(drawings[i], templates), PointCloudRecognizer.ClassifyRanked(drawings[i], templates));
        });
        reader.Start();
        var expected = new Reading[drawings.Length];
        Parallel.For(0, drawings.Length, i => expected[i] = PlainRecognizer.ClassifyRanked(drawings[i].Points, templates));
        // The results may be read only after Join: it waits for the reader to finish and makes its
        // writes to read visible here.
        reader.Join();

        for (var i = 0; i < drawings.Length; i++)
        {
            Assert.Equal(expected[i].Best, read[i].Item1);
            Assert.Equal(expected[i], read[i].Item2);
        }
    }

    [Fact]
    public void ASampleReplacedOrRenamedAfterAReadingIsMatchedAsItIsNow()
    {
        var set = Drawings.Shipped(20).Where((_, i) => i % 5 == 0).ToArray();
        var drawing = new Gesture(Drawings.Of(Seven), "", 20);
        // This first reading comes before the changes on purpose: anything the recognizer might
        // keep about this array would be stale afterwards.
        var before = PointCloudRecognizer.Classify(drawing, set);

        set[set.Length / 2] = Sample("4", "replaced", Seven);

        // No sample scored 1 before, so the perfect score below can come only from the replaced
        // one.
        Assert.NotEqual(1, before.Score);
        Assert.Equal(new Result("4", "replaced", 1), PointCloudRecognizer.Classify(drawing, set));
        Assert.Equal(PlainRecognizer.ClassifyRanked(drawing.Points, set), PointCloudRecognizer.ClassifyRanked(drawing, set));

        // The runner-up's class renamed to the best's: the next closest of another class comes up.
        var runnerUp = PointCloudRecognizer.ClassifyRanked(drawing, set).RunnerUp;
        // Only the name changes, while array, object and points stay the same, so classes have to
        // be read afresh too. Single throws unless exactly one sample has that file name.
        set.Single(g => g.FileName == runnerUp.GestureFileName).Name = "4";
        Assert.Equal(PlainRecognizer.ClassifyRanked(drawing.Points, set), PointCloudRecognizer.ClassifyRanked(drawing, set));
    }

    [Fact]
    public void TheStepsAgreeWithThePlainMatching()
    {
        var random = new Random(77);
        var shipped = Drawings.Shipped(20);
        for (var k = 0; k < 300; k++)
        {
            var a = shipped[random.Next(shipped.Length)].Points;
            var b = new Gesture(Drawings.Vary(Drawings.ShippedRaw[random.Next(shipped.Length)].Points, random), "", 20 + random.Next(3)).Points;
            // The second cloud has 20 to 22 points and the first 20, so the shorter length bounds
            // start, as CloudDistance needs a start below it.
            var start = random.Next(Math.Min(a.Length, b.Length));
            Assert.Equal(PlainRecognizer.CloudDistance(a, b, start), PointCloudRecognizer.CloudDistance(a, b, start));
            Assert.Equal(PlainRecognizer.GreedyCloudMatch(a, b), PointCloudRecognizer.GreedyCloudMatch(a, b));
        }
    }


    /// <summary>
    /// In bits 1f is 0x3F80_0000, so the three values after it differ from it in the lowest, second
    /// and third byte. In the last case 1667 values are rounded to two decimals between 0 and 3,
    /// only 301 possible results, so repeats are certain.
    /// </summary>
    public static TheoryData<string, float[]> QueuesToSort => new()
    {
        { "one bound", [0.5f] },
        { "equal bounds keep their order", [0.25f, 0.25f, 0.1f, 0.25f, 0.1f] },
        { "the two zeros tie", [0f, -0f, 0f, -0f, -1e-30f, 1e-30f] },
        { "not a number first, then -infinity", [3f, float.NaN, float.NegativeInfinity, float.PositiveInfinity, -2f, float.NaN, 1f] },
        { "bounds a bit apart in every byte", [1f, BitConverter.UInt32BitsToSingle(0x3F80_0001), BitConverter.UInt32BitsToSingle(0x3F80_0100),
            BitConverter.UInt32BitsToSingle(0x3F81_0000), 0.5f, 2f, -1f, BitConverter.UInt32BitsToSingle(0xBF80_0001)] },
        { "thousands of distances with repeats", Enumerable.Range(0, 5000).Select(i => MathF.Round(new Random(i).NextSingle() * 3, i % 3 == 0 ? 2 : 6)).ToArray() },
    };

    /// <summary>
    /// The expected order comes from OrderBy, which is stable; the default float comparison puts
    /// NaN below everything and holds 0 and -0 equal.
    /// </summary>
    [Theory]
    [MemberData(nameof(QueuesToSort))]
    public void TheQueueSortsItsBoundsAsAStableSortDoes(string why, float[] bounds)
    {
        // The sort works in place, so it gets a copy: bounds is still needed in its first order to
        // build the expected result.
        var keys = bounds.ToArray();
        // Items count from 100, so an item cannot be mistaken for an index, and item minus 100
        // gives the bound's first position.
        var items = Enumerable.Range(100, bounds.Length).ToArray();
        // What the queue's matching needs: least first, not-a-number before all, equal bounds in their first order.
        var expected = bounds.Select((b, i) => (Key: b, Item: 100 + i)).OrderBy(p => p.Key).ToArray();

        PointCloudRecognizer.SortByKey(keys, items, bounds.Length);

        Assert.True(expected.Select(p => p.Item).SequenceEqual(items), why);
        // As floats 0 and -0 are equal; comparing the bits shows whether each key really moved
        // together with its item.
        Assert.True(expected.Select(p => BitConverter.SingleToUInt32Bits(p.Key)).SequenceEqual(keys.Select(BitConverter.SingleToUInt32Bits)), why);
    }
}
