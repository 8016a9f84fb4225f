using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Tests;

public sealed class StepCounter : Component
{
    public int FixedSteps;
    public float FixedDelta, FrameDelta;

    protected internal override void FixedUpdate()
    {
        FixedSteps++;
        FixedDelta = Engine.Time.DeltaTime;
    }

    protected internal override void Update() => FrameDelta = Engine.Time.DeltaTime;
}
