using Chalkrun.Engine.Scene;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.World;

/// <summary>Keeps the worn items on the body of the digit figure that is shown, as its pose changes.</summary>
public sealed class WornItemsFollowBody : Component
{
    public List<SceneObject> figures = [];

    [Transient] private Transform?[] _bodies = [];

    protected override void LateUpdate()
    {
        if (_bodies.Length != figures.Count) _bodies = figures.Select(f => f.Transform.Find("Body")).ToArray();
        var shown = CharacterControl.Instance is { } c && c.ActiveNumber >= 0 && c.ActiveNumber < _bodies.Length ? c.ActiveNumber : -1;
        if (shown < 0 || !figures[shown].ActiveSelf) shown = figures.FindIndex(f => f.ActiveSelf);
        if (shown < 0 || _bodies[shown] is not { } body) return;
        Transform.SetPositionAndRotation(body.Position, body.Rotation);
    }
}
