using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Physics;

public enum ForceMode
{
    /// <summary>A force over one fixed step, divided by mass.</summary>
    Force,
    /// <summary>An instant push, divided by mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity.</summary>
    VelocityChange,
    /// <summary>An acceleration over one fixed step.</summary>
    Acceleration,
}

/// <summary>
/// A simple physics body. Kinematic bodies move only when the game moves them; dynamic ones fly
/// under their velocity and gravity, tumble, and come to rest on the ground (static, non-trigger
/// colliders below them, or the world's floor).
/// </summary>
public sealed class Body : Component
{
    public bool IsKinematic = true;
    public bool UseGravity;
    public float Mass = 1f;
    public float Drag = 0.05f;
    public float Bounciness = 0.25f;
    public Vector3 Velocity;
    /// <summary>Spin in degrees per second around the world axes.</summary>
    public Vector3 AngularVelocity;

    [Transient] private Vector3 _pendingForce;
    [Transient] private Vector3 _pendingVelocityChange;

    /// <summary>True once a dynamic body has settled on the ground.</summary>
    [Transient] public bool IsResting;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var m = Mass <= 0 ? 1f : Mass;
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force / m; break;
            case ForceMode.Acceleration: _pendingForce += force; break;
            case ForceMode.Impulse: _pendingVelocityChange += force / m; break;
            case ForceMode.VelocityChange: _pendingVelocityChange += force; break;
        }
        IsResting = false;
        // A push sets the pieces tumbling; the spin follows from the push, not from chance.
        if (AngularVelocity == Vector3.Zero && force != Vector3.Zero)
        {
            var axis = Vector3.Cross(Vector3.UnitY, force);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitX;
            AngularVelocity = Vector3.Normalize(axis) * 240f;
        }
    }

    protected internal override void OnEnable() => Engine.Physics.Register(this);
    protected internal override void OnDisable() => Engine.Physics.Unregister(this);

    internal void Integrate(float dt, Vector3 gravity, PhysicsWorld world)
    {
        if (IsKinematic)
        {
            _pendingForce = _pendingVelocityChange = Vector3.Zero;
            return;
        }
        if (IsResting && _pendingForce == Vector3.Zero && _pendingVelocityChange == Vector3.Zero) return;
        Velocity += _pendingVelocityChange + _pendingForce * dt;
        if (UseGravity) Velocity += gravity * dt;
        _pendingForce = _pendingVelocityChange = Vector3.Zero;
        Velocity *= MathF.Max(0f, 1f - Drag * dt);

        var t = Transform;
        var position = t.Position + Velocity * dt;
        var spin = AngularVelocity * (MathF.PI / 180f) * dt;
        if (spin.LengthSquared() > 0)
        {
            var angle = spin.Length();
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(spin / angle, angle) * t.Rotation);
        }

        var halfHeight = world.HalfHeightOf(this);
        var ground = world.GroundHeightBelow(position, halfHeight, this);
        if (position.Y - halfHeight <= ground && Velocity.Y <= 0)
        {
            position.Y = ground + halfHeight;
            Velocity = new Vector3(Velocity.X * 0.6f, -Velocity.Y * Bounciness, Velocity.Z * 0.6f);
            AngularVelocity *= 0.6f;
            if (Velocity.LengthSquared() < 0.05f)
            {
                Velocity = Vector3.Zero;
                AngularVelocity = Vector3.Zero;
                IsResting = true;
            }
        }
        t.Position = position;
    }
}
