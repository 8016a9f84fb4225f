namespace Chalkrun.Game.Run;

/// <summary>The run's speed rules as plain numbers: what the speed multiplier becomes for each cause,
/// and the run and animation speeds of each speed mode.</summary>
public static class SpeedTable
{
    public const float AtRest = 1f;
    /// <summary>A right answer or a booster zone with the right digit.</summary>
    public const float Boost = 1.75f;
    public const float SpeedPanel = 2f;
    /// <summary>A crash or a wrong answer.</summary>
    public const float Crash = 0.25f;
    /// <summary>Seconds of the return to rest after leaving a right answer.</summary>
    public const float ResetDuration = 0.75f;
    /// <summary>Run speed of the slow mode (the finish jump's run-up), track units per second.</summary>
    public const float SlowRunSpeed = 8f;

    /// <summary>Run speed (track units per second) and animation speed of a mode.</summary>
    public static (float Run, float Animation) For(CharacterControl.AnimatorSpeed mode, float speedRegulator, int baseSpeedValue) =>
        mode switch
        {
            CharacterControl.AnimatorSpeed.Fast => (2 * baseSpeedValue, 1.5f),
            CharacterControl.AnimatorSpeed.Slow => (SlowRunSpeed, 0.5f),
            _ => (speedRegulator * baseSpeedValue, speedRegulator),
        };
}
