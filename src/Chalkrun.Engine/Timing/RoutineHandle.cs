using System.Collections;

namespace Chalkrun.Engine.Timing;

/// <summary>A running timed routine; stop it through <see cref="RoutineRunner.Stop"/> or its owner.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(object owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public object Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt;
    internal bool WaitsForEndOfFrame;
    internal Func<bool>? WaitCondition;
    internal long ResumeFrame;
}
