using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// The dark board behind the drawing band: a flat panel just in front of the camera, laid over the
/// band's screen rectangle every frame, so chalk strokes (drawn over the world) show on it while the UI
/// around it stays free.
/// </summary>
public sealed class ChalkBoard : Component
{
    /// <summary>Distance in front of the camera: nearer than anything of the world, beyond the near clip.</summary>
    public float depth = 0.5f;

    protected override void LateUpdate()
    {
        if (Transform.Parent?.SceneObject.GetComponent<Camera>() is not { } camera) return;
        var (w, h) = (Engine.Screen.Width, (float)Engine.Screen.Height);
        var band = BandDrawing.BandOn(w, h);
        var tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var aspect = w / h;
        Vector2 Local(Vector2 screen) => new((screen.X / w * 2f - 1f) * tanHalf * aspect * depth, (screen.Y / h * 2f - 1f) * tanHalf * depth);
        var min = Local(band.Min);
        var max = Local(band.Max);
        Transform.LocalPosition = new Vector3((min + max) / 2f, depth);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(max.X - min.X, max.Y - min.Y, 1f);
    }

    /// <summary>A board under the camera, in the given colour.</summary>
    public static ChalkBoard Build(Transform camera, Color color)
    {
        var board = SceneObject.Create("ChalkBoard", camera);
        board.AddComponent(new MeshRenderer { Mesh = Primitives.Quad(), SharedMaterials = [new Material("chalkboard", color) { Unlit = true }] });
        var chalkBoard = board.AddComponent<ChalkBoard>();
        return chalkBoard;
    }
}
