using Chalkrun.Game.Recognition;
using Chalkrun.Game.Tools.Gestures;

namespace Chalkrun.Game.Tests.Recognition;

public sealed class GestureCommandsTests : IDisposable
{
    // Two writers: a two-stroke 5 and 7 each, and a one-stroke 1.
    private const string Material = """
        .INCLUDE        dene.doc

        .LEXICON "0" "1" "2" "3" "4" "5" "6" "7" "8" "9"
        .HIERARCHY      DIGIT

        .SEGMENT DIGIT    0-1 ? "5"
        .COMMENT 5  1   10
        .PEN_DOWN
         120  300
         120  250
         150  260
         160  230
         140  205
         110  210
        .PEN_UP
        .DT 100
        .PEN_DOWN
         125  300
         170  302
        .PEN_UP
        .DT 100

        .SEGMENT DIGIT    2-3 ? "7"
        .COMMENT 7  1   11
        .PEN_DOWN
         100  300
         160  300
         120  200
        .PEN_UP
        .DT 100
        .PEN_DOWN
         115  250
         150  252
        .PEN_UP
        .DT 100

        .SEGMENT DIGIT    4 ? "1"
        .COMMENT 1  1   12
        .PEN_DOWN
         130  280
         150  300
         150  200
        .PEN_UP
        .DT 100

        .SEGMENT DIGIT    5-6 ? "5"
        .COMMENT 5  2    3
        .PEN_DOWN
         210  300
         260  300
        .PEN_UP
        .DT 100
        .PEN_DOWN
         210  300
         205  255
         240  262
         250  232
         230  205
         200  212
        .PEN_UP
        .DT 100

        .SEGMENT DIGIT    7-8 ? "7"
        .COMMENT 7  2    4
        .PEN_DOWN
         200  300
         250  298
         215  200
        .PEN_UP
        .DT 100
        .PEN_DOWN
         205  245
         240  250
        .PEN_UP
        .DT 100

        .SEGMENT DIGIT    9 ? "1"
        .COMMENT 1  2    5
        .PEN_DOWN
         232  300
         230  200
        .PEN_UP
        .DT 100
        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("chalkrun-gesture-commands-").FullName;
    private readonly string _source;

    public GestureCommandsTests()
    {
        _source = Path.Combine(_dir, "material.unipen");
        File.WriteAllText(_source, Material);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = GestureCommands.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private string Dir(string name) => Path.Combine(_dir, name);

    [Fact]
    public void TheMaterialReadsAsDrawnPointsWithStrokesJoinedInOrder()
    {
        var samples = UnipenReader.ReadFile(_source);

        Assert.Equal([(5, 1, 10), (7, 1, 11), (1, 1, 12), (5, 2, 3), (7, 2, 4), (1, 2, 5)], samples.Select(s => (s.Digit, s.Writer, s.Index)));
        var five = samples[0].ToPoints();
        Assert.Equal(8, five.Length);
        Assert.Equal((120f, -300f), (five[0].X, five[0].Y));
        Assert.Equal((110f, -210f), (five[5].X, five[5].Y));
        Assert.Equal((125f, -300f), (five[6].X, five[6].Y));
    }

    [Theory]
    [InlineData(".SEGMENT DIGIT 0 ? \"5\"\n.COMMENT 5 1 1\n 10 20\n", "line 3: a point outside .PEN_DOWN/.PEN_UP")]
    [InlineData(".SEGMENT DIGIT 0 ? \"5\"\n.COMMENT 6 1 1\n", "line 2: the comment's digit 6 differs")]
    [InlineData(".SEGMENT DIGIT 0 ? \"5\"\n.COMMENT 5 1 1\n.PEN_DOWN\n 10 x\n.PEN_UP\n", "line 4: not an \"x y\" point")]
    [InlineData(".SEGMENT DIGIT 0 ? \"5\"\n.PEN_DOWN\n 10 20\n.PEN_UP\n", "line 1: the digit has no .COMMENT")]
    [InlineData(".SEGMENT DIGIT 0 ? \"5\"\n.COMMENT 5 1 1\n.PEN_DOWN\n 10 20\n", "a stroke of the previous digit has no .PEN_UP")]
    public void DamagedMaterialIsRefusedNamingTheLine(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => UnipenReader.Read(new StringReader(text), "m.unipen"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("m.unipen", e.Message);
    }

    [Fact]
    public void BuildingTwiceGivesTheSameFiles()
    {
        var args = new[] { "build", "--source", _source, "--derive", "order:5", "--derive", "nobar:7", "--derive", "slant=0.2:1", "--distort", "2:10:0.15:1.15:0.05", "--tutorial", "2" };

        Assert.Equal(0, Run([.. args, "--out", Dir("a")]).Code);
        Assert.Equal(0, Run([.. args, "--out", Dir("b")]).Code);

        var a = Directory.GetFiles(Dir("a")).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(a, Directory.GetFiles(Dir("b")).Select(Path.GetFileName).Order());
        Assert.All(a, f => Assert.Equal(File.ReadAllBytes(Path.Combine(Dir("a"), f!)), File.ReadAllBytes(Path.Combine(Dir("b"), f!))));
    }

    [Theory]
    [InlineData(new string[0], "1-w1-0012 1-w2-0005 5-w1-0010 5-w2-0003 7-w1-0011 7-w2-0004")]
    [InlineData(new[] { "--writers", "2", "--derive", "order:5" }, "1-w2-0005 5-w2-0003-order1 5-w2-0003-order2 5-w2-0003-order3 5-w2-0003 7-w2-0004")]
    [InlineData(new[] { "--writers", "1", "--derive", "nobar:7", "--derive", "rotate=10:1" }, "1-w1-0012-rotate10 1-w1-0012 5-w1-0010 7-w1-0011-nobar 7-w1-0011")]
    [InlineData(new[] { "--keep", "157:1", "--writers", "1" }, "1-w1-0012 5-w1-0010 7-w1-0011")]
    [InlineData(new[] { "--writers", "1", "--distort", "2:5:0.1:1.1" }, "1-w1-0012-d1 1-w1-0012-d2 1-w1-0012 5-w1-0010-d1 5-w1-0010-d2 5-w1-0010 7-w1-0011-d1 7-w1-0011-d2 7-w1-0011")]
    [InlineData(new[] { "--writers", "2", "--tutorial", "1" }, "1-w2-0005 2-tutorial-01 3-tutorial-01 5-w2-0003 6-tutorial-01 7-w2-0004")]
    public void ARecipeChoosesTheSamplesAndTheirDerivations(string[] recipe, string names)
    {
        var args = recipe.Length == 0 ? ["--all"] : recipe;

        var (code, _, err) = Run(["build", "--source", _source, "--out", Dir("set"), .. args]);

        Assert.True(code == 0, err);
        Assert.Equal(names.Split(' ').Select(n => n + ".xml"), Directory.GetFiles(Dir("set")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void DerivedSamplesAreTheSameStrokesRearranged()
    {
        Run("build", "--source", _source, "--out", Dir("set"), "--writers", "2", "--derive", "order:5", "--derive", "nobar:7");
        var points = (string name) => GestureIO.ReadSample(File.ReadAllText(Path.Combine(Dir("set"), name + ".xml"))).Points.Select(p => (p.X, p.Y)).ToArray();

        var original = points("5-w2-0003");
        var bar = original[..2];
        var body = original[2..];
        var variants = new[] { points("5-w2-0003-order1"), points("5-w2-0003-order2"), points("5-w2-0003-order3") };
        // One of a path and its reverse: resampling either gives the same cloud.
        var expected = new (float, float)[][] { [.. bar.Reverse(), .. body], [.. bar, .. body.Reverse()], [.. body, .. bar] };
        Assert.All(expected, path => Assert.Contains(variants, v => v.SequenceEqual(path) || v.SequenceEqual(path.Reverse())));
        Assert.All(variants, v => Assert.Equal(original.Order(), v.Order()));
        Assert.Equal(points("7-w2-0004")[..3], points("7-w2-0004-nobar"));
    }

    [Fact]
    public void BuildWritesTheFirstStrokesOfTwoStrokeDigitsTheGameWouldReadAtTheLift()
    {
        var first = Dir("first");
        var (code, output, _) = Run("build", "--source", _source, "--out", Dir("set"), "--first-strokes", first, "--all");

        Assert.Equal(0, code);
        // The 1s are one stroke; the 7s' and writer 2's 5's first strokes have three points or fewer, which the game does not read.
        Assert.Equal(["5-w1-0010.xml"], Directory.GetFiles(first).Select(Path.GetFileName));
        var (name, points) = GestureIO.ReadSample(File.ReadAllText(Path.Combine(first, "5-w1-0010.xml")));
        Assert.Equal("5", name);
        Assert.Equal(UnipenReader.ReadFile(_source)[0].ToPoints()[..6].Select(p => (p.X, p.Y)), points.Select(p => (p.X, p.Y)));
        Assert.Contains("1 first strokes of two-stroke digits written to", output);
    }

    [Fact]
    public void BuildReplacesOnlyAFolderOfGestureFiles()
    {
        var set = Dir("set");
        Assert.Equal(0, Run("build", "--source", _source, "--out", set, "--all").Code);

        Assert.Equal(2, Run("build", "--source", _source, "--out", set, "--all").Code);
        Assert.Equal(0, Run("build", "--source", _source, "--out", set, "--replace", "--writers", "1", "--all").Code);
        Assert.Equal(3, Directory.GetFiles(set).Length);

        File.WriteAllText(Path.Combine(set, "notes.txt"), "mine");
        var (code, _, err) = Run("build", "--source", _source, "--out", set, "--replace", "--all");
        Assert.Equal(2, code);
        Assert.Contains("holds more than gesture files", err);
        Assert.True(File.Exists(Path.Combine(set, "notes.txt")));
    }

    [Fact]
    public void ClassifyPrintsPathClassAndScoreForEachFile()
    {
        Run("build", "--source", _source, "--out", Dir("set"), "--writers", "1", "--all");
        Run("export", "--source", _source, "--out", Dir("drawings"), "--writers", "2");
        var seven = Path.Combine(Dir("drawings"), "7-w2-0004.xml");
        var same = Path.Combine(Dir("set"), "1-w1-0012.xml");
        var broken = Path.Combine(_dir, "broken.xml");
        File.WriteAllText(broken, "<Gesture Name = \"1\"><Point X = \"oops\" Y = \"1\"/></Gesture>");

        var (code, output, error) = Run("classify", "--set", Dir("set"), seven, broken, same);

        Assert.Equal(1, code);
        var lines = output.TrimEnd('\n').Split('\n').Select(l => l.Split('\t')).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Equal(seven, lines[0][0]);
        Assert.Equal(3, lines[0].Length);
        var score = float.Parse(lines[0][2], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(lines[0][2], score.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal([same, "1", "1"], lines[1]);
        Assert.Contains(broken, error);
    }

    [Fact]
    public void EvaluatePrintsTheFiguresOfTheDrawingsAgainstTheSet()
    {
        Run("build", "--source", _source, "--out", Dir("set"), "--all");
        Run("export", "--source", _source, "--out", Dir("drawings"));

        var (code, output, _) = Run("evaluate", "--set", Dir("set"), Dir("drawings"));

        Assert.Equal(0, code);
        Assert.Contains("drawings          6", output);
        Assert.Contains("top-1 accuracy    100.00 %", output);
        Assert.Contains("accepted correct  100.00 %", output);
        Assert.Contains("false accept        0.00 %", output);
        Assert.Contains("reject              0.00 %", output);
        Assert.Contains("confusion", output);
        Assert.Contains("        5    0    0    0    0    0    2    0    0    0    0    0", output);
    }

    [Fact]
    public void EvaluateRefusesWhatTheGameRefuses()
    {
        // A 7 scored above the bound but under the floor: the game refuses it, so evaluate must too.
        Directory.CreateDirectory(Dir("set"));
        Directory.CreateDirectory(Dir("drawings"));
        var sample = new Gesture(Drawings.Of((0, 0), (100, 0), (100, -100)), "7", 20);
        var drawing = Enumerable.Range(1, 100).Select(bend => Drawings.Of((0, 0), (100, 0), (100 - bend, -100)))
            .First(p => PointCloudRecognizer.Classify(new Gesture(p, "7", 20), [sample]).Score is > 0.86f and var s && s < DigitAcceptance.FloorAt(20) - 0.005f);
        GestureIO.WriteGesture(Drawings.Of((0, 0), (100, 0), (100, -100)), "7", Path.Combine(Dir("set"), "7.xml"));
        GestureIO.WriteGesture(drawing, "7", Path.Combine(Dir("drawings"), "7.xml"));

        var (code, output, _) = Run("evaluate", "--set", Dir("set"), "--resolution", "20", Dir("drawings"));

        Assert.Equal(0, code);
        Assert.Contains("top-1 accuracy    100.00 %", output);
        Assert.Contains("accepted correct    0.00 %", output);
        Assert.Contains("reject            100.00 %", output);
    }

    [Fact]
    public void HoldoutJudgesEachWriterAgainstASetOfTheOthers()
    {
        var (code, output, _) = Run("holdout", "--source", _source, "--all");

        Assert.Equal(0, code);
        Assert.Contains("writer 1 held out (set of 3): top-1", output);
        Assert.Contains("writer 2 held out (set of 3): top-1", output);
        Assert.Contains("drawings          6", output);
    }

    [Theory]
    [InlineData("frobnicate")]
    [InlineData("build", "--out", "x")]
    [InlineData("classify")]
    [InlineData("classify", "--resolution", "1", "a.xml")]
    [InlineData("evaluate", "--colour", "red", "dir")]
    [InlineData("build", "--source", "s", "--out", "o", "--derive", "twirl:5")]
    [InlineData("build", "--source", "s", "--out", "o", "--keep", "5")]
    [InlineData("holdout", "--source", "no-such-file.unipen")]
    [InlineData("build", "--source", "s", "--out", "o", "--distort", "1:50:0.1:1.1")]
    [InlineData("build", "--source", "s", "--out", "o", "--distort", "1:10:0.1:0.9")]
    [InlineData("build", "--source", "s", "--out", "o", "--distort", "1:10:0.1")]
    [InlineData("build", "--source", "s", "--out", "o", "--tutorial", "0")]
    [InlineData("select", "--source", "no-such-file.unipen")]
    [InlineData("own", "--source", "s", "--picks", "0")]
    [InlineData("select", "--source", "s", "--floor", "1.5")]
    [InlineData("select", "--source", "s", "--threads", "0")]
    [InlineData("build", "--source", "s", "--out", "o", "--nondigits", "0")]
    [InlineData("build", "--source", "s", "--out", "o", "--nondigits", "10:blob=2")]
    [InlineData("build", "--source", "s", "--out", "o", "--nondigits", "10:dot=2,dot=3")]
    [InlineData("build", "--source", "s", "--out", "o", "--nondigits", "10:scribble=0,cross=0,spiral=0,zigzag=0,dot=0,tick=0,letter=0")]
    public void BadUsageExitsWithTwoAndSaysWhy(params string[] args)
    {
        var (code, _, error) = Run(args);

        Assert.Equal(2, code);
        Assert.StartsWith("gestures: ", error);
        Assert.Contains("--help", error);
    }

    [Fact]
    public void HelpNamesTheCommandThatBuiltTheShippedSet()
    {
        var (code, output, _) = Run("--help");

        Assert.Equal(0, code);
        Assert.Contains(GestureCommands.ShippedBuildCommand, output);
        Assert.EndsWith("--replace " + string.Join(" ", SetRecipe.ShippedArguments), GestureCommands.ShippedBuildCommand);
    }

    [Theory]
    [InlineData("rotate", 12f, 0f, 1f, 0f)]
    [InlineData("slant", 0f, 0.2f, 1f, 0f)]
    [InlineData("aspect", 0f, 0f, 1.2f, 0f)]
    [InlineData("bend", 0f, 0f, 1f, 0.05f)]
    public void DistortedCopiesChangeTheirShapeWithinTheBounds(string kind, float rotate, float slant, float aspect, float warp)
    {
        var rule = new DistortRule(1, rotate, slant, aspect, warp);
        var five = UnipenReader.ReadFile(_source)[0];
        var before = five.Strokes.SelectMany(s => s).ToArray();
        var (cx, cy) = (before.Average(p => p.X), before.Average(p => p.Y));
        var size = Math.Max(before.Max(p => p.X) - before.Min(p => p.X), before.Max(p => p.Y) - before.Min(p => p.Y));
        var amounts = new List<double>();
        for (var copy = 0; copy < 200; copy++)
        {
            var distorted = SetBuilder.Distorted(five, rule, $"5-w1-0010-d{copy}");
            Assert.Equal(five.Strokes.Select(s => s.Count), distorted.Strokes.Select(s => s.Count));
            var after = distorted.Strokes.SelectMany(s => s).ToArray();
            var moved = before.Zip(after, (b, a) => (b, a)).ToArray();
            double amount;
            switch (kind)
            {
                case "rotate":
                    // Rigid: the same distances between points, turned by one angle.
                    Assert.All(moved.Skip(1), m => Assert.Equal(Distance(before[0], m.b), Distance(after[0], m.a), 0.02));
                    amount = Angle(before[0], before[^1], after[0], after[^1]);
                    break;
                case "slant":
                    Assert.All(moved, m => Assert.Equal(m.b.Y, m.a.Y, 0.02));
                    var far = moved.MaxBy(m => Math.Abs(m.b.Y - cy));
                    amount = (far.a.X - far.b.X) / (far.b.Y - cy);
                    Assert.All(moved, m => Assert.Equal(m.b.X + amount * (m.b.Y - cy), m.a.X, 0.02));
                    break;
                case "aspect":
                    Assert.All(moved, m => Assert.Equal(m.b.Y, m.a.Y, 0.02));
                    amount = (after.Max(p => p.X) - after.Min(p => p.X)) / (before.Max(p => p.X) - before.Min(p => p.X));
                    Assert.All(moved, m => Assert.Equal(cx + amount * (m.b.X - cx), m.a.X, 0.02));
                    amount = Math.Log(amount);
                    break;
                default:
                    amount = moved.Max(m => Distance(m.b, m.a)) / size;
                    break;
            }
            amounts.Add(amount);
        }

        var bound = kind switch { "rotate" => rule.MaxRotate, "slant" => rule.MaxSlant, "aspect" => Math.Log(rule.MaxAspect), _ => rule.MaxWarp * Math.Sqrt(2) };
        Assert.All(amounts, a => Assert.InRange(Math.Abs(a), 0, bound * 1.01 + 1e-3));
        // Drawn across the whole range, not stuck near nothing.
        Assert.True(amounts.Max(Math.Abs) > bound * 0.6, $"{kind}: largest change {amounts.Max(Math.Abs)} of {bound}");
        if (kind != "bend") Assert.True(amounts.Min() < 0 && amounts.Max() > 0, $"{kind}: changes all one way");
    }

    private static double Distance((float X, float Y) a, (float X, float Y) b) => Math.Sqrt(Math.Pow(a.X - b.X, 2) + Math.Pow(a.Y - b.Y, 2));

    private static double Angle((float X, float Y) a0, (float X, float Y) a1, (float X, float Y) b0, (float X, float Y) b1)
    {
        var turn = Math.Atan2(b1.Y - b0.Y, b1.X - b0.X) - Math.Atan2(a1.Y - a0.Y, a1.X - a0.X);
        return Math.IEEERemainder(turn, 2 * Math.PI) * 180 / Math.PI;
    }
}
