namespace Chalkrun.Engine.Scene;

/// <summary>What the scene's lifecycle tells a registry.</summary>
internal interface IComponentRegistry
{
    void Add(Component c);
    void Remove(Component c);
}
