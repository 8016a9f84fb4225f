using System.Numerics;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Storage;

// Every test here runs an engine, and the engine keeps its current instance in a static: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Chalkrun.Game.Tests;

/// <summary>A headless engine on a fresh data folder (or a given one, to play a restart).</summary>
public sealed class GameTestHost : IDisposable
{
    public GameTestHost(string? dataDir = null, int seed = 1, int width = 540, int height = 960, int? memoryMegabytes = null,
        bool startGame = false, GameServices? services = null, string? resourceRoot = null)
    {
        DataDir = dataDir ?? NewFolder();
        Host = new HeadlessHost(new EngineOptions
        {
            DataDirectory = DataDir,
            LogToConsole = false,
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            ResourceRoot = resourceRoot ?? Path.Combine(AppContext.BaseDirectory, "assets"),
            StoreEntryCheck = SecuredPrefs.IsStoredEntrySound,
        });
        if (memoryMegabytes is { } mb) Host.Engine.App.SystemMemorySize = mb;
        if (startGame)
        {
            // The local services on this folder unless the test brings its own; the house ads seeded as the test is.
            Services = services ?? (_ownServices = LocalServices.Build(DataDir, ads: new HouseAdSettings { Seed = seed }));
            ChalkrunGame.Start(Host.Engine, Services);
        }
        else Global.Initialize();
    }

    private GameServices? _ownServices;

    /// <summary>Starts the game with <paramref name="options"/> on the local services of this host's engine
    /// (the build's house ads under its seed), which the host disposes.</summary>
    public void StartGame(GameOptions options)
    {
        Services = _ownServices = LocalServices.For(Engine);
        ChalkrunGame.Start(Engine, options, Services);
    }

    // Folders made here outlive their host (a test may start the game again on one, as a restart), so each
    // test run keeps them under its own folder and the next run clears the folders of runs that have ended.
    private static readonly string RunFolder = MakeRunFolder();

    private static string MakeRunFolder()
    {
        var root = Path.Combine(Path.GetTempPath(), "chalkrun-game-tests");
        Directory.CreateDirectory(root);
        foreach (var old in Directory.GetDirectories(root))
        {
            if (int.TryParse(Path.GetFileName(old), out var pid) && IsRunning(pid)) continue;
            try { Directory.Delete(old, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return Directory.CreateDirectory(Path.Combine(root, Environment.ProcessId.ToString())).FullName;
    }

    private static bool IsRunning(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>A fresh data folder, cleared by a later test run.</summary>
    public static string NewFolder() =>
        Directory.CreateDirectory(Path.Combine(RunFolder, Guid.NewGuid().ToString("N")[..12])).FullName;

    public string DataDir { get; }

    /// <summary>The services the game was started on.</summary>
    public GameServices? Services { get; private set; }
    public HeadlessHost Host { get; }
    public Chalkrun.Engine.EngineContext Engine => Host.Engine;

    public SqliteKeyValueStore Store => (SqliteKeyValueStore)Engine.Store;

    public IEnumerable<string> LogLines => Engine.Log.Lines.Select(l => l.Line);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames for the given seconds of scaled game time.</summary>
    public void StepGameSeconds(float seconds)
    {
        var until = Engine.Time.ScaledTime + seconds;
        Host.StepUntil(() => Engine.Time.ScaledTime >= until - 1e-6, 100_000);
    }

    /// <summary>Runs frames until the condition holds, for work that finishes off the main thread (a fetch,
    /// a file write): false when it did not within the time-out of real time.</summary>
    public bool StepUntilReal(Func<bool> condition, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Log lines written since the given count of lines.</summary>
    public IEnumerable<string> LogLinesSince(int count) => LogLines.Skip(count);

    public void Dispose()
    {
        Host.Dispose();
        _ownServices?.Dispose();
    }

    public static Vector2 ScreenCenter => new(270, 480);
}
