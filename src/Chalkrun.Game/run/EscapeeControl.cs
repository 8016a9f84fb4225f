using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Tweening;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Run;

/// <summary>
/// The escapee's chase: it keeps between <see cref="minDistance"/> and <see cref="maxDistance"/> track
/// units ahead of the character until the character has covered <see cref="CatchPermissionAmout"/> of the
/// track, then slows below the base run speed so that it can be caught.
/// </summary>
public sealed class EscapeeControl : Component
{
    public const string logTag = "EscapeeControl";

    public PathFollower? pathFollower;
    public bool isEscapingStarted;
    public bool isCatchPermitted;
    public bool isEscapeOver;
    public float minDistance = 10f;
    public float maxDistance = 20f;
    public float distance = 20f;
    public float CatchPermissionAmout = 0.8f;

    /// <summary>Seconds of each small change of pace, and of the slow-down for the catch.</summary>
    public const float SteerSeconds = 0.1f, SlowDownSeconds = 0.5f;

    [Transient] private bool _seenClose;

    protected override void Update()
    {
        if (pathFollower is null || CharacterControl.Instance is not { pathFollower: { } runner } c) return;
        distance = pathFollower.distanceTravelled - runner.distanceTravelled;
        // The first time the runner closes in, while the escapee is still well ahead.
        if (isEscapingStarted && !_seenClose && distance < 12f && distance > 6f)
        {
            _seenClose = true;
            // A moment later, once the success text of the wall just passed has gone.
            Engine.CaptureMoment("escapee", 0.9f);
        }
        if (isEscapeOver) return;
        if (Progress(runner) > CatchPermissionAmout) isCatchPermitted = true;
        if (!isEscapingStarted)
        {
            if (pathFollower.speed != 0f)
            {
                isEscapingStarted = true;
                UtilScript.Log(logTag, "The escapee runs");
            }
            return;
        }
        if (!isCatchPermitted)
        {
            if (distance > maxDistance) SteerTo(runner.speed - 0.5f, SteerSeconds);
            else if (distance < minDistance && !c.isFeverActive) SteerTo(runner.speed + 0.5f, SteerSeconds);
            return;
        }
        if (pathFollower.speed >= c.baseSpeedValue - 1)
        {
            isEscapeOver = true;
            SteerTo(c.baseSpeedValue - 1, SlowDownSeconds);
            UtilScript.Log(logTag, "The escapee tires: catch it!");
        }
    }

    private void SteerTo(float speed, float seconds)
    {
        var follower = pathFollower!;
        Engine.Tweens.To(() => follower.speed, v => follower.speed = v, speed, seconds, follower);
    }

    /// <summary>The character's level-bar fill, or its share of the track when no bar is shown.</summary>
    private static float Progress(PathFollower runner) =>
        runner.LevelBarImage?.FillAmount ??
        (runner.trackPath is { IsAlive: true, Length: > 0 } path ? Math.Clamp(runner.distanceTravelled / path.Length, 0f, 1f) : 0f);
}
