using System.Globalization;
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
    /// Reads one sample. It is refused when its XML or a coordinate cannot be read, when its points
    /// cannot be normalised (none, all equal, not finite), or when its class is neither a decimal
    /// number (what the game reads a digit from) nor empty (a sample that only ever rejects).
    /// </summary>
    internal static bool TryRead(TextAsset asset, int resolution, out Gesture gesture, out string error)
    {
        gesture = null!;
        GestureIO.Rows rows;
        try
        {
            rows = GestureIO.ReadRows(asset.Text);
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
        gesture = new Gesture(rows.Xs, rows.Ys, name, resolution) { FileName = asset.Name };
        error = "";
        return true;
    }
}
