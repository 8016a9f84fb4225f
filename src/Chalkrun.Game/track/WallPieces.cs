using System.Numerics;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Track;

/// <summary>What every bursting wall does to one of its loose pieces.</summary>
public static class WallPieces
{
    /// <summary>Shows the piece, greens it in fever, hands it to physics and pushes it.</summary>
    public static void Throw(Collider piece, bool fever, Vector3 force)
    {
        if (piece.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Enabled = true;
            if (fever && renderer.Material is { } m) m.Color = Palette.Passed;
        }
        if (piece.AttachedBody is not { } body) return;
        body.IsKinematic = false;
        body.AddForce(force);
        body.UseGravity = true;
    }
}
