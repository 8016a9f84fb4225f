using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Track;

/// <summary>A coin on the track: one coin for the runner that touches it.</summary>
public sealed class Coin : Component
{
    public ParticleEffect? particle;
    public MeshRenderer? coinMesh;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Number)) return;
        CharacterControl.Instance?.CollectCoin(1);
        particle?.Play();
        if ((coinMesh ?? GetComponentInChildren<MeshRenderer>()) is { } mesh) mesh.Enabled = false;
    }
}
