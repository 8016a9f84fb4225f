using System.Globalization;

namespace Chalkrun.Raylib.Window;

/// <summary>Frame times of a run, for the log when <c>CHALKRUN_FRAME_STATS</c> is set: the interval
/// between frame starts (what the player sees) and the work of a frame (input, update, drawing, swap).</summary>
public sealed class FrameStats
{
    public const string EnvironmentVariable = "CHALKRUN_FRAME_STATS";

    /// <summary>Frames the lists hold before they grow (ten minutes at 60 fps): growing them would be allocation
    /// of the measuring itself, counted in the frames it measures.</summary>
    private const int Capacity = 36_000;

    private readonly List<double> _intervals = new(Capacity);
    private readonly List<double> _work = new(Capacity);
    private readonly Dictionary<string, List<double>> _phases = [];

    public static bool Requested =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } v && v != "0";

    public int Frames => _work.Count;

    /// <summary>Work of the first frame, which also loads fonts, compiles shaders and uploads meshes.</summary>
    public double FirstFrameWorkMs { get; private set; } = double.NaN;

    /// <summary>Records one frame. The first frame is kept apart (start-up is measured on its own) and
    /// the interval that ends it is left out too, so the figures describe the running game.</summary>
    public void Add(int frame, double intervalMs, double workMs)
    {
        if (frame == 0)
        {
            FirstFrameWorkMs = workMs;
            return;
        }
        if (frame >= 2) _intervals.Add(intervalMs);
        _work.Add(workMs);
    }

    /// <summary>Records how long one part of a frame took (update, 3D view, UI, present); the first frame's are left out.</summary>
    public void AddPhase(int frame, string phase, double ms)
    {
        if (frame == 0) return;
        if (!_phases.TryGetValue(phase, out var list)) _phases[phase] = list = new(Capacity);
        list.Add(ms);
    }

    private readonly List<double> _worldScales = new(Capacity);
    private readonly List<double> _meshesDrawn = new(Capacity);
    private readonly List<double> _meshesCulled = new(Capacity);

    /// <summary>Records how many mesh renderers a frame drew and left out as outside the view.</summary>
    public void AddMeshes(int drawn, int culled)
    {
        _meshesDrawn.Add(drawn);
        _meshesCulled.Add(culled);
    }

    /// <summary>Records the share of its pixels the world was drawn at (dynamic resolution) in a frame.</summary>
    public void AddWorldScale(float scale) => _worldScales.Add(scale * 100.0);

    /// <summary>The value below which <paramref name="percent"/> % of the samples lie (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> samples, double percent)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.Order().ToArray();
        var rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Summary()
    {
        var totalSeconds = _intervals.Sum() / 1000.0;
        var fps = totalSeconds > 0 ? _intervals.Count / totalSeconds : double.NaN;
        var phases = string.Join("", _phases.Select(p =>
            string.Create(CultureInfo.InvariantCulture, $"; {p.Key} median {Percentile(p.Value, 50):0.00} ms, p95 {Percentile(p.Value, 95):0.00} ms")));
        return string.Create(CultureInfo.InvariantCulture,
            $"Frame times over {Frames} frames after the first ({FirstFrameWorkMs:0} ms): {fps:0.0} fps; interval median {Percentile(_intervals, 50):0.00} ms, " +
            $"p95 {Percentile(_intervals, 95):0.00} ms, max {(_intervals.Count > 0 ? _intervals.Max() : double.NaN):0.00} ms; " +
            $"work median {Percentile(_work, 50):0.00} ms, p95 {Percentile(_work, 95):0.00} ms, max {(_work.Count > 0 ? _work.Max() : double.NaN):0.00} ms{phases}; " +
            $"world resolution median {Percentile(_worldScales, 50):0} %, lowest {(_worldScales.Count > 0 ? _worldScales.Min() : double.NaN):0} %; " +
            $"meshes drawn median {Percentile(_meshesDrawn, 50):0}, left out of view median {Percentile(_meshesCulled, 50):0}");
    }
}
