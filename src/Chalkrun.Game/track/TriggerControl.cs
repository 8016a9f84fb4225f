using System.Globalization;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Scene;

namespace Chalkrun.Game.Track;

/// <summary>A tagged volume along the track: its own tag decides what a passing character causes
/// (jumps and wall runs, boosts, the finish, the landing, the escapee, the tutorial stop, the bonus finish).</summary>
public sealed class TriggerControl : Component
{
    public const string logTag = "TriggerControl";

    public int TagIndex = -1;
    public List<string> Tags = [.. Scene.Tags.TrackVolumes];
    public bool isBoosterWorked;
    public bool isLastObstacle;

    protected override void Start() => TagIndex = Tags.IndexOf(Tag);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Scene.Tags.Number) || CharacterControl.Instance is not { } c) return;
        switch (TagIndex)
        {
            case 0 or 1 or 2:
                c.SetAnimatorTrigger(Tags[TagIndex]);
                break;
            case 3:
                if (Transform.Parent?.SceneObject.GetComponent<MapsScript>() is not null)
                {
                    Maintainer.Instance?.Vibrate(true);
                    c.isBonusSpeedActive = false;
                    c.BoostSpeed(false);
                    isBoosterWorked = true;
                }
                else c.ActivateFinishJumpMode();
                break;
            case 4:
                c.StartFinishJump();
                break;
            case 5:
                GameAudio.Play(GameSound.Landing);
                c.SetAnimatorTrigger("Land");
                c.feverParticle?.Stop();
                break;
            case 6:
                NotYet("catching the escapee");
                break;
            case 8:
                if (c.isTutoralActive) NotYet("the tutorial's lesson");
                break;
            case 9:
                c.BoostSpeed(true);
                isBoosterWorked = true;
                break;
            case 10:
                c.FinishBonusLevel();
                break;
        }
    }

    // No tag test here: any volume staying inside can fire the boost, once a pass.
    protected override void OnTriggerStay(Collider other)
    {
        if (TagIndex != 7 || isBoosterWorked || CharacterControl.Instance is not { } c || c.isFeverActive) return;
        var wallName = Transform.Parent?.SceneObject.Name;
        if (int.TryParse(wallName, NumberStyles.None, CultureInfo.InvariantCulture, out var digit) && digit == c.ActiveNumber)
        {
            c.BoostSpeed(false);
            isBoosterWorked = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Scene.Tags.Number) || CharacterControl.Instance is not { } c) return;
        switch (TagIndex)
        {
            case 4:
                c.ThrowCharaterForJump();
                break;
            case 7:
                if (!c.isFeverActive && isBoosterWorked)
                {
                    c.ResetSpeedRegulator(isLastObstacle);
                    isBoosterWorked = false;
                }
                break;
        }
    }

    private void NotYet(string what) => UtilScript.Log(logTag, $"{Tag} reached: {what} is not in this build yet");
}
