using System.Globalization;

namespace Chalkrun.Raylib.Window;

/// <summary>
/// The share of its pixels the 3D world is drawn at, from how long frames take: when the frame work stays
/// over the budget for a moment (a slow or busy machine), the world shrinks a step, down to a floor; when
/// there has been room for a while it grows back a step. The interface is never scaled. Each change waits
/// a little before the next, so one slow frame or a short burst never makes the picture pump.
/// </summary>
public sealed class DynamicResolution
{
    /// <summary>The steps, largest first; the last is the floor.</summary>
    public static readonly float[] Steps = [1f, 0.85f, 0.7f, 0.6f, 0.5f];

    /// <summary>Frames whose mean work decides a shrink ("a moment"), and a growth.</summary>
    public const int ShrinkWindow = 30;
    public const int GrowWindow = 120;

    /// <summary>Frames after a change before the next.</summary>
    public const int Settle = 60;

    private readonly Queue<double> _recent = new();
    private double _sum;
    private int _step;
    private int _sinceChange = Settle;

    public float Scale => Steps[_step];

    public int Changes { get; private set; }

    public float Lowest { get; private set; } = 1f;

    /// <summary>Takes one frame's work against the frame budget (1/60 s at 60 fps); the change it made, if any, as a log line.</summary>
    public string? Observe(double workMs, double budgetMs)
    {
        _recent.Enqueue(workMs);
        _sum += workMs;
        if (_recent.Count > GrowWindow) _sum -= _recent.Dequeue();
        _sinceChange++;
        if (_sinceChange < Settle || _recent.Count < ShrinkWindow) return null;

        var shortMean = MeanOfLast(ShrinkWindow);
        // Over 90 % of the budget: the frame no longer fits with room for the machine's hiccups.
        if (shortMean > budgetMs * 0.9 && _step < Steps.Length - 1) return Change(+1, shortMean);
        // Room to spare for a while: the bigger picture costs at most about as much again as the smaller.
        if (_recent.Count >= GrowWindow && _sum / _recent.Count < budgetMs * 0.55 && _step > 0) return Change(-1, _sum / _recent.Count);
        return null;
    }

    private double MeanOfLast(int n)
    {
        var skip = _recent.Count - n;
        var sum = 0.0;
        var i = 0;
        foreach (var v in _recent)
            if (i++ >= skip) sum += v;
        return sum / n;
    }

    private string Change(int by, double meanMs)
    {
        var from = Scale;
        _step += by;
        _sinceChange = 0;
        Changes++;
        Lowest = MathF.Min(Lowest, Scale);
        // The figures before the change say nothing of the new size.
        _recent.Clear();
        _sum = 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"World resolution {from * 100:0} % -> {Scale * 100:0} % (frame work {meanMs:0.0} ms on average, {(by > 0 ? "over" : "well under")} the budget).");
    }
}
