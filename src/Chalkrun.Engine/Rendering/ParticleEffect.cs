using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Rendering;

public enum ParticleShape { Sphere, Cone, Box }

/// <summary>
/// A particle effect simulated by the engine in scaled time (so it is the same headless and in a window).
/// Particles leave from the object's position in the shape's directions, fall with gravity, shrink and fade.
/// </summary>
public sealed class ParticleEffect : Component
{
    public bool PlayOnAwake = true;
    public bool Looping;
    /// <summary>Seconds of emission per cycle.</summary>
    public float Duration = 1f;
    public float StartLifetime = 1f;
    public float StartSpeed = 3f;
    public float StartSpeedRandom = 0.5f;
    public float StartSize = 0.2f;
    public Color StartColor = Color.White;
    public Color StartColorAlt = Color.White;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate;
    /// <summary>Particles emitted at once when the effect starts.</summary>
    public int Burst = 20;
    public float GravityModifier = 0.5f;
    public ParticleShape Shape = ParticleShape.Sphere;
    public float ShapeRadius = 0.2f;
    public float ConeAngle = 25f;
    /// <summary>Size at the end of a particle's life relative to its start.</summary>
    public float EndSizeFactor = 0.2f;
    public int MaxParticles = 300;

    [Transient] private Particle[] _particles = [];
    [Transient] private int _count;
    [Transient] private bool _emitting;
    [Transient] private float _time;
    [Transient] private float _emitDebt;

    public bool IsPlaying => _emitting;

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play(false);
    }

    /// <summary>Starts emitting (again); with children, their effects too.</summary>
    public void Play(bool withChildren = true)
    {
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        Emit(Burst);
        if (withChildren) ForChildren(p => p.Play(false));
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop(bool withChildren = true)
    {
        _emitting = false;
        if (withChildren) ForChildren(p => p.Stop(false));
    }

    /// <summary>Emitting, or particles still alive; with children, any of theirs too.</summary>
    public bool IsEffectAlive(bool withChildren = true)
    {
        if (_emitting || _count > 0) return true;
        if (!withChildren) return false;
        // Asked every frame while an effect plays out: no closure, no list.
        foreach (var child in Transform.Children)
            if (AnyAliveBelow(child.SceneObject)) return true;
        return false;
    }

    private static bool AnyAliveBelow(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is ParticleEffect { Destroyed: false } p && p.IsEffectAlive(false)) return true;
        foreach (var child in obj.Transform.Children)
            if (AnyAliveBelow(child.SceneObject)) return true;
        return false;
    }

    public void Clear()
    {
        _count = 0;
    }

    protected internal override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        if (dt <= 0) return;
        if (_emitting)
        {
            _time += dt;
            _emitDebt += EmissionRate * dt;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
            if (_time >= Duration)
            {
                if (Looping)
                {
                    _time -= Duration;
                    Emit(Burst);
                }
                else _emitting = false;
            }
        }
        var gravity = Engine.Physics.Gravity * GravityModifier;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (_count == 0 && !_emitting) GiveBackRoom();
    }

    protected internal override void OnDestroy() => GiveBackRoom();

    // Room for particles is lent while an effect plays: a track's coins each burst once, and each would
    // otherwise keep (and first make) an array of its own.
    private static readonly Dictionary<int, Stack<Particle[]>> SpareRoom = [];
    private const int SparePerSize = 16;

    private void GiveBackRoom()
    {
        if (_particles.Length == 0) return;
        lock (SpareRoom)
        {
            if (!SpareRoom.TryGetValue(_particles.Length, out var spare)) SpareRoom[_particles.Length] = spare = new Stack<Particle[]>();
            if (spare.Count < SparePerSize) spare.Push(_particles);
        }
        _particles = [];
        _count = 0;
    }

    private static Particle[] TakeRoom(int size)
    {
        lock (SpareRoom)
            if (SpareRoom.TryGetValue(size, out var spare) && spare.TryPop(out var room)) return room;
        return new Particle[size];
    }

    /// <summary>Size of a particle now, shrinking over its life.</summary>
    public float SizeOf(in Particle p) => p.Size * (1f + (EndSizeFactor - 1f) * Math.Clamp(p.Age / p.Lifetime, 0f, 1f));

    /// <summary>Colour of a particle now, fading out over the last third of its life.</summary>
    public Color ColorOf(in Particle p)
    {
        var life = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
        var alpha = life < 0.66f ? 1f : 1f - (life - 0.66f) / 0.34f;
        return p.Color.WithAlpha(p.Color.A * alpha);
    }

    private void Emit(int n)
    {
        if (n <= 0) return;
        // Room is made at the first emission: an effect that never plays takes none.
        if (_particles.Length == 0) _particles = TakeRoom(Math.Max(1, MaxParticles));
        var random = Engine.Random;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var k = 0; k < n && _count < _particles.Length; k++)
        {
            Vector3 dir;
            var offset = Vector3.Zero;
            switch (Shape)
            {
                case ParticleShape.Cone:
                {
                    var a = random.Range(0f, ConeAngle) * MathF.PI / 180f;
                    var b = random.Range(0f, 2f * MathF.PI);
                    dir = Vector3.Transform(new Vector3(MathF.Sin(a) * MathF.Cos(b), MathF.Sin(a) * MathF.Sin(b), MathF.Cos(a)), rotation);
                    break;
                }
                case ParticleShape.Box:
                    offset = Vector3.Transform(new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * ShapeRadius, rotation);
                    dir = Vector3.Transform(Vector3.UnitZ, rotation);
                    break;
                default:
                {
                    var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
                    dir = v.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(v);
                    offset = dir * ShapeRadius * random.Range(0f, 1f);
                    break;
                }
            }
            var speed = StartSpeed * (1f + random.Range(-StartSpeedRandom, StartSpeedRandom));
            _particles[_count++] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * speed,
                Lifetime = StartLifetime * random.Range(0.7f, 1f),
                Size = StartSize * random.Range(0.7f, 1.3f),
                Color = Color.Lerp(StartColor, StartColorAlt, random.Range(0f, 1f)),
            };
        }
    }

    private void ForChildren(Action<ParticleEffect> action)
    {
        foreach (var child in Transform.Children)
            foreach (var p in child.SceneObject.GetComponentsInChildren<ParticleEffect>(true))
                action(p);
    }
}
