using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class ParticleTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private static ParticleEffect Effect(float x)
    {
        var obj = SceneObject.Create("Burst " + x);
        obj.Transform.Position = new Vector3(x, 0, 0);
        return obj.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Burst = 5, MaxParticles = 8, StartLifetime = 0.1f, StartSpeed = 0f, GravityModifier = 0f, ShapeRadius = 0.2f,
        });
    }

    private static void AssertOwnParticles(ParticleEffect effect, float x, int count)
    {
        Assert.Equal(count, effect.ParticleCount);
        foreach (var p in effect.Particles.ToArray()) Assert.InRange(p.Position.X, x - 0.25f, x + 0.25f);
    }

    [Fact]
    public void AnEffectThatPlayedOutLendsItsRoomWithoutSharingItWhileEitherPlays()
    {
        var a = Effect(-100);
        var b = Effect(100);
        _t.Step();
        a.Play();
        Assert.True(_t.Host.StepUntil(() => !a.IsEffectAlive(), 120));

        b.Play();
        a.Play();
        AssertOwnParticles(b, 100, 5);
        AssertOwnParticles(a, -100, 5);
        _t.Step();
        AssertOwnParticles(b, 100, 5);
        AssertOwnParticles(a, -100, 5);
    }

    [Fact]
    public void AnEffectDestroyedMidFlightLeavesNothingOfItsParticlesToTheNext()
    {
        var a = Effect(-100);
        _t.Step();
        a.Play();
        SceneObject.Destroy(a.SceneObject);
        _t.Step();

        var b = Effect(100);
        _t.Step();
        b.Play();
        AssertOwnParticles(b, 100, 5);
    }
}
