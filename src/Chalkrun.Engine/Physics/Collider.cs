using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Physics;

/// <summary>A volume in the physics world. A trigger reports who enters, stays and leaves instead of blocking.</summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the volume's centre in the object's local space.</summary>
    public Vector3 Center;

    public bool IsTrigger;

    [Transient] internal int Id;
    [Transient] internal Body? CachedBody;
    /// <summary>In the physics world's list (which drops the volumes that left only when it is next read).</summary>
    [Transient] internal bool Listed;
    [Transient] internal WorldShape Shape;

    /// <summary>The body this volume moves with: the nearest one on its object or above.</summary>
    public Body? AttachedBody => CachedBody ??= GetComponentInParent<Body>();

    internal abstract WorldShape ComputeShape();

    /// <summary>Whether a world point lies inside the volume.</summary>
    public bool Contains(Vector3 point) => ComputeShape().Contains(point);

    /// <summary>Centre of the volume in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);
}
