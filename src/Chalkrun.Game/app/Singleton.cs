using Chalkrun.Engine;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Game.App;

/// <summary>A component of which one instance lives: a second one destroys its own object.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    protected static T? _instance;

    public static T? Instance
    {
        get
        {
            if (_instance is null || !_instance.IsAlive)
                _instance = EngineContext.HasCurrent ? EngineContext.Current.Scene.FindObjectOfType<T>() : null;
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (_instance is not null && _instance.IsAlive && !ReferenceEquals(_instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
