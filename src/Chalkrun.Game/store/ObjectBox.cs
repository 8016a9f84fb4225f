using Chalkrun.Engine.Scene;

namespace Chalkrun.Game.Store;

/// <summary>The character's wearable items: the children of the hat and necklace parents, in slot order.</summary>
[Serializable]
public sealed class ObjectBox
{
    public SceneObject? HatParent;
    public SceneObject? NecklaceParent;
    public List<SceneObject> Hats = [];
    public List<SceneObject> Necklaces = [];

    /// <summary>Runs once, at the store's start; the lists are not cleared first.</summary>
    public void AssignObjectsIntoBoxes()
    {
        if (HatParent is not null) Hats.AddRange(HatParent.Transform.Children.Select(c => c.SceneObject));
        if (NecklaceParent is not null) Necklaces.AddRange(NecklaceParent.Transform.Children.Select(c => c.SceneObject));
    }
}
