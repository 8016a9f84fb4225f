using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Game.World;

/// <summary>Keeps a digit readable from wherever the camera looks: a flat digit seen from its other
/// side reads mirrored, so the figure shows the mesh drawn for the camera's side.</summary>
public sealed class ReadableGlyph : Component
{
    public Mesh? fromBehind;
    public Mesh? fromFront;

    protected override void LateUpdate()
    {
        if (Camera.Main is not { } camera || GetComponent<MeshRenderer>() is not { } renderer) return;
        var cameraInFront = Transform.InverseTransformPoint(camera.Transform.Position).Z > 0;
        renderer.Mesh = cameraInFront ? fromFront ?? renderer.Mesh : fromBehind ?? renderer.Mesh;
    }
}
