/*
 * Lets a test run code inside a chosen engine phase: each callback passes its own field to a
 * shared helper, which empties it and runs what it held.
 */
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Tests;

/// <summary>Runs an action from one of its callbacks, once.</summary>
public sealed class Hook : Component
{
    public Action? OnUpdate, OnFixedUpdate, OnLateUpdate;

    protected internal override void Update() => Once(ref OnUpdate);
    protected internal override void FixedUpdate() => Once(ref OnFixedUpdate);
    protected internal override void LateUpdate() => Once(ref OnLateUpdate);

    private static void Once(ref Action? action)
    {
        var a = action;
        // Emptied before the call, so an action that throws is not run again next frame and one
        // that sets the field anew keeps its new action.
        action = null;
        a?.Invoke();
    }
}
