using Chalkrun.Engine;

namespace Chalkrun.Game.Platform;

/// <summary>Vibration through the engine: the window host shows it as a short screen shake whose
/// strength follows the duration; the headless host has none.</summary>
public sealed class EngineVibration : IVibrationService
{
    public bool HasVibrator => EngineContext.Current.App.HasVibrator;

    public void Vibrate(long milliseconds) => EngineContext.Current.App.Vibrate((int)milliseconds);
}
