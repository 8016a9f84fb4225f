namespace Chalkrun.Engine.Timing;

/// <summary>
/// Frame time. Everything the game times reads scaled time; the fixed physics step is
/// <see cref="FixedDeltaTime"/> seconds of scaled time, so a scale of 0.6 gives 60 % of the steps.
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest real frame the engine accepts; a longer stall is cut to this.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>Most fixed steps one frame may run, so a slow frame cannot spiral.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private float _scale = 1f;

    /// <summary>Global time scale; 0 pauses scaled time.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Stops scaled time and the fixed steps whatever the scale; the scale is kept for the resume,
    /// so a tween of the scale cannot undo a pause.</summary>
    public bool Paused { get; set; }

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed updates).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, whatever phase asks.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start (at the current fixed step inside fixed updates).</summary>
    public double TimeSinceStart => InFixedStep ? FixedTime : ScaledTime;

    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    private double _fixedAccumulator;

    /// <summary>Advances the clocks by one real frame and returns how many fixed steps are due.</summary>
    internal int BeginFrame(float realDelta)
    {
        var dt = float.IsFinite(realDelta) ? Math.Clamp(realDelta, 0f, MaximumDeltaTime) : 0f;
        UnscaledDeltaTime = dt;
        FrameDeltaTime = Paused ? 0f : dt * _scale;
        UnscaledTime += dt;
        ScaledTime += FrameDeltaTime;
        _fixedAccumulator += FrameDeltaTime;
        var steps = 0;
        // A little tolerance keeps 1/60 s frames from drifting a step late through float rounding.
        while (_fixedAccumulator + 1e-7 >= FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = Math.Min(_fixedAccumulator, FixedDeltaTime);
        return steps;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;

    internal void EndFrame() => FrameCount++;
}
