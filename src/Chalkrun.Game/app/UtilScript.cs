using Chalkrun.Engine;
using Chalkrun.Engine.Hosting;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.App;

/// <summary>Static helpers every part of the game leans on: tagged logging, device checks, quality,
/// remapping and random picks.</summary>
public static class UtilScript
{
    public const string logTag = "UtilScript";

    /// <summary>Memory below which a device counts as low on memory, in megabytes.</summary>
    public const int LowMemoryMegabytes = 1257;

    private static EngineLog? CurrentLog => EngineContext.HasCurrent ? EngineContext.Current.Log : null;

    /// <summary>Writes "#tag: message" to the information log.</summary>
    public static void Log(string tag, string message) => Write(LogLevel.Info, tag, message);

    /// <summary>Writes "#tag: message" to the error log.</summary>
    public static void LogError(string tag, string message) => Write(LogLevel.Error, tag, message);

    private static void Write(LogLevel level, string tag, string message)
    {
        var line = "#" + tag + ": " + message;
        if (CurrentLog is { } log) log.Write(level, line);
        else if (level == LogLevel.Error) Console.Error.WriteLine(line);
        else Console.WriteLine(line);
    }

    public static void ClearRAM()
    {
        Log(logTag, "Clearing RAM. Collecting Garbage, unloading unused assets");
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        if (EngineContext.HasCurrent) EngineContext.Current.App.UnloadUnusedAssets();
    }

    /// <summary>
    /// Captures the screen at its own size at the end of the frame, as "WxH_yyyy-MM-dd_HH-mm-ss.png" in
    /// the data folder, and returns the name.
    /// A second capture within the same second gets "_2", "_3", ... rather than replacing the first.
    /// </summary>
    public static string TakeSS()
    {
        Log(logTag, "TakeSS");
        var engine = EngineContext.Current;
        var screen = engine.Screen;
        var stem = screen.Width + "x" + screen.Height + "_" +
                   DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var name = stem + ".png";
        for (var n = 2; File.Exists(engine.Data.Resolve(name)); n++) name = stem + "_" + n + ".png";
        screen.CaptureScreenshot(name);
        return name;
    }

    /// <summary>A screen taller than about 2.13 times its width.</summary>
    public static bool IsOverYPhone() =>
        (float)Global.screenWidth / Global.screenHeight < Global.overYResolutionIncreaseRatio;

    public static bool IsLowMemoryDevice()
    {
        var megabytes = EngineContext.Current.App.SystemMemorySize;
        Log(logTag, "Device Memory: " + megabytes);
        return megabytes < LowMemoryMegabytes;
    }

    public static void SetQualityLevel(int i)
    {
        var app = EngineContext.Current.App;
        Log(logTag, "Current Quality Level: " + app.QualityLevel + ", Setting to: " + i);
        app.SetQualityLevel(i, applyExpensiveChanges: true);
    }

    /// <summary>Maps a value linearly from one range onto another, without clamping.</summary>
    public static float Remap(float value, float from1, float to1, float from2, float to2) =>
        (value - from1) / (to1 - from1) * (to2 - from2) + from2;

    /// <summary>
    /// A uniformly random element of <paramref name="list"/> that is not in <paramref name="excludedItems"/>.
    /// An empty list, or one whose every element is excluded, has no such element: that is a caller's
    /// mistake and raises a clear error instead of picking for ever.
    /// </summary>
    public static T GetRandomElementFromList<T>(IReadOnlyList<T> list, IReadOnlyCollection<T>? excludedItems = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new ArgumentException("Cannot pick from an empty list.", nameof(list));
        var comparer = EqualityComparer<T>.Default;
        if (excludedItems is { Count: > 0 } && list.All(item => excludedItems.Contains(item, comparer)))
            throw new ArgumentException("Every element of the list is excluded.", nameof(excludedItems));
        var random = EngineContext.Current.Random;
        while (true)
        {
            var picked = list[random.Range(0, list.Count)];
            if (excludedItems is null || !excludedItems.Contains(picked, comparer)) return picked;
        }
    }
}
