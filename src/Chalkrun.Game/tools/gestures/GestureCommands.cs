namespace Chalkrun.Game.Tools.Gestures;

/// <summary>The developer commands under <c>chalkrun gestures</c>.</summary>
public static class GestureCommands
{
    /// <summary>Runs a gestures command; returns the process exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        error.WriteLine("gestures: no commands yet");
        return 2;
    }
}
