using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Engine.Hosting;

/// <summary>
/// The order of one frame, the same for every host:
/// <list type="number">
/// <item><see cref="FrameStarting"/> (scripted input queues its events here, as a host queues its own);</item>
/// <item>the clocks advance by the real frame time (cut to <see cref="Timing.GameTime.MaximumDeltaTime"/>), scaled by the time scale;</item>
/// <item>pending Starts run;</item>
/// <item>as many fixed steps as the scaled time allows (0.02 s each, at most 8): FixedUpdate, then bodies, then trigger enter/stay/exit;</item>
/// <item>input is taken for the frame, pointer events go to the UI, and Space or Enter press the shown default button;</item>
/// <item>pending Starts run, then every Update;</item>
/// <item>scheduled calls that are due, then timed routines;</item>
/// <item>tweens;</item>
/// <item>LateUpdate;</item>
/// <item>(the host draws the frame; <see cref="FinishFrame"/> follows) screenshots, routines waiting for
/// the end of the frame, destruction of what was destroyed, and the frame count goes up.</item>
/// </list>
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineContext _engine;
    private readonly EventSystem _events = new();

    public FrameLoop(EngineContext engine) => _engine = engine;

    /// <summary>Raised at the start of every frame with the frame's number (0 for the first).</summary>
    public event Action<long>? FrameStarting;

    /// <summary>A whole frame without drawing (the headless host).</summary>
    public void Tick(float realDelta)
    {
        RunFrame(realDelta);
        FinishFrame(null);
    }

    /// <summary>Everything of a frame up to drawing.</summary>
    public void RunFrame(float realDelta)
    {
        var e = _engine;
        FrameStarting?.Invoke(e.Time.FrameCount);
        var time = e.Time;
        var steps = time.BeginFrame(realDelta);
        e.Scene.RunStarts();
        for (var i = 0; i < steps; i++)
        {
            time.InFixedStep = true;
            try
            {
                e.Scene.RunStarts();
                e.Scene.RunFixedUpdate();
                e.Physics.Step(time.FixedDeltaTime, e.Scene);
                time.AdvanceFixed();
            }
            finally
            {
                time.InFixedStep = false;
            }
        }

        e.Input.BeginFrame();
        _events.Dispatch(e.Scene, e.Input.FrameEvents);
        DefaultButtons.PressIfAsked(e.Scene, e.Input);

        e.Scene.RunStarts();
        e.Scene.RunUpdate();
        e.Scheduler.RunDue(OwnerExists);
        e.Routines.RunFrame(OwnerShown);
        e.Tweens.Update();
        e.Scene.RunLateUpdate();
    }

    /// <summary>The end of a frame, after drawing. <paramref name="capture"/> writes a screenshot to a path;
    /// null means this host cannot take screenshots.</summary>
    public void FinishFrame(Action<string>? capture)
    {
        var e = _engine;
        while (e.Screen.PendingCaptures.TryDequeue(out var path))
        {
            var full = e.Data.Resolve(path);
            if (capture is null) e.Log.Warning($"Screenshot {full} not taken: this host draws nothing.");
            else
            {
                try
                {
                    capture(full);
                    // An image writer can report success on a full disk and leave an empty file behind.
                    if (new FileInfo(full) is { Exists: true, Length: 0 })
                    {
                        File.Delete(full);
                        throw new IOException("the file was left empty; the disk may be full");
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    e.ScreenshotFailed(full, ex.Message);
                }
            }
        }
        e.Routines.RunEndOfFrame(OwnerShown);
        e.Scene.ProcessDestroyQueue();
        e.Time.EndFrame();
    }

    private static bool OwnerExists(object owner) => owner is not ILifetime l || l.IsAlive;

    private static bool OwnerShown(object owner) => owner switch
    {
        Component c => c.IsAlive && c.SceneObject.ActiveInHierarchy,
        ILifetime l => l.IsAlive,
        _ => true,
    };
}
