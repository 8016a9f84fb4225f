using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Tests;

/// <summary>Moves its object along +z every fixed step, as a path follower does.</summary>
public sealed class Mover : Component
{
    public float Speed = 10f;
    protected internal override void FixedUpdate() => Transform.Position += new Vector3(0, 0, Speed * Engine.Time.DeltaTime);
}
