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

    /// <summary>Why progress is not being saved, in a sentence for the player ("Progress will not be saved:
    /// the disk is full."); null while the store saves (or has not been opened yet).</summary>
    public string? StoreWarning => _storeWarning ?? (_store as SqliteKeyValueStore)?.Warning;

    /// <summary>Whether screenshots are still taken: the first one that cannot be written turns them off.</summary>
    public bool ScreenshotsOn => Options.ScreenshotDirectory is not null && !_screenshotsOff;

    /// <summary>The loaded scene; replaced by <see cref="LoadScene"/>.</summary>
    public SceneGraph Scene { get; private set; }

    private IKeyValueStore? _store;
    private string? _storeWarning;
    private bool _screenshotsOff;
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

    /// <summary>Told of every moment the game announces (<see cref="CaptureMoment(string)"/>), with or without
    /// screenshots: a run can wait for one ("wait" in an input script, <c>--until</c>) rather than count frames.</summary>
    public event Action<string>? MomentReached;

    /// <summary>Takes a screenshot named after a moment of the game ("home", "run") when the run was
    /// started with a screenshot folder; otherwise does nothing.</summary>
    public void CaptureMoment(string moment)
    {
        MomentReached?.Invoke(moment);
        if (!ScreenshotsOn || Options.ScreenshotDirectory is not { } dir) return;
        var safe = string.Concat(moment.Select(ch => char.IsLetterOrDigit(ch) || ch is '-' or '_' ? ch : '_'));
        try
        {
            Directory.CreateDirectory(dir);
            Screen.CaptureScreenshot(Path.GetFullPath(Path.Combine(dir, $"{Time.FrameCount:D6}-{safe}.png")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            ScreenshotFailed(dir, e.Message);
        }
    }

    /// <summary>A screenshot could not be written: said once, and no more are taken in this run.</summary>
    public void ScreenshotFailed(string where, string why)
    {
        if (_screenshotsOff) return;
        _screenshotsOff = true;
        Screen.PendingCaptures.Clear();
        Log.Error($"Screenshots cannot be written to {where} ({why}); the game goes on without them.");
    }

    /// <summary>Takes a screenshot of a moment a little after it happens (pieces in the air, a camera
    /// that has moved), in scaled time; nothing without a screenshot folder.</summary>
    public void CaptureMoment(string moment, float afterSeconds)
    {
        if (!ScreenshotsOn && MomentReached is null) return;
        Scheduler.Schedule(this, "capture " + moment, afterSeconds, () => CaptureMoment(moment));
    }

    private IKeyValueStore OpenStore()
    {
        if (_storeFactory is not null) return _storeFactory(this);
        try
        {
            return SqliteKeyValueStore.Open(Data.PrefsPath, Log, Options.StoreEntryCheck);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // Not damage: the file stays as it is for the next start. This run plays on from what can be
            // read of it, and says plainly that nothing will be kept.
            var reason = e is StoreUnavailableException u ? u.Reason : "the store cannot be opened";
            var kept = SqliteKeyValueStore.ReadEntries(Data.PrefsPath);
            _storeWarning = $"Progress will not be saved: {reason}.";
            Log.Error($"The settings store cannot be used, {reason}: {e.Message.TrimEnd('.')}. This run keeps its progress in memory only, " +
                      $"starting from the {kept.Count} entries read from the file; it will not be saved. " +
                      "The file is left as it is and is used again at the next start.");
            return new MemoryKeyValueStore(kept);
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
