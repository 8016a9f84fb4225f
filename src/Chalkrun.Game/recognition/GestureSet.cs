using System.Globalization;
using System.Text;
using System.Xml;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// Loads the digit samples the recognizer matches drawings against. A sample that cannot be used is
/// left out with an error line naming its file, so one damaged file never keeps the game from starting.
/// </summary>
public static class GestureSet
{
    /// <summary>Where the shipped samples live among the text assets.</summary>
    public const string ResourcePath = "GestureSet/";

    /// <summary>Every usable sample under <see cref="ResourcePath"/>, in the order the assets come.</summary>
    public static Gesture[] LoadResources(TextAssets resources, string logTag = "DrawControl")
    {
        var failures = new List<string>();
        var assets = resources.LoadAll(ResourcePath, failures);
        foreach (var failure in failures) UtilScript.LogError(logTag, "Gesture sample skipped: " + failure);
        return Load(assets, logTag);
    }

    /// <summary>Every usable sample among <paramref name="assets"/>, in their order.</summary>
    public static Gesture[] Load(IEnumerable<TextAsset> assets, string logTag = "DrawControl")
    {
        var errors = new List<string>();
        var set = Load(assets, SampleResolution.InForce(), errors);
        foreach (var error in errors) UtilScript.LogError(logTag, error);
        return set;
    }

    /// <summary>Every usable sample among <paramref name="assets"/> at <paramref name="resolution"/>; a line
    /// naming each one left out goes to <paramref name="errors"/> (to log on the engine's thread).</summary>
    internal static Gesture[] Load(IEnumerable<TextAsset> assets, int resolution, List<string> errors)
    {
        var set = new List<Gesture>();
        foreach (var asset in assets)
        {
            if (TryRead(asset, resolution, out var gesture, out var error)) set.Add(gesture);
            else errors.Add($"Gesture sample skipped: {asset.Path}: {error}");
        }
        return set.ToArray();
    }

    /// <summary>
    /// What <see cref="Load(IEnumerable{TextAsset}, int, List{string})"/> gives for <paramref name="resources"/>' folder
    /// <paramref name="folder"/> as <see cref="TextAssets.LoadAll"/> reads it, the same samples and lines in the same
    /// order (a file that cannot be read named after <paramref name="unreadable"/>, first), but with each file read
    /// into a buffer kept for the next: thousands of files read as strings kept the collector busy while the game started.
    /// </summary>
    internal static Gesture[] LoadFolder(TextAssets resources, string folder, int resolution, List<string> errors, string unreadable)
    {
        var set = new List<Gesture>();
        var skipped = new List<string>();
        foreach (var (name, path) in resources.List(folder))
        {
            ReadOnlySpan<char> text;
            string? whole;
            try
            {
                text = ReadText(path, out whole);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add(unreadable + TextAssets.Failure(path, e));
                continue;
            }
            if (TryRead(text, whole, name, resolution, out var gesture, out var error)) set.Add(gesture);
            else skipped.Add($"Gesture sample skipped: {path}: {error}");
        }
        errors.AddRange(skipped);
        return set.ToArray();
    }

    [ThreadStatic] private static byte[]? _bytes;
    [ThreadStatic] private static char[]? _chars;

    /// <summary>The text of a gesture file as <see cref="RegularFile.ReadAllText"/> gives it (the same checks and
    /// errors), in this thread's buffer until the next read; <paramref name="whole"/> is set when it came as a string.</summary>
    private static ReadOnlySpan<char> ReadText(string path, out string? whole)
    {
        whole = null;
        RegularFile.Check(path, TextAssets.MaxBytes);
        int read;
        byte[] bytes;
        using (var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            // The file may have grown since it was measured: read no more than allowed.
            var want = (int)Math.Min(RandomAccess.GetLength(handle), TextAssets.MaxBytes) + 1;
            bytes = _bytes is { } kept && kept.Length >= want ? kept : _bytes = new byte[Math.Max(want, 16 * 1024)];
            read = 0;
            while (read < want && RandomAccess.Read(handle, bytes.AsSpan(read, want - read), read) is var n and > 0) read += n;
        }
        if (read > TextAssets.MaxBytes) throw new IOException($"{path} is longer than the {TextAssets.MaxBytes} bytes allowed");
        var data = bytes.AsSpan(0, read);
        // A byte-order mark of UTF-16 or UTF-32: the text reader decodes it as it always did.
        if (data.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]) || data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) ||
            data.StartsWith((ReadOnlySpan<byte>)[0, 0, 0xFE, 0xFF]))
        {
            whole = RegularFile.ReadAllText(path, TextAssets.MaxBytes);
            return whole;
        }
        if (data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        var count = Encoding.UTF8.GetCharCount(data);
        var chars = _chars is { } c && c.Length >= count ? c : _chars = new char[Math.Max(count, 16 * 1024)];
        return chars.AsSpan(0, Encoding.UTF8.GetChars(data, chars));
    }

    /// <summary>
    /// Reads one sample. It is refused when its XML or a coordinate cannot be read, when its points
    /// cannot be normalised (none, all equal, not finite), or when its class is neither a decimal
    /// number (what the game reads a digit from) nor empty (a sample that only ever rejects).
    /// </summary>
    internal static bool TryRead(TextAsset asset, int resolution, out Gesture gesture, out string error) =>
        TryRead(asset.Text, asset.Text, asset.Name, resolution, out gesture, out error);

    private static bool TryRead(ReadOnlySpan<char> text, string? whole, string fileName, int resolution, out Gesture gesture, out string error)
    {
        gesture = null!;
        GestureIO.Rows rows;
        try
        {
            rows = GestureIO.ReadRows(text, whole);
        }
        catch (Exception e) when (e is XmlException or FormatException)
        {
            error = e.Message;
            return false;
        }
        if (Gesture.DegenerateReason(rows.Xs, rows.Ys) is { } reason)
        {
            error = reason;
            return false;
        }
        var name = rows.Name;
        if (name.Length > 0 && !int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            error = $"class \"{name}\" is not a digit";
            return false;
        }
        gesture = new Gesture(rows.Xs, rows.Ys, name, resolution) { FileName = fileName };
        error = "";
        return true;
    }
}
