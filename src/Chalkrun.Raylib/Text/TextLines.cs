namespace Chalkrun.Raylib.Text;

/// <summary>A text's lines for drawing, without splitting it anew every frame: a single line (most texts)
/// comes back in one shared array, valid until the next call; several lines are split once per string.
/// Main thread only.</summary>
internal static class TextLines
{
    private const int MaxKept = 256;
    private static readonly string[] Single = [""];
    private static readonly Dictionary<string, string[]> Split = new(ReferenceEqualityComparer.Instance);

    public static string[] Of(string text)
    {
        if (!text.Contains('\n'))
        {
            Single[0] = text;
            return Single;
        }
        if (Split.TryGetValue(text, out var lines)) return lines;
        if (Split.Count >= MaxKept) Split.Clear();
        return Split[text] = text.Split('\n');
    }
}
