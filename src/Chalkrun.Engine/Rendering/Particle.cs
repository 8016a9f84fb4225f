using System.Numerics;

namespace Chalkrun.Engine.Rendering;

/// <summary>One emitted particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}
