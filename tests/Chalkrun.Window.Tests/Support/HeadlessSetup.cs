using Chalkrun.Engine.Hosting;
using Chalkrun.Game.Storage;

namespace Chalkrun.Window.Tests.Support;

/// <summary>
/// Headless engines made in this test process. They share the process's one running engine (the store the
/// game's static helpers write to), and window tests run side by side, so only one lives at a time: two at
/// once wrote one test's prepared level into the other's data folder.
/// </summary>
public static class HeadlessSetup
{
    private static readonly SemaphoreSlim Gate = new(1, 1);

    /// <summary>Writes a data folder's store before a game is started on it.</summary>
    public static void PrepareStore(string dataDir, Action write)
    {
        using var _ = Hold();
        using var host = new HeadlessHost(new EngineOptions { DataDirectory = dataDir, LogToConsole = false });
        Global.EnsureInitialized();
        write();
    }

    /// <summary>Keeps other headless engines out until disposed (a test that holds one for its length).</summary>
    public static IDisposable Hold()
    {
        Gate.Wait();
        return new Release();
    }

    private sealed class Release : IDisposable
    {
        private int _done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) Gate.Release();
        }
    }
}
