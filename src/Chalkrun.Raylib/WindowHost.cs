using Chalkrun.Engine;
using Chalkrun.Engine.Hosting;

namespace Chalkrun.Raylib;

/// <summary>Runs the engine in a native window drawn with Raylib.</summary>
public static class WindowHost
{
    /// <summary>Opens the window, starts the game and runs frames until the window closes or
    /// <paramref name="maxFrames"/> frames have run. Returns the process exit code.</summary>
    public static int Run(EngineOptions options, Action<EngineContext> start, long? maxFrames)
    {
        throw new NotImplementedException("The window host is not written yet.");
    }
}
