using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Game.Track;

/// <summary>Turns its object about its up axis, as coins spin.</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = 120f;

    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Engine.Time.DeltaTime * MathF.PI / 180f);
}
