/*
 * Checks GestureIO in both directions: what WriteGesture puts on disk, and what the reading
 * methods make of written or hand-made XML. The write tests go through a file in a temporary
 * folder and read it back with ReadSample; most of the read tests start from strings. ReadSample,
 * which the tests treat as the reference, is also run beside ReadRows on the same texts, and the
 * two must give the same name, the same float bits or the same type of exception. The remaining
 * tests cover who closes the XmlReader and how an asset becomes a Gesture.
 */
using System.Xml;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tests.Recognition;

public sealed class GestureIOTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own folder, and
    /// fixed names such as n.xml can be used again without one row seeing another's file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("chalkrun-gestures-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public void AWrittenFileIsFiveLinesAndReadsBackTheRawPoints()
    {
        var file = PathOf("3.xml");

        GestureIO.WriteGesture(Drawings.Of((10.5f, -200), (11, -201.25f)), "3", file);

        // The raw bytes are looked at first because ReadAllText drops a UTF-8 byte order mark: the
        // text comparison alone would pass with or without one.
        var bytes = File.ReadAllBytes(file);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(
            "<?xml version=\"1.0\" encoding=\"utf-8\" standalone=\"yes\"?>\n"
            + "<Gesture Name = \"3\">\n"
            + "\t\t<Point X = \"10.5\" Y = \"-200\"/>\n"
            + "\t\t<Point X = \"11\" Y = \"-201.25\"/>\n"
            + "</Gesture>\n",
            File.ReadAllText(file));
        var (name, points) = GestureIO.ReadSample(File.ReadAllText(file));
        Assert.Equal("3", name);
        Assert.Equal([(10.5f, -200f), (11f, -201.25f)], points.Select(p => (p.X, p.Y)));
    }

    /// <summary>
    /// Rounding is to seven significant digits, so 1.2345678 becomes 1.234568. 123456789 has nine
    /// digits before the point, more than seven can show, and goes to exponent form; 0.00001 does
    /// so for being too small. Negative zero keeps its sign.
    /// </summary>
    [Theory]
    [InlineData(1.2345678f, "1.234568")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(123456789f, "1.234568E+08")]
    [InlineData(-0f, "-0")]
    [InlineData(-3.5f, "-3.5")]
    public void NumbersAreInvariantFloatTextOfAtMostSevenDigits(float value, string text)
    {
        var file = PathOf("n.xml");
        GestureIO.WriteGesture(Drawings.Of((value, 1)), "1", file);
        Assert.Contains($"<Point X = \"{text}\" Y = \"1\"/>", File.ReadAllText(file));
    }

    [Fact]
    public void AnExtraElementAroundThePointsReadsTheSame()
    {
        const string plain = "<Gesture Name = \"4\"><Point X = \"1\" Y = \"2\"/><Point X = \"3\" Y = \"4\"/></Gesture>";
        // Points sit at another depth, in two Stroke elements with loose text between them, and
        // one has an attribute more. The reader must take both in document order and pass over the
        // rest.
        const string wrapped = "<Gesture Name = \"4\"><Stroke id=\"0\"><Point X = \"1\" Y = \"2\"/></Stroke>text<Stroke><Point X = \"3\" Y = \"4\" T=\"9\"/></Stroke></Gesture>";

        var a = GestureIO.ReadSample(plain);
        var b = GestureIO.ReadSample(wrapped);

        Assert.Equal(a.Name, b.Name);
        Assert.Equal(a.Points.Select(p => (p.X, p.Y)), b.Points.Select(p => (p.X, p.Y)));
    }

    /// <summary>
    /// The fourth name would close the attribute and add a Point at 9,9 if its quotes were written
    /// raw; the count would then be 3, not 2. The tab and line breaks must go out as character
    /// references, since an XML parser turns raw ones inside an attribute into spaces.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("<7>")]
    [InlineData("a & b")]
    [InlineData("\"/><Point X = \"9\" Y = \"9\"/><x a=\"")]
    [InlineData("tab\there, line\nbreak\r")]
    [InlineData("it's")]
    [InlineData("日本")]
    public void AnyNameIsWrittenSoThatItReadsBackUnchangedAndAddsNothing(string name)
    {
        var file = PathOf("name.xml");

        GestureIO.WriteGesture(Drawings.Of((1, 2), (3, 4)), name, file);

        var (read, points) = GestureIO.ReadSample(File.ReadAllText(file));
        Assert.Equal(name, read);
        Assert.Equal(2, points.Count);
    }

    [Fact]
    public void ANameXmlCannotHoldIsRefusedAndTheFileThereIsKept()
    {
        var file = PathOf("kept.xml");
        File.WriteAllText(file, "old");

        // U+0001 has no form in XML 1.0, not even as a character reference, so escaping can't
        // help. The refusal has to leave the target's old content in place.
        Assert.Throws<ArgumentException>(() => GestureIO.WriteGesture(Drawings.Of((1, 2)), "bad\u0001name", file));
        Assert.Equal("old", File.ReadAllText(file));
    }

    /// <summary>
    /// No row states its expected result: the test works it out with ReadSample, so a new case
    /// needs only its text. The rows start from the written layout and depart from it in number
    /// forms, line ends, spacing, missing parts or trailing content.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        Canonical("3", ("10.5", "-200"), ("11", "-201.25")),
        Canonical("7", ("-0", "0"), ("0012", "9999999"), ("12345678", "-1e3"), ("1E-05", "+5"), (".5", "5.")),
        Canonical("", ("1", "2")),
        Canonical("a b-c_d.e", ("1", "2")),
        Canonical("x&amp;y", ("1", "2")),
        Canonical("8"),
        Canonical("9", ("NaN", "1"), ("Infinity", "-Infinity")),
        Canonical("2", (" 5", "6 ")),
        Canonical("1", ("1,5", "2")),
        Canonical("1", ("", "2")),
        Canonical("1", ("abc", "2")),
        Canonical("1", ("1.5.5", "2")),
        Canonical("5", ("1", "2")).Replace("\n", "\r\n"),
        Canonical("5", ("1", "2")).TrimEnd('\n'),
        Canonical("5", ("1", "2")) + "<!-- after -->",
        Canonical("5", ("1", "2")) + "<Gesture Name = \"6\"/>",
        Canonical("5", ("1", "2")).Replace("</Gesture>", ""),
        "\uFEFF" + Canonical("5", ("1", "2")),
        Canonical("5", ("1", "2")).Replace("X = ", "X="),
        Canonical("5", ("1", "2")).Replace("\"/>", "\" />"),
        Canonical("5", ("1", "2")).Replace(" Y = \"2\"", ""),
        "<Gesture Name = \"5\"><Point X = \"1\" Y = \"2\"/></Gesture>",
        "not xml at all",
        "",
    };

    /// <summary>
    /// Name and coordinates go in unescaped, so a row can hold a malformed number and must escape
    /// its own name, as x&amp;amp;y does. Keep the spacing exact: the Replace calls above look for
    /// pieces such as "X = ", and would change nothing if the layout here moved.
    /// </summary>
    private static string Canonical(string name, params (string X, string Y)[] points) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\" standalone=\"yes\"?>\n<Gesture Name = \"" + name + "\">\n"
        + string.Concat(points.Select(p => $"\t\t<Point X = \"{p.X}\" Y = \"{p.Y}\"/>\n")) + "</Gesture>\n";

    [Theory]
    [MemberData(nameof(Texts))]
    public void TheReaderOfWrittenFilesAgreesWithTheXmlReader(string text)
    {
        string expected;
        try
        {
            var (name, points) = GestureIO.ReadSample(text);
            // Bit patterns are compared instead of printed floats, so that 0 and -0 count as
            // different.
            expected = name + ":" + string.Join(" ", points.Select(p => $"{BitConverter.SingleToInt32Bits(p.X)},{BitConverter.SingleToInt32Bits(p.Y)}"));
        }
        catch (Exception e) when (e is XmlException or FormatException)
        {
            // Only the exception's type counts, so the two readers may word their messages
            // differently. An exception of another type isn't caught and fails the test.
            expected = e.GetType().Name;
        }

        string actual;
        try
        {
            var rows = GestureIO.ReadRows(text);
            var (xs, ys) = (rows.Xs.ToArray(), rows.Ys.ToArray());
            actual = rows.Name + ":" + string.Join(" ", xs.Zip(ys)
                .Select(p => $"{BitConverter.SingleToInt32Bits(p.First)},{BitConverter.SingleToInt32Bits(p.Second)}"));
        }
        catch (Exception e) when (e is XmlException or FormatException)
        {
            actual = e.GetType().Name;
        }

        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("<Gesture Name = \"1\"><Point X = \"1\" Y = \"2\"/></Gesture>", false)]
    [InlineData("<Gesture Name = \"1\"><Point X = \"1\" Y = \"2\"/>", true)]
    [InlineData("<Gesture Name = \"1\"><Point X = \"one\" Y = \"2\"/></Gesture>", true)]
    [InlineData("<Gesture Name = \"1\"><Point Y = \"2\"/></Gesture>", true)]
    public void TheReaderIsClosedWhenTheDocumentEndsOrTheReadFails(string text, bool fails)
    {
        var reader = XmlReader.Create(new StringReader(text));

        // The exception is recorded, not asserted on the spot, because the reader's state has to
        // be checked after success and failure alike: ReadGesture takes over the reader it is
        // given and closes it either way.
        var read = Record.Exception(() => GestureIO.ReadGesture(reader));

        Assert.Equal(fails, read is not null);
        if (fails) Assert.True(read is XmlException or FormatException, read!.GetType().Name);
        Assert.Equal(ReadState.Closed, reader.ReadState);
    }

    [Fact]
    public void AnAssetReadsAsASampleNamedAfterItsFile()
    {
        // Directory.GetFiles promises no order, so the ordinal sort makes the pick the same
        // everywhere. The file that comes first must be a sample of class 0, while FileName comes
        // from the asset's name.
        var text = File.ReadAllText(Directory.GetFiles(Drawings.ShippedSetFolder).Order(StringComparer.Ordinal).First());

        var gesture = GestureIO.ReadGestureFromXML(new TextAsset("0-w1-0001", text, "somewhere/0-w1-0001.xml"));

        Assert.Equal("0", gesture.Name);
        Assert.Equal("0-w1-0001", gesture.FileName);
        Assert.Equal(20, gesture.Points.Length);
    }
}
