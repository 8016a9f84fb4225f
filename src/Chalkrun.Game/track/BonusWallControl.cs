using System.Numerics;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Track;

/// <summary>A wall after the finish line: the thrown runner bursts it, its pieces flying sideways away.</summary>
public sealed class BonusWallControl : Component
{
    public const string logTag = "BonusWallControl";

    [Transient] public MeshRenderer? parentMeshRenderer;
    public int BrokenLayer = Layers.Mask(Layers.Pieces);

    protected override void Start() => parentMeshRenderer = GetComponentInParent<MeshRenderer>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Number)) return;
        Maintainer.Instance?.Vibrate(true);
        if (parentMeshRenderer is not null)
        {
            parentMeshRenderer.Enabled = false;
            // What the wall paid goes with it.
            foreach (var label in parentMeshRenderer.SceneObject.GetComponentsInChildren<Text3D>()) label.Enabled = false;
        }
        var c = CharacterControl.Instance;
        var fever = c?.isFeverActive == true;
        var runnerX = c?.Transform.Position.X ?? other.Transform.Position.X;
        var random = Engine.Random;
        foreach (var piece in Engine.Physics.OverlapSphere(other.Transform.Position, 3f, BrokenLayer))
        {
            var side = runnerX > piece.Transform.Position.X ? -0.5f : 0.5f;
            WallPieces.Throw(piece, fever, new Vector3(side, 0.5f, 1f) * random.Range(10, 250));
        }
        Engine.CaptureMoment("bonus-wall", 0.25f);
    }
}
