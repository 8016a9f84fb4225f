using System.Globalization;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>One handwritten digit of the training material: who wrote it and its strokes in tablet
/// units (x to the right, y upward).</summary>
internal sealed record DigitSample(int Digit, int Writer, int Index, IReadOnlyList<IReadOnlyList<(float X, float Y)>> Strokes)
{
    /// <summary>A stable name: digit, writer and the writer's index ("3-w5-0117").</summary>
    public string Id => string.Create(CultureInfo.InvariantCulture, $"{Digit}-w{Writer}-{Index:D4}");

    /// <summary>The strokes joined in drawing order as the game's drawn points: a tablet point (x, y)
    /// with y upward is the screen point (x, y) and so becomes Point(x, -y).</summary>
    public Point[] ToPoints() => Strokes.SelectMany(s => s).Select(p => new Point(p.X, -p.Y)).ToArray();
}

/// <summary>
/// Reads UNIPEN-style digit files: ".SEGMENT DIGIT ... "d"" opens a digit, ".COMMENT d writer index"
/// names its writer, and each stroke is ".PEN_DOWN", one "x y" pair per line, ".PEN_UP". Other
/// keywords (.INCLUDE, .LEXICON, .HIERARCHY, .DT, ...) are ignored.
/// </summary>
internal static class UnipenReader
{
    /// <summary>Every digit of one file, or of every *.unipen file of a folder in ordinal order.</summary>
    public static List<DigitSample> ReadPath(string path)
    {
        if (Directory.Exists(path))
        {
            var files = Directory.GetFiles(path, "*.unipen").OrderBy(f => f, StringComparer.Ordinal).ToList();
            if (files.Count == 0) throw new FormatException($"{path}: no .unipen file in this folder");
            return files.SelectMany(ReadFile).ToList();
        }
        return ReadFile(path);
    }

    public static List<DigitSample> ReadFile(string path)
    {
        using var reader = new StringReader(RegularFile.ReadAllText(path, GestureCommands.MaxMaterialFileBytes));
        return Read(reader, path);
    }

    public static List<DigitSample> Read(TextReader reader, string source)
    {
        var samples = new List<DigitSample>();
        int? label = null;
        int writer = -1, index = -1, segmentLine = 0;
        var strokes = new List<IReadOnlyList<(float, float)>>();
        List<(float, float)>? stroke = null;
        var lineNumber = 0;

        FormatException Error(string message) => new($"{source}, line {lineNumber}: {message}");

        void Finish()
        {
            if (label is not { } digit) return;
            if (stroke is not null) throw Error("a stroke of the previous digit has no .PEN_UP");
            if (writer < 0) throw new FormatException($"{source}, line {segmentLine}: the digit has no .COMMENT naming its writer");
            if (strokes.Count == 0 || strokes.All(s => s.Count == 0))
                throw new FormatException($"{source}, line {segmentLine}: the digit has no points");
            samples.Add(new DigitSample(digit, writer, index, strokes.ToArray()));
            label = null;
            writer = index = -1;
            strokes = [];
        }

        while (reader.ReadLine() is { } raw)
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (line[0] != '.')
            {
                if (stroke is null) throw Error($"a point outside .PEN_DOWN/.PEN_UP: \"{line}\"");
                var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2
                    || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                    || !float.IsFinite(x) || !float.IsFinite(y))
                    throw Error($"not an \"x y\" point: \"{line}\"");
                stroke.Add((x, y));
                continue;
            }
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case ".SEGMENT":
                {
                    Finish();
                    var last = words[^1].Trim('"');
                    if (words.Length < 3 || words[1] != "DIGIT" || last.Length != 1 || !char.IsAsciiDigit(last[0]))
                        throw Error($"not a digit segment: \"{line}\"");
                    label = last[0] - '0';
                    segmentLine = lineNumber;
                    break;
                }
                case ".COMMENT" when label is { } digit:
                    if (words.Length < 4
                        || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var commented)
                        || !int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out writer)
                        || !int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out index))
                        throw Error($"expected \".COMMENT digit writer index\": \"{line}\"");
                    if (commented != digit) throw Error($"the comment's digit {commented} differs from the segment's \"{digit}\"");
                    break;
                case ".PEN_DOWN":
                    if (label is null) throw Error(".PEN_DOWN outside a digit segment");
                    if (stroke is not null) throw Error(".PEN_DOWN inside a stroke");
                    stroke = [];
                    break;
                case ".PEN_UP":
                    if (stroke is null) throw Error(".PEN_UP without .PEN_DOWN");
                    strokes.Add(stroke);
                    stroke = null;
                    break;
            }
        }
        Finish();
        var duplicate = samples.GroupBy(s => (s.Writer, s.Index)).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
            throw new FormatException($"{source}: writer {duplicate.Key.Writer} has two digits with index {duplicate.Key.Index}");
        return samples;
    }
}
