using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Game.App;

/// <summary>Places objects on a horizontal circle around the world origin, each keeping its height and
/// facing <see cref="lookAtTarget"/>. Acts again whenever the children of its object change.</summary>
public sealed class CircularPositioner : Component
{
    public SceneObject[]? transforms;
    public float radius = 30f;
    public SceneObject? lookAtTarget;

    [Transient] private readonly List<Transform> _seenChildren = [];

    public void Calculate()
    {
        if (transforms is not { Length: > 0 } objects) return;
        var n = objects.Length;
        for (var i = 0; i < n; i++)
        {
            var a = i * 3.1415927f * 2f / n;
            var t = objects[i].Transform;
            t.Position = new Vector3(MathF.Cos(a) * radius, t.Position.Y, MathF.Sin(a) * radius);
            if (lookAtTarget is not null) t.LookAt(lookAtTarget.Transform.Position);
        }
    }

    protected override void LateUpdate()
    {
        var children = Transform.Children;
        if (SameAsSeen(children)) return;
        _seenChildren.Clear();
        _seenChildren.AddRange(children);
        if (lookAtTarget is null) return;
        transforms = children.Select(c => c.SceneObject).ToArray();
        Calculate();
    }

    private bool SameAsSeen(IReadOnlyList<Transform> children)
    {
        if (children.Count != _seenChildren.Count) return false;
        for (var i = 0; i < children.Count; i++)
            if (!ReferenceEquals(children[i], _seenChildren[i])) return false;
        return true;
    }
}
