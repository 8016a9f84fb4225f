using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Rendering;

/// <summary>
/// A soft round shadow lying flat in its object's x-z plane, the cheap grounding a character or a coin
/// needs on a bright track. The window host draws it (from quality level 1); headless it is only data.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Radius in the object's units (its scale applies).</summary>
    public float Radius = 0.5f;

    /// <summary>Darkness at the centre, 0 to 1; the rim fades out.</summary>
    public float Opacity = 0.3f;

    /// <summary>Centre of the shadow in the object's space: a little above its origin, so it lies on the
    /// ground rather than in it when the origin is at the feet.</summary>
    public Vector3 Offset = new(0, 0.02f, 0);
}
