using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Input;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Storage;
using Chalkrun.Engine.Timing;
using Chalkrun.Engine.Tweening;

namespace Chalkrun.Engine;

/// <summary>
/// Every service of one running engine: time, scheduling, tweens, physics, input, the scene,
/// the store, logging and the platform facts. A host creates one per run (tests: one per test),
/// so nothing leaks from one run into the next. Game code reaches it through <see cref="Current"/>
/// or through a component's <see cref="Component.Engine"/>.
/// </summary>
public sealed class EngineContext : IDisposable
{
    /// <summary>The context of the engine that runs now; set by the host that created it.</summary>
    public static EngineContext Current =>
        _current ?? throw new InvalidOperationException("No engine is running: create a host first.");

    /// <summary>Whether an engine is running in this process.</summary>
    public static bool HasCurrent => _current is not null;

    private static EngineContext? _current;

    public EngineOptions Options { get; }
    public GameTime Time { get; } = new();
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; } = new();
    public EngineRandom Random { get; }
    public EngineLog Log { get; }
    public ScreenInfo Screen { get; }
    public AppSettings App { get; } = new();
    /// <summary>Sound; silent until a host gives it a device.</summary>
    public Audio.AudioSystem Audio { get; } = new();
    public TextAssets Resources { get; }
    public DataFolder Data { get; }

    /// <summary>The persistent key-value store, opened on first use.</summary>
    public IKeyValueStore Store => _store ??= OpenStore();

    /// <summary>The loaded scene; replaced by <see cref="LoadScene"/>.</summary>
    public SceneGraph Scene { get; private set; }

    private IKeyValueStore? _store;
    private readonly Func<EngineContext, IKeyValueStore>? _storeFactory;

    public EngineContext(EngineOptions options, Func<EngineContext, IKeyValueStore>? storeFactory = null)
    {
        Options = options;
        Data = new DataFolder(options.DataDirectory);
        Log = new EngineLog(options.LogToConsole, Data.LogFilePath, options.LogInformationToConsole);
        Random = new EngineRandom(options.Seed);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Scheduler = new Scheduler(Time);
        Routines = new RoutineRunner(Time);
        Tweens = new TweenManager(Time);
        Physics = new PhysicsWorld();
        Resources = new TextAssets(options.ResourceRoot);
        _storeFactory = storeFactory;
        // A fault in one timed call must not end the game: it is logged and the rest goes on.
        Scheduler.OnError = Routines.OnError = Tweens.OnError = (what, e) => Log.Error($"{what} failed: {e}");
        Scene = new SceneGraph(this);
        _current = this;
    }

    /// <summary>Tears down the current scene (every component is destroyed, so single instances
    /// clear themselves) and starts an empty one.</summary>
    public SceneGraph LoadScene()
    {
        Scene.TearDown();
        Audio.StopAll();
        Tweens.KillAll();
        Scheduler.Clear();
        Routines.StopAll();
        Physics.Clear();
        Scene = new SceneGraph(this);
        return Scene;
    }

    /// <summary>Takes a screenshot named after a moment of the game ("home", "run") when the run was
    /// started with a screenshot folder; otherwise does nothing.</summary>
    public void CaptureMoment(string moment)
    {
        if (Options.ScreenshotDirectory is not { } dir) return;
        Directory.CreateDirectory(dir);
        var safe = string.Concat(moment.Select(ch => char.IsLetterOrDigit(ch) || ch is '-' or '_' ? ch : '_'));
        Screen.CaptureScreenshot(Path.GetFullPath(Path.Combine(dir, $"{Time.FrameCount:D6}-{safe}.png")));
    }

    private IKeyValueStore OpenStore()
    {
        if (_storeFactory is not null) return _storeFactory(this);
        try
        {
            return SqliteKeyValueStore.Open(Data.PrefsPath, Log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or InvalidDataException)
        {
            // The game still runs, but nothing it sets will be there next time: say so plainly.
            Log.Error($"The settings store {Data.PrefsPath} cannot be opened ({e.Message}). " +
                      "This run keeps its progress in memory only; it will not be saved.");
            return new MemoryKeyValueStore();
        }
    }

    public void Dispose()
    {
        Scene.TearDown();
        Audio.Dispose();
        (_store as IDisposable)?.Dispose();
        _store = null;
        Log.Dispose();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
