namespace Chalkrun.Engine.Scene;

/// <summary>Something that can be destroyed; the engine drops work whose owner is gone.</summary>
public interface ILifetime
{
    bool IsAlive { get; }
}
