namespace Chalkrun.Window.Tests.Support;

/// <summary>A test scene run once for all the checks of a test class, on first use.</summary>
public abstract class SceneRun : IDisposable
{
    private readonly Lazy<WindowRun> _run;

    /// <summary>A scene that plays a fixed script of frames (its own numbered frames, one 60th of a second each).</summary>
    protected SceneRun(string scene, int frames) => _run = Lazy(() => WindowRun.Scene(scene, frames));

    /// <summary>A scene that runs until the moments it announces have come.</summary>
    protected SceneRun(string scene, WindowRun.Moments until) => _run = Lazy(() => WindowRun.Scene(scene, until));

    private static Lazy<WindowRun> Lazy(Func<WindowRun> start) =>
        new(() =>
        {
            var run = start();
            run.AssertSucceeded();
            return run;
        });

    public WindowRun Run => _run.Value;

    public Picture Shot(string moment) => Run.Shot(moment);

    public void Dispose()
    {
        if (_run.IsValueCreated) _run.Value.Dispose();
    }
}
