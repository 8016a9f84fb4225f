using System.Xml;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tests.Recognition;

public sealed class PointCloudRecognizerTests
{
    private static Gesture Sample(string name, string file, params (float, float)[] points) =>
        new(Drawings.Of(points), name, 20) { FileName = file };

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

        Assert.True(PointCloudRecognizer.GreedyCloudMatch(bar.Points, set[0].Points) > 2);
        Assert.Equal(new Result("0", "frame", 0), PointCloudRecognizer.Classify(bar, set));
    }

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
        var nameless = GestureIO.ReadGestureFromXML(new TextAsset("stray", "<Points><Point X = \"0\" Y = \"0\"/><Point X = \"40\" Y = \"0\"/><Point X = \"15\" Y = \"-60\"/></Points>", "stray.xml"));
        var set = new[] { Sample("1", "one", One), nameless, Sample("0", "zero", Zero) };

        Assert.Equal("", nameless.Name);
        Assert.Equal(new Result("No match", "stray", 0), PointCloudRecognizer.Classify(new Gesture(Drawings.Of(Seven), "", 20), set));
    }

    [Fact]
    public void ClassifyAgreesWithThePlainMatchingOnThousandsOfDrawings()
    {
        var random = new Random(2024);
        var shipped = Drawings.Shipped(20);
        var set = shipped.Where((_, i) => i % 6 == 0).ToList();
        // Exact copies later in the set make ties; damaged clouds must never win; an empty sample and
        // a nameless one take part like any other.
        foreach (var i in (int[])[3, 40, 77, 150, 222]) set.Add(new Gesture(set[i].Points, set[i].Name, 20) { FileName = "copy-" + i });
        var poisoned = new Gesture(shipped[5].Points.ToArray(), "4", 20) { FileName = "nan" };
        poisoned.Points[7] = new Point(float.NaN, 0);
        var infinite = new Gesture(shipped[11].Points.ToArray(), "6", 20) { FileName = "infinite" };
        infinite.Points[0] = new Point(float.PositiveInfinity, 1);
        set.Insert(100, poisoned);
        set.Insert(200, infinite);
        set.Add(new Gesture([], "9", 20) { FileName = "empty" });
        set.Add(new Gesture(shipped[17].Points, "", 20) { FileName = "nameless" });
        set.Add(new Gesture(shipped[23].Points, "3", 32) { FileName = "finer" });
        var templates = set.ToArray();

        var drawings = new List<Gesture>();
        var resolutions = new[] { 20, 20, 20, 20, 8, 32, 64, 65 };
        // At least 2000 hand-varied drawings, whatever the size of the shipped set.
        for (var i = 0; i < Math.Max(2000, Drawings.ShippedRaw.Count); i++)
            drawings.Add(new Gesture(Drawings.Vary(Drawings.ShippedRaw[i % Drawings.ShippedRaw.Count].Points, random), "", resolutions[random.Next(resolutions.Length)]));
        for (var i = 0; i < 400; i++) drawings.Add(new Gesture(Drawings.Scribble(random), "", 20));
        for (var i = 0; i < 200; i++) drawings.Add(templates[random.Next(templates.Length)]);
        var poisonedDrawing = new Gesture(Drawings.ShippedRaw[1].Points, "", 20);
        poisonedDrawing.Points[2] = new Point(1, float.NaN);
        drawings.Add(poisonedDrawing);

        var mismatches = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, drawings.Count, i =>
        {
            var expected = PlainRecognizer.Classify(drawings[i].Points, templates);
            var actual = PointCloudRecognizer.Classify(drawings[i], templates);
            if (expected != actual) mismatches.Add($"drawing {i}: expected {expected}, got {actual}");
        });

        Assert.True(drawings.Count > 2500);
        Assert.True(mismatches.IsEmpty, string.Join("\n", mismatches.Take(8)));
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
            var start = random.Next(Math.Min(a.Length, b.Length));
            Assert.Equal(PlainRecognizer.CloudDistance(a, b, start), PointCloudRecognizer.CloudDistance(a, b, start));
            Assert.Equal(PlainRecognizer.GreedyCloudMatch(a, b), PointCloudRecognizer.GreedyCloudMatch(a, b));
        }
    }

}
