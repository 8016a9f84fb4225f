namespace Chalkrun.Engine.Timing;

/// <summary>Yield this to resume once a condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}
