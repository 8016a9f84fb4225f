using Chalkrun.Engine.Scene;

namespace Chalkrun.Benchmarks;

/// <summary>Moves along the track every fixed step and starts over at its end, as a path follower would.</summary>
public sealed class RunAlong : Component
{
    public float Speed = 12f;

    protected internal override void FixedUpdate()
    {
        var p = Transform.Position;
        p.Z += Speed * Engine.Time.DeltaTime;
        if (p.Z > EngineFrameBenchmarks.TrackLength) p.Z -= EngineFrameBenchmarks.TrackLength;
        Transform.Position = p;
    }
}
