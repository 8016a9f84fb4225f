using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Physics;

internal enum TriggerPhase { Enter, Stay, Exit }

/// <summary>
/// Trigger volumes, overlap queries and bodies. Each fixed step the bodies move, then the pairs that
/// overlap now are compared with the last step's: new pairs enter, kept pairs stay, lost pairs exit,
/// and both objects of a pair are told. As in most engines, a pair reports only when one of its two
/// volumes is a trigger and one of them moves with a body; a volume that is disabled or destroyed
/// leaves its pairs without an exit.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = [];
    private readonly List<Body> _bodies = [];
    private HashSet<(int, int)> _pairs = [];
    private HashSet<(int, int)> _nextPairs = [];
    private readonly Dictionary<int, Collider> _byId = [];
    private int _nextId = 1;
    private Collider[] _sorted = [];
    private Body?[] _sortedBodies = [];
    private readonly List<(int, int)> _reported = [];
    private int _unregistered;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Height a falling body stops at when no ground collider lies below it.</summary>
    public float FloorHeight { get; set; } = -30f;

    public int ColliderCount => _byId.Count;

    // Bit b of row a: layers a and b never make trigger pairs.
    private readonly int[] _ignoredLayers = new int[32];
    // Layers that make pairs with no layer at all: their volumes are left out of the sweep.
    private int _silentLayers;

    /// <summary>Stops (or restarts) trigger reports between volumes of two layers. Overlap queries and
    /// ground under falling bodies still see every layer.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are 0 to 31.");
        if (ignore)
        {
            _ignoredLayers[layerA] |= 1 << layerB;
            _ignoredLayers[layerB] |= 1 << layerA;
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1 << layerB);
            _ignoredLayers[layerB] &= ~(1 << layerA);
        }
        _silentLayers = 0;
        for (var l = 0; l < 32; l++)
            if (_ignoredLayers[l] == -1) _silentLayers |= 1 << l;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => (_ignoredLayers[layerA] & (1 << layerB)) != 0;

    internal void Register(Collider c)
    {
        if (c.Id != 0 && _byId.ContainsKey(c.Id)) return;
        // One that left and comes back goes to the end, as it always has: its old place is cleared first.
        if (c.Listed) DropUnregistered();
        c.Id = _nextId++;
        c.CachedBody = null;
        _byId[c.Id] = c;
        _colliders.Add(c);
        c.Listed = true;
    }

    /// <summary>A volume that leaves stays in the list until the list is next read: a map of hundreds of
    /// volumes leaves at once, and taking each out of the list on its own would shift the list each time.</summary>
    internal void Unregister(Collider c)
    {
        if (c.Id == 0 || !_byId.Remove(c.Id)) return;
        c.Id = 0;
        _unregistered++;
    }

    /// <summary>The volumes in the order they came, without those that left.</summary>
    private List<Collider> Colliders
    {
        get
        {
            if (_unregistered > 0) DropUnregistered();
            return _colliders;
        }
    }

    private void DropUnregistered()
    {
        _colliders.RemoveAll(static c =>
        {
            if (c.Id != 0) return false;
            c.Listed = false;
            return true;
        });
        _unregistered = 0;
    }

    internal void Register(Body b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
        // Volumes below the body now move with it.
        ForgetBodies(b.SceneObject);
    }

    internal void Unregister(Body b)
    {
        _bodies.Remove(b);
        ForgetBodies(b.SceneObject);
    }

    /// <summary>A body's coming or going changes the body only of volumes on its object or below it.</summary>
    internal static void ForgetBodies(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider c) c.CachedBody = null;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) ForgetBodies(children[i].SceneObject);
    }

    internal void Clear()
    {
        foreach (var c in _colliders) c.Listed = false;
        _colliders.Clear();
        _unregistered = 0;
        _bodies.Clear();
        _byId.Clear();
        _pairs.Clear();
    }

    /// <summary>One fixed step: move the bodies, then report trigger pairs.</summary>
    internal void Step(float dt, SceneGraph scene)
    {
        // No game code runs while bodies move, so the list cannot change under the loop.
        foreach (var b in _bodies)
            if (b.IsActiveAndEnabled) b.Integrate(dt, Gravity, this);
        UpdateTriggers(scene);
    }

    private void UpdateTriggers(SceneGraph scene)
    {
        var colliders = Colliders;
        var n = colliders.Count;
        if (_sorted.Length < n)
        {
            _sorted = new Collider[Math.Max(n, _sorted.Length * 2)];
            _sortedBodies = new Body?[_sorted.Length];
        }
        var count = 0;
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled || (_silentLayers & (1 << c.SceneObject.Layer)) != 0) continue;
            c.Shape = c.ComputeShape();
            low = Vector3.Min(low, c.Shape.Center);
            high = Vector3.Max(high, c.Shape.Center);
            _sorted[count++] = c;
        }
        // Sweep along the axis the volumes spread most on (a track's volumes lie along one): only volumes
        // whose ranges meet on it are tested further. A fixed axis across the track tests every pair.
        var spread = high - low;
        var axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        _sorted.AsSpan(0, count).Sort(MinComparer.OnAxis[axis]);
        for (var i = 0; i < count; i++) _sortedBodies[i] = _sorted[i].AttachedBody;
        _nextPairs.Clear();
        for (var i = 0; i < count; i++)
        {
            var a = _sorted[i];
            var bodyA = _sortedBodies[i];
            var maxA = MinComparer.Along(a.Shape.Max, axis);
            for (var j = i + 1; j < count; j++)
            {
                var b = _sorted[j];
                if (MinComparer.Along(b.Shape.Min, axis) > maxA) break;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if ((_ignoredLayers[a.SceneObject.Layer] & (1 << b.SceneObject.Layer)) != 0) continue;
                var bodyB = _sortedBodies[j];
                if (bodyA is null && bodyB is null) continue;
                if (bodyA is not null && ReferenceEquals(bodyA, bodyB)) continue;
                if (!a.Shape.Overlaps(b.Shape)) continue;
                _nextPairs.Add(a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id));
            }
        }
        Array.Clear(_sortedBodies, 0, count);

        // Enter and stay in a stable order (by id), then exits.
        _reported.Clear();
        _reported.AddRange(_nextPairs);
        _reported.Sort();
        foreach (var pair in _reported)
        {
            if (!_byId.TryGetValue(pair.Item1, out var a) || !_byId.TryGetValue(pair.Item2, out var b)) continue;
            var phase = _pairs.Contains(pair) ? TriggerPhase.Stay : TriggerPhase.Enter;
            Report(scene, a, b, phase);
        }
        _reported.Clear();
        foreach (var pair in _pairs)
            if (!_nextPairs.Contains(pair)) _reported.Add(pair);
        _reported.Sort();
        foreach (var pair in _reported)
        {
            if (!_byId.TryGetValue(pair.Item1, out var a) || !_byId.TryGetValue(pair.Item2, out var b)) continue;
            Report(scene, a, b, TriggerPhase.Exit);
        }
        _reported.Clear();
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
    }

    private static void Report(SceneGraph scene, Collider a, Collider b, TriggerPhase phase)
    {
        scene.DispatchTrigger(a, b, phase);
        if (a.IsAlive && b.IsAlive) scene.DispatchTrigger(b, a, phase);
    }

    /// <summary>Every shown volume on a layer of <paramref name="layerMask"/> that meets the sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = ~0, bool includeTriggers = true)
    {
        var hits = new List<Collider>();
        foreach (var c in Colliders)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.IsTrigger && !includeTriggers) continue;
            if (c.ComputeShape().OverlapsSphere(center, radius)) hits.Add(c);
        }
        return hits;
    }

    internal float HalfHeightOf(Body body)
    {
        var col = body.SceneObject.GetComponent<Collider>();
        if (col is null) return 0.1f;
        var s = col.ComputeShape();
        return (s.Max.Y - s.Min.Y) * 0.5f;
    }

    /// <summary>Top of the highest static ground volume under the point, or the floor.</summary>
    internal float GroundHeightBelow(Vector3 p, float halfHeight, Body self)
    {
        var best = FloorHeight;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger || !c.IsActiveAndEnabled || c.AttachedBody is not null) continue;
            var s = c.ComputeShape();
            if (p.X < s.Min.X || p.X > s.Max.X || p.Z < s.Min.Z || p.Z > s.Max.Z) continue;
            // Only ground the body is above (or just sinking into) counts.
            if (s.Max.Y <= p.Y + halfHeight + 0.25f && s.Max.Y > best) best = s.Max.Y;
        }
        return best;
    }

    private static class MinComparer
    {
        // Kept as delegates: sorting through an IComparer makes a new delegate on every call.
        public static readonly Comparison<Collider>[] OnAxis =
        [
            (a, b) => a.Shape.Min.X.CompareTo(b.Shape.Min.X),
            (a, b) => a.Shape.Min.Y.CompareTo(b.Shape.Min.Y),
            (a, b) => a.Shape.Min.Z.CompareTo(b.Shape.Min.Z),
        ];

        public static float Along(in Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    }
}
