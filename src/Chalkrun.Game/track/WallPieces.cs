using System.Numerics;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Track;

/// <summary>What every bursting wall does to one of its loose pieces.</summary>
public static class WallPieces
{
    /// <summary>Metres beyond the runner from which a fever piece counts as in its way: the runner, at fever
    /// speed, overtakes the pieces it threw and runs on inside their cloud.</summary>
    public const float FeverInTheWayFrom = 1.2f;

    /// <summary>How faint a fever piece in the runner's way is drawn: many of them stand in line at once.</summary>
    public const float FeverFaintOpacity = 0.04f;

    /// <summary>Seconds of scaled time over which a fever piece dissolves (the pause holds it).</summary>
    public const float FeverDissolveSeconds = 0.6f;

    /// <summary>Shows the piece, greens it in fever, hands it to physics and pushes it.</summary>
    public static void Throw(Collider piece, bool fever, Vector3 force)
    {
        if (piece.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Enabled = true;
            if (fever && renderer.Material is { } m) m.Color = Palette.Passed;
        }
        // A new wall brings new pieces from its template, so none of this outlives the wall.
        if (fever && piece.GetComponent<SeeThroughWhenPassed>() is { } see)
        {
            see.InTheWayFrom = FeverInTheWayFrom;
            see.FaintOpacity = FeverFaintOpacity;
            piece.Engine.Tweens.To(() => see.Shown, v => see.Shown = v, 0f, FeverDissolveSeconds, see);
        }
        if (piece.AttachedBody is not { } body) return;
        body.IsKinematic = false;
        body.AddForce(force);
        body.UseGravity = true;
    }
}
