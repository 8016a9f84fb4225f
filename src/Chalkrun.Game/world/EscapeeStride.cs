using System.Numerics;
using Chalkrun.Engine.Animation;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.Run;
using Chalkrun.Game.Track;

namespace Chalkrun.Game.World;

/// <summary>The escapee's legs: it runs while its follower moves (faster, faster legs), waits otherwise,
/// and hops over every wall of the map as it passes.</summary>
public sealed class EscapeeStride : Component
{
    public PathFollower? follower;
    public Animator? animator;
    /// <summary>Track units before and after a wall that the hop spans, and its top above the road.</summary>
    public float hopHalfLength = 2.6f;
    public float hopHeight = 3.5f;

    [Transient] private List<float>? _walls;

    protected override void Update()
    {
        if (follower is null) return;
        var speed = follower.speed;
        if (animator is not null)
        {
            animator.SetBool("Running", speed > 0.01f);
            animator.Speed = speed > 0.01f ? Math.Clamp(speed / 10f, 0.5f, 2f) : 1f;
        }
        _walls ??= WallsAlong(follower.trackPath);
        var rise = 0f;
        if (_walls is not null)
            foreach (var at in _walls)
            {
                var d = (follower.distanceTravelled - at) / hopHalfLength;
                if (MathF.Abs(d) < 1f) rise = MathF.Max(rise, hopHeight * (1 - d * d));
            }
        Transform.LocalPosition = new Vector3(0, rise, 0);
    }

    private static List<float>? WallsAlong(TrackPath? path)
    {
        if (path is not { IsAlive: true } || CharacterControl.Instance?.ActiveMap is not { } map) return null;
        // Read again next frame while the map's walls are still being built.
        if (map.GetComponent<MapsScript>() is { WallsBuilt: false }) return null;
        var walls = map.GetComponentsInChildren<ObstacleControl>().Cast<Component>().Concat(map.GetComponentsInChildren<CheckAnswer>());
        return walls.Select(w => path.GetClosestDistanceAlongPath(w.Transform.Position)).ToList();
    }
}
