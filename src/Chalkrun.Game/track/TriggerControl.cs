using System.Globalization;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Track;

/// <summary>A tagged volume along the track: its own tag decides what a passing character causes
/// (jumps and wall runs, boosts, the finish, the landing, the escapee, the tutorial stop, the bonus finish).</summary>
public sealed class TriggerControl : Component
{
    public const string logTag = "TriggerControl";

    public int TagIndex = -1;
    public List<string> Tags = [.. App.Tags.TrackVolumes];
    public bool isBoosterWorked;
    public bool isLastObstacle;

    /// <summary>What a passing runner causes in one kind of volume: on entering, while inside, on leaving.</summary>
    internal sealed record Handler(
        Action<TriggerControl, CharacterControl>? Enter = null,
        Action<TriggerControl, CharacterControl>? Stay = null,
        Action<TriggerControl, CharacterControl>? Exit = null);

    private Handler? _handler;

    /// <summary>The handler of a track volume's tag; none for a tag that is not a track volume's.</summary>
    internal static Handler? HandlerFor(string tag) => tag switch
    {
        App.Tags.Jumper or App.Tags.WallRun_L or App.Tags.WallRun_R =>
            new(Enter: (_, c) => c.SetAnimatorTrigger(tag)),
        App.Tags.JumpAreaActivator => new(Enter: EnterJumpArea),
        App.Tags.FinishLineJumper => new(Enter: (_, c) => c.StartFinishJump(), Exit: (_, c) => c.ThrowCharaterForJump()),
        App.Tags.Land => new(Enter: (_, c) =>
        {
            GameAudio.Play(GameSound.Landing);
            c.SetAnimatorTrigger("Land");
            c.feverParticle?.Stop();
        }),
        App.Tags.Escapee => new(Enter: (_, c) => c.CatchTheEscapee()),
        App.Tags.CorrectBooster => new(Stay: StayInBoostZone, Exit: LeaveBoostZone),
        App.Tags.TutorialTrigger => new(Enter: (_, c) =>
        {
            if (c.isTutoralActive) Tutorial.TutorialControl.Instance?.PauseAndShowTutorial();
        }),
        App.Tags.SpeedPanel => new(Enter: (t, c) =>
        {
            c.BoostSpeed(true);
            t.isBoosterWorked = true;
        }),
        App.Tags.BonusFinish => new(Enter: (_, c) => c.FinishBonusLevel()),
        _ => null,
    };

    protected override void Start()
    {
        TagIndex = Tags.IndexOf(Tag);
        _handler = TagIndex >= 0 ? HandlerFor(Tags[TagIndex]) : null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_handler?.Enter is not { } enter || !other.CompareTag(App.Tags.Number) || CharacterControl.Instance is not { } c) return;
        enter(this, c);
    }

    // No tag test here: any volume staying inside can fire the boost, once a pass.
    protected override void OnTriggerStay(Collider other)
    {
        if (_handler?.Stay is not { } stay || CharacterControl.Instance is not { } c) return;
        stay(this, c);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_handler?.Exit is not { } exit || !other.CompareTag(App.Tags.Number) || CharacterControl.Instance is not { } c) return;
        exit(this, c);
    }

    // The same tag opens a bonus level's boost on its map and the finish jump at the end of a track.
    private static void EnterJumpArea(TriggerControl volume, CharacterControl c)
    {
        if (volume.Transform.Parent?.SceneObject.GetComponent<MapsScript>() is not null)
        {
            Maintainer.Instance?.Vibrate(true);
            c.LeaveBonusPace();
            c.BoostSpeed(false);
            volume.isBoosterWorked = true;
        }
        else c.ActivateFinishJumpMode();
    }

    private static void StayInBoostZone(TriggerControl volume, CharacterControl c)
    {
        if (volume.isBoosterWorked || c.isFeverActive) return;
        var wallName = volume.Transform.Parent?.SceneObject.Name;
        if (int.TryParse(wallName, NumberStyles.None, CultureInfo.InvariantCulture, out var digit) && digit == c.ActiveNumber)
        {
            c.BoostSpeed(false);
            volume.isBoosterWorked = true;
        }
    }

    private static void LeaveBoostZone(TriggerControl volume, CharacterControl c)
    {
        if (!c.isFeverActive && volume.isBoosterWorked)
        {
            c.ResetSpeedRegulator(volume.isLastObstacle);
            volume.isBoosterWorked = false;
        }
    }
}
