/*
 * Builds three particle emitters as children of the character, so their offsets and directions are
 * relative to it and move with it. Build describes each emitter and hands it to Effect, which
 * places it and turns off play on awake. The caller gets all three in one record and has to start
 * them itself.
 */
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;

namespace Chalkrun.Game.World;

/// <summary>The character's particle effects: the burst of a digit swap, the fever trail and the speed sparks.</summary>
public static class RunEffects
{
    public sealed record Effects(ParticleEffect Switching, ParticleEffect Fever, ParticleEffect Spark);

    public static Effects Build(Transform character)
    {
        // A single burst of 28 with no turn; at 3.2 m/s for 0.45 s a particle covers about 1.4 m.
        var switching = Effect("Switch burst", character, new Vector3(0, 1f, 0), Quaternion.Identity, new ParticleEffect
        {
            Burst = 28, StartSpeed = 3.2f, StartLifetime = 0.45f, StartSize = 0.13f, GravityModifier = 0.2f,
            StartColor = Color.White, StartColorAlt = Palette.Gold, ShapeRadius = 0.3f, Duration = 0.1f,
        });
        // Both trails leave backwards: the emitters look against the run.
        var back = Rotations.Euler(0, 180, 0);
        // Emission is continuous while playing: 45 a second living 0.7 s keeps about 31 alive. The
        // negative gravity lets them drift upwards.
        var fever = Effect("Fever trail", character, new Vector3(0, 0.8f, -0.3f), back, new ParticleEffect
        {
            Looping = true, Burst = 0, EmissionRate = 45f, Shape = ParticleShape.Cone, ConeAngle = 30f, StartSpeed = 2.2f,
            StartLifetime = 0.7f, StartSize = 0.26f, GravityModifier = -0.1f,
            StartColor = Color.FromHex("#FF5E8A"), StartColorAlt = Color.FromHex("#FFB627"),
        });
        // Narrower, faster and shorter-lived than the fever trail: 7 m/s for 0.28 s draws streaks
        // about 2 m long, with about 10 alive.
        var spark = Effect("Speed sparks", character, new Vector3(0, 0.9f, 0.2f), back, new ParticleEffect
        {
            Looping = true, Burst = 0, EmissionRate = 35f, Shape = ParticleShape.Cone, ConeAngle = 12f, StartSpeed = 7f,
            StartLifetime = 0.28f, StartSize = 0.07f, GravityModifier = 0f, EndSizeFactor = 0.5f,
            StartColor = Color.White, StartColorAlt = Color.FromHex("#BDF3FF"),
        });
        return new Effects(switching, fever, spark);
    }

    private static ParticleEffect Effect(string name, Transform parent, Vector3 position, Quaternion rotation, ParticleEffect effect)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        // Set before the component is attached, so the flag already holds if attaching wakes it.
        effect.PlayOnAwake = false;
        return obj.AddComponent(effect);
    }
}
