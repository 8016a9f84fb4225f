using System.Diagnostics;
using System.Globalization;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// The shipped digit samples, loading on a worker so the game starts without waiting for them. What the
/// load has to say (files skipped, digits without a sample) is logged on the engine's thread when the set
/// is taken.
/// </summary>
public sealed class ShippedSetLoad
{
    private readonly Task<LoadedGestureSet> _task;
    private Gesture[]? _taken;

    private ShippedSetLoad(Task<LoadedGestureSet> task) => _task = task;

    /// <summary>Starts reading the set under <paramref name="resources"/> at <paramref name="resolution"/>,
    /// through the cache at <paramref name="cachePath"/> (see <see cref="GestureSetCache"/>).</summary>
    public static ShippedSetLoad Start(TextAssets resources, string cachePath, int resolution) =>
        Start(() => GestureSetCache.Load(resources, cachePath, resolution));

    internal static ShippedSetLoad Start(Func<LoadedGestureSet> load) =>
        new(Task.Run(() =>
        {
            var clock = Stopwatch.StartNew();
            var loaded = load();
            // The matcher's first call compiles it and lays the set out (its grids among it): here, not in the
            // frame of the first drawing.
            if (loaded.Samples.Length > 0) PointCloudRecognizer.ClassifyRanked(loaded.Samples[0], loaded.Samples);
            return loaded with
            {
                Source = loaded.Source + " in " + clock.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms",
            };
        }));

    /// <summary>The set as it is given (tests' own sets): ready at once.</summary>
    public static ShippedSetLoad Of(Gesture[] samples) => new(Task.FromResult(new LoadedGestureSet(samples, [], "")));

    public bool IsReady => _task.IsCompleted;

    /// <summary>
    /// The set, waiting for it if it is not ready (with a line saying so). The first take logs what the
    /// load found; a load that failed gives an empty set (every drawing then reads as no digit).
    /// </summary>
    public Gesture[] Take(string logTag)
    {
        if (_taken is not null) return _taken;
        if (!_task.IsCompleted) UtilScript.Log(logTag, "Waiting for the digit samples to load");
        try
        {
            var loaded = _task.GetAwaiter().GetResult();
            foreach (var error in loaded.Errors) UtilScript.LogError(logTag, error);
            if (loaded.Source.Length > 0)
                UtilScript.Log(logTag, loaded.Samples.Length.ToString(CultureInfo.InvariantCulture) + " digit samples read from " + loaded.Source);
            WarnOfMissingDigits(loaded.Samples, logTag);
            _taken = loaded.Samples;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UtilScript.LogError(logTag, "The digit samples could not be read: " + e.Message);
            _taken = [];
        }
        return _taken;
    }

    /// <summary>One warning for the digits the set holds no sample of: the game plays on, but they can never be read.</summary>
    internal static void WarnOfMissingDigits(Gesture[] samples, string logTag)
    {
        var missing = Enumerable.Range(0, 10).Select(d => d.ToString(CultureInfo.InvariantCulture))
            .Where(d => !samples.Any(g => g.Name == d)).ToList();
        if (missing.Count == 0 || !Chalkrun.Engine.EngineContext.HasCurrent) return;
        var line = missing.Count == 1
            ? $"#{logTag}: The digit samples hold no {missing[0]}: a drawn {missing[0]} can never be read"
            : $"#{logTag}: The digit samples hold no {string.Join(", ", missing)}: those digits can never be read";
        Chalkrun.Engine.EngineContext.Current.Log.Write(LogLevel.Warning, line);
    }
}
