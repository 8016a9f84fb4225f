using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Benchmarks;

/// <summary>A typical per-frame script: turns its object a little each frame.</summary>
public sealed class Spinner : Component
{
    protected internal override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f * Engine.Time.DeltaTime);
}
