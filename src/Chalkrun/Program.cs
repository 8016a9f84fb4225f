using Chalkrun;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Input;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Tools.Gestures;
using Chalkrun.Game.UI;
using Chalkrun.Raylib.Window;

StartUpTrace.Step("main entered");
FixCultureRuntime.FixCulture();
var (line, error) = CommandLine.Parse(args);
if (line is null)
{
    Console.Error.WriteLine($"chalkrun: {error}");
    Console.Error.WriteLine("Try 'chalkrun --help'.");
    return 2;
}
if (line.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (line.Command == "gestures") return GestureCommands.Run(line.CommandArgs, Console.Out, Console.Error);

var dataDir = line.DataDir ?? EngineOptions.DefaultDataDirectory();
if (line.CheckFolders(dataDir, !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("CHALKRUN_DATA_DIR"))) is { } folderError)
{
    Console.Error.WriteLine($"chalkrun: {folderError}");
    return 2;
}

// One game per data folder: two would each pay into the same store and lose each other's coins. The
// recorder and the gesture tools keep no progress, so they are not held back.
var (instance, refusal) = line.Scene == GameOptions.RecorderSceneName ? (null, null) : DataFolderLock.Take(dataDir);
if (refusal is not null)
{
    Console.Error.WriteLine($"chalkrun: {refusal}");
    return 2;
}
using var folderLock = instance;

// An input script is a few lines a frame; a file far larger is a mistake (or /dev/zero).
const long MaxInputScriptBytes = 16L * 1024 * 1024;
InputScript? script = null;
if (line.InputScript is { } scriptPath)
{
    try
    {
        script = InputScript.Parse(RegularFile.ReadAllText(scriptPath, MaxInputScriptBytes), scriptPath);
    }
    catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"chalkrun: {e.Message}");
        return 2;
    }
}

var game = new GameOptions { Autoplay = line.Autoplay, AutoplayMiss = line.AutoplayMiss, AutoplayShop = line.AutoplayShop, Scene = line.Scene ?? GameOptions.LevelSceneName };
var options = new EngineOptions
{
    DataDirectory = dataDir,
    Seed = line.Seed,
    ScreenshotDirectory = line.ScreenshotDir,
    LogInformationToConsole = line.Verbose,
    StoreEntryCheck = Chalkrun.Game.Storage.SecuredPrefs.IsStoredEntrySound,
};

GameServices BuildServices()
{
    var built = LocalServices.Build(options.DataDirectory, ServiceAddresses.Resolve(line.RemoteConfig, line.AnalyticsUrl),
        HouseAdSettings.FromBuild(line.Seed));
    StartUpTrace.Step("services built");
    return built;
}

// The services load assemblies of their own (about a tenth of a second): they are built on a worker from here, while
// the engine starts and the store opens; the game takes them once its settings are read.
var services = Task.Run(BuildServices);
try
{
    if (!line.Headless)
    {
        return WindowHost.Run(options, engine => ChalkrunGame.Start(engine, game, () => services.GetAwaiter().GetResult()), line.Frames, (loop, engine) =>
            {
                script?.Attach(loop, engine);
                RunEnd.Attach(engine, line.Until);
            },
            new WindowOptions { Size = line.WindowSize, SteadyFrames = line.SteadyFrames, Backdrop = StartCurtain.Backdrop });
    }

    using var host = new HeadlessHost(options);
    script?.Attach(host.Loop, host.Engine);
    RunEnd.Attach(host.Engine, line.Until);
    ChalkrunGame.Start(host.Engine, game, () => services.GetAwaiter().GetResult());
    for (long frame = 0; (line.Frames is not { } max || frame < max) && !host.Engine.App.QuitRequested; frame++) host.Step();
    host.Engine.CaptureMoment("exit");
    host.Loop.FinishFrame(null);
    return 0;
}
finally
{
    // Disposed whether or not the game got as far as taking them.
    ((IAsyncResult)services).AsyncWaitHandle.WaitOne();
    if (services.IsCompletedSuccessfully) services.Result.Dispose();
}

