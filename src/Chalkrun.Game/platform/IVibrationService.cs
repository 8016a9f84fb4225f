namespace Chalkrun.Game.Platform;

/// <summary>The device's vibrator.</summary>
public interface IVibrationService
{
    bool HasVibrator { get; }
    void Vibrate(long milliseconds);
}
