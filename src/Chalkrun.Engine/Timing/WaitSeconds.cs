namespace Chalkrun.Engine.Timing;

/// <summary>Yield this from a routine to wait seconds of scaled game time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
