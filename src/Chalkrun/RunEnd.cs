using System.Runtime.InteropServices;
using Chalkrun.Engine;

namespace Chalkrun;

/// <summary>
/// How a run of the game ends other than by its window: once the moments named with <c>--until</c> have
/// all come, or on a TERM signal, it quits as from its own quit control (last screenshot, window settings
/// kept) instead of dying mid-frame.
/// </summary>
internal static class RunEnd
{
    public static void Attach(EngineContext engine, IReadOnlyList<string> until)
    {
        if (until.Count > 0)
        {
            var left = new HashSet<string>(until, StringComparer.Ordinal);
            engine.MomentReached += moment =>
            {
                if (left.Remove(moment) && left.Count == 0)
                {
                    engine.Log.Info($"Every moment waited for has come ({string.Join(", ", until)}): quitting.");
                    engine.App.Quit();
                }
            };
        }
        if (!OperatingSystem.IsWindows())
            _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                engine.App.Quit();
            });
    }

    // Held for the life of the process: a registration that is collected stops handling the signal.
    private static PosixSignalRegistration? _term;
}
