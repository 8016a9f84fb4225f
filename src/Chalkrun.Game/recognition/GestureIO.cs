using System.Globalization;
using System.Text;
using System.Xml;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// Gesture files: one XML document per sample, a "Gesture" element named after its class holding one
/// "Point" element per raw drawn point (screen x, minus screen y), in drawing order.
/// </summary>
public static class GestureIO
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>A sample from a packaged text asset; its <see cref="Gesture.FileName"/> is the asset's name.</summary>
    public static Gesture ReadGestureFromXML(TextAsset textAsset) =>
        ReadGestureFromXML(textAsset, SampleResolution.InForce());

    internal static Gesture ReadGestureFromXML(TextAsset textAsset, int sampleResolution)
    {
        var rows = ReadRows(textAsset.Text);
        return new Gesture(rows.Xs, rows.Ys, rows.Name, sampleResolution) { FileName = textAsset.Name };
    }

    /// <summary>A gesture file's class name and raw coordinates as rows (valid until the next read on
    /// this thread). Files exactly as <see cref="WriteGesture"/> writes them are read directly; any
    /// other text goes through the XML reader, with the same results and errors as
    /// <see cref="ReadSample(string)"/>.</summary>
    internal static Rows ReadRows(string text) => ReadRows(text.AsSpan(), text);

    /// <summary><see cref="ReadRows(string)"/> of text in a buffer; <paramref name="whole"/> is the same text as a string
    /// when there is one (the XML reader needs one).</summary>
    internal static Rows ReadRows(ReadOnlySpan<char> text, string? whole = null)
    {
        var buffer = _rows ??= new RowBuffer();
        if (TryReadAsWritten(text, buffer, out var name)) return new Rows(name, buffer.Xs.AsSpan(0, buffer.Count), buffer.Ys.AsSpan(0, buffer.Count));
        var (readName, points) = ReadSample(whole ?? text.ToString());
        buffer.Count = 0;
        foreach (var p in points) buffer.Add(p.X, p.Y);
        return new Rows(readName, buffer.Xs.AsSpan(0, buffer.Count), buffer.Ys.AsSpan(0, buffer.Count));
    }

    internal readonly ref struct Rows(string name, ReadOnlySpan<float> xs, ReadOnlySpan<float> ys)
    {
        public string Name { get; } = name;
        public ReadOnlySpan<float> Xs { get; } = xs;
        public ReadOnlySpan<float> Ys { get; } = ys;
    }

    private sealed class RowBuffer
    {
        public float[] Xs = new float[256];
        public float[] Ys = new float[256];
        public int Count;

        public void Add(float x, float y)
        {
            if (Count == Xs.Length)
            {
                Array.Resize(ref Xs, Count * 2);
                Array.Resize(ref Ys, Count * 2);
            }
            Xs[Count] = x;
            Ys[Count] = y;
            Count++;
        }
    }

    [ThreadStatic] private static RowBuffer? _rows;

    private const string Declaration = "<?xml version=\"1.0\" encoding=\"utf-8\" standalone=\"yes\"?>\n";
    private const string GestureStart = "<Gesture Name = \"";
    private const string PointStart = "\t\t<Point X = \"";
    private const string PointMiddle = "\" Y = \"";
    private const string PointEnd = "\"/>\n";
    private const string GestureEnd = "</Gesture>";

    /// <summary>
    /// Reads text that is exactly a written gesture file whose name needs no escaping and whose
    /// numbers read as numbers. Anything else, down to one character, is left to the XML reader.
    /// </summary>
    private static bool TryReadAsWritten(ReadOnlySpan<char> text, RowBuffer rows, out string name)
    {
        name = "";
        rows.Count = 0;
        var s = text;
        if (!s.StartsWith(Declaration, StringComparison.Ordinal)) return false;
        s = s[Declaration.Length..];
        if (!s.StartsWith(GestureStart, StringComparison.Ordinal)) return false;
        s = s[GestureStart.Length..];
        var end = s.IndexOf('"');
        if (end < 0) return false;
        foreach (var c in s[..end])
            if (c is < ' ' or > '~' or '<' or '>' or '&' or '\'') return false;
        var nameSpan = s[..end];
        s = s[(end + 1)..];
        if (!s.StartsWith(">\n", StringComparison.Ordinal)) return false;
        s = s[2..];
        while (s.StartsWith(PointStart, StringComparison.Ordinal))
        {
            s = s[PointStart.Length..];
            if (!TryNumber(ref s, out var x) || !s.StartsWith(PointMiddle, StringComparison.Ordinal)) return false;
            s = s[PointMiddle.Length..];
            if (!TryNumber(ref s, out var y) || !s.StartsWith(PointEnd, StringComparison.Ordinal)) return false;
            s = s[PointEnd.Length..];
            rows.Add(x, y);
        }
        if (!s.StartsWith(GestureEnd, StringComparison.Ordinal)) return false;
        s = s[GestureEnd.Length..];
        if (!(s.IsEmpty || s is "\n")) return false;
        name = nameSpan.Length == 1 && char.IsAsciiDigit(nameSpan[0]) ? DigitNames[nameSpan[0] - '0'] : nameSpan.ToString();
        return true;
    }

    private static readonly string[] DigitNames = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private static bool TryNumber(ref ReadOnlySpan<char> s, out float value)
    {
        value = 0;
        var end = s.IndexOf('"');
        if (end <= 0) return false;
        var text = s[..end];
        s = s[end..];
        if (TryWholeNumber(text, out value)) return true;
        foreach (var c in text)
            if (!(char.IsAsciiDigit(c) || c is '.' or '-' or '+' or 'e' or 'E')) return false;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Up to seven digits with an optional minus: exactly a float, read as float parsing
    /// would (so "-0" is minus zero). Drawn pixels and tablet units are all of this form.</summary>
    private static bool TryWholeNumber(ReadOnlySpan<char> text, out float value)
    {
        value = 0;
        var negative = text[0] == '-';
        var digits = negative ? text[1..] : text;
        if (digits.Length is 0 or > 7) return false;
        var n = 0;
        foreach (var c in digits)
        {
            if (!char.IsAsciiDigit(c)) return false;
            n = n * 10 + (c - '0');
        }
        value = negative ? -(float)n : n;
        return true;
    }

    /// <summary>A sample from an XML stream, normalised at the sample resolution in force. The
    /// reader is closed when the document ends or the read fails.</summary>
    public static Gesture ReadGesture(XmlReader xmlReader) => ReadGesture(xmlReader, SampleResolution.InForce());

    public static Gesture ReadGesture(XmlReader xmlReader, int sampleResolution)
    {
        var (name, points) = ReadSample(xmlReader);
        return new Gesture(points.ToArray(), name, sampleResolution);
    }

    /// <summary>The class name and the raw points of a gesture file's text.</summary>
    internal static (string Name, List<Point> Points) ReadSample(string text)
    {
        using var reader = XmlReader.Create(new StringReader(text));
        return ReadSample(reader);
    }

    /// <summary>
    /// The class name (the "Name" of the last "Gesture" element, empty without one) and the points
    /// of every "Point" element, in document order. Other elements and text are ignored. Malformed XML
    /// raises <see cref="XmlException"/>, a missing or unreadable coordinate <see cref="FormatException"/>.
    /// </summary>
    internal static (string Name, List<Point> Points) ReadSample(XmlReader reader)
    {
        var name = "";
        var points = new List<Point>();
        try
        {
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                switch (reader.Name)
                {
                    case "Gesture":
                        name = reader.GetAttribute("Name") ?? "";
                        break;
                    case "Point":
                        points.Add(new Point(Coordinate(reader, "X"), Coordinate(reader, "Y")));
                        break;
                }
            }
        }
        finally
        {
            reader.Close();
        }
        return (name, points);
    }

    private static float Coordinate(XmlReader reader, string attribute)
    {
        var text = reader.GetAttribute(attribute);
        if (text is not null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            return value;
        var where = reader is IXmlLineInfo info && info.HasLineInfo() ? $" on line {info.LineNumber}" : "";
        throw new FormatException(text is null
            ? $"A Point element{where} has no {attribute} attribute."
            : $"The {attribute} of a Point element{where} is not a number: \"{text}\".");
    }

    /// <summary>Writes the raw points as a gesture file at <paramref name="fileName"/>, replacing
    /// any file there.</summary>
    public static void WriteGesture(Point[] points, string gestureName, string fileName)
    {
        // Formatted in full first: a name that XML cannot hold fails before the file is touched.
        var text = FormatGesture(points, gestureName);
        File.WriteAllText(fileName, text, Utf8NoBom);
    }

    /// <summary>The text of a gesture file. Numbers are invariant 32-bit float text with at most
    /// 7 significant digits (10.5, -200, -201.25).</summary>
    internal static string FormatGesture(IReadOnlyList<Point> points, string gestureName)
    {
        ArgumentNullException.ThrowIfNull(points);
        var text = new StringBuilder(64 + points.Count * 40);
        text.Append("<?xml version=\"1.0\" encoding=\"utf-8\" standalone=\"yes\"?>\n");
        text.Append("<Gesture Name = \"").Append(EscapeAttribute(gestureName ?? "")).Append("\">\n");
        foreach (var p in points)
        {
            text.Append("\t\t<Point X = \"").Append(Number(p.X)).Append("\" Y = \"").Append(Number(p.Y)).Append("\"/>\n");
        }
        text.Append("</Gesture>\n");
        return text.ToString();
    }

    private static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// The name as a double-quoted attribute value that reads back the same: markup characters become
    /// entities, and tabs and line breaks character references (a reader would turn them into spaces).
    /// A digit comes out unchanged.
    /// </summary>
    internal static string EscapeAttribute(string value)
    {
        StringBuilder? escaped = null;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            var replacement = c switch
            {
                '&' => "&amp;",
                '<' => "&lt;",
                '>' => "&gt;",
                '"' => "&quot;",
                '\t' => "&#9;",
                '\n' => "&#10;",
                '\r' => "&#13;",
                _ => null,
            };
            if (replacement is null && !IsXmlChar(value, i))
                throw new ArgumentException($"A gesture name cannot hold the character U+{(int)c:X4}.", nameof(value));
            if (replacement is null)
            {
                escaped?.Append(c);
                continue;
            }
            escaped ??= new StringBuilder(value, 0, i, value.Length + 16);
            escaped.Append(replacement);
        }
        return escaped?.ToString() ?? value;
    }

    private static bool IsXmlChar(string value, int i)
    {
        var c = value[i];
        if (char.IsHighSurrogate(c)) return i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]);
        if (char.IsLowSurrogate(c)) return i > 0 && char.IsHighSurrogate(value[i - 1]);
        return XmlConvert.IsXmlChar(c);
    }
}
