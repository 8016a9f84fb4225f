using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.Run;

/// <summary>Moves its object along the level's track at <see cref="speed"/> track units per second,
/// every physics step, and fills the level bar (unless it moves the escapee).</summary>
public sealed class PathFollower : Component
{
    public TrackPath? trackPath;
    public EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Loop;
    public float speed = 5f;
    public float distanceTravelled;
    public UIImage? LevelBarImage;
    public bool isEscapeObject;

    [Transient] private TrackPath? _subscribed;

    protected override void Start()
    {
        if (trackPath is null || !trackPath.IsAlive) return;
        _subscribed = trackPath;
        _subscribed.Changed += OnPathChanged;
    }

    protected override void FixedUpdate()
    {
        // A destroyed map's track counts as no track: the follower waits for the new one.
        if (trackPath is null || !trackPath.IsAlive) return;
        // A burst's hit-stop holds the runner a moment; the escapee runs on.
        if (!isEscapeObject && RunImpact.Instance is { HitStopLeft: > 0f }) return;
        distanceTravelled += speed * Engine.Time.FixedDeltaTime;
        Transform.Position = trackPath.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
        Transform.Rotation = trackPath.GetRotationAtDistance(distanceTravelled, endOfPathInstruction);
        if (!isEscapeObject && LevelBarImage is not null)
            LevelBarImage.FillAmount = distanceTravelled / trackPath.Length;
    }

    // After the track changes shape, carry on from the track point nearest to where the object stands.
    private void OnPathChanged()
    {
        if (trackPath is null || !trackPath.IsAlive) return;
        distanceTravelled = trackPath.GetClosestDistanceAlongPath(Transform.Position);
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.Changed -= OnPathChanged;
    }
}
