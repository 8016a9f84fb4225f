using Chalkrun.Engine.Scene;

namespace Chalkrun.Game.Track;

/// <summary>Holds a map's coins and shows them all again when the map starts.</summary>
public sealed class CollectablesParent : Component
{
    public int ObjectCount;

    protected override void Awake()
    {
        ObjectCount = Transform.ChildCount;
        ResetCollectables();
    }

    public void ResetCollectables()
    {
        for (var i = 0; i < ObjectCount && i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).SceneObject.GetComponent<Coin>() is { coinMesh: { } mesh }) mesh.Enabled = true;
    }
}
