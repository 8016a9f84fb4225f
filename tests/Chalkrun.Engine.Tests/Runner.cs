using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Tests;

/// <summary>A component that runs routines and scheduled calls for a test and notes when they ran.</summary>
public sealed class Runner : Component
{
    public List<string> Journal = [];
    public void Ping() => Journal.Add($"Ping at {Engine.Time.ScaledTime:F3}");
    protected internal override void Update() => Journal.Add("Update");
    protected internal override void LateUpdate() => Journal.Add("LateUpdate");
}
