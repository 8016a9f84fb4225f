using System.Numerics;
using Chalkrun.Engine.Input;
using Chalkrun.Engine.Storage;

namespace Chalkrun.Engine.Hosting;

/// <summary>
/// Runs the engine without a window: fixed 1/60 s frames as fast as the CPU allows, pointer input
/// scripted by the caller, deterministic under a seed. Tests and <c>--headless</c> use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessHost(EngineOptions options, Func<EngineContext, IKeyValueStore>? storeFactory = null)
    {
        Engine = new EngineContext(options, storeFactory);
        Engine.App.HasVibrator = false;
        Loop = new FrameLoop(Engine);
    }

    public EngineContext Engine { get; }
    public FrameLoop Loop { get; }

    /// <summary>Writes a screenshot that was asked for to its path. This host draws nothing, so without one
    /// a screenshot is logged as not taken; a test that needs the file there sets it.</summary>
    public Action<string>? Capture { get; set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.RunFrame(FrameSeconds);
            Loop.FinishFrame(Capture);
        }
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of real (unscaled) time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void PointerDown(Vector2 p, int id = 0) => Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, p, id));
    public void PointerMove(Vector2 p, int id = 0) => Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Move, p, id));
    public void PointerUp(Vector2 p, int id = 0) => Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, p, id));

    /// <summary>Presses at a point and lets go on the next frame.</summary>
    public void Tap(Vector2 p, int id = 0)
    {
        PointerDown(p, id);
        Step();
        PointerUp(p, id);
        Step();
    }

    /// <summary>Draws one stroke through the points, one point per frame, as a finger would.</summary>
    public void Stroke(IReadOnlyList<Vector2> points, int id = 0)
    {
        if (points.Count == 0) return;
        PointerDown(points[0], id);
        Step();
        for (var i = 1; i < points.Count; i++)
        {
            PointerMove(points[i], id);
            Step();
        }
        PointerUp(points[^1], id);
        Step();
    }

    /// <summary>Draws a drawing of one or more strokes as a player would: each stroke one point per frame,
    /// with <paramref name="framesBetween"/> frames between the release of one and the press of the next.</summary>
    public void Draw(IReadOnlyList<IReadOnlyList<Vector2>> strokes, int framesBetween = 2, int id = 0)
    {
        for (var s = 0; s < strokes.Count; s++)
        {
            if (s > 0) Step(Math.Max(0, framesBetween - 1));
            Stroke(strokes[s], id);
        }
    }

    public void Dispose() => Engine.Dispose();
}
