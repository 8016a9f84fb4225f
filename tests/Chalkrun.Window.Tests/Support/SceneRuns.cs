namespace Chalkrun.Window.Tests.Support;

/// <summary>A test scene run once for all the checks of a test class, on first use.</summary>
public abstract class SceneRun : IDisposable
{
    private readonly Lazy<WindowRun> _run;

    protected SceneRun(string scene, int frames) =>
        _run = new Lazy<WindowRun>(() =>
        {
            var run = WindowRun.Scene(scene, frames);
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

public sealed class WorldScene() : SceneRun("world", 40);
public sealed class MeshScene() : SceneRun("meshes", 45);
public sealed class UIScene() : SceneRun("ui", 10);
public sealed class BehaviourScene() : SceneRun("behaviour", 60);
