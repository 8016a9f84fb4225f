using Chalkrun.Engine;
using Chalkrun.Engine.Hosting;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Scene;

/// <summary>Starts the game in an engine: settings first, then the level scene (or the scene asked for).</summary>
public static class ChalkrunGame
{
    public static void Start(EngineContext engine, GameServices services) => Start(engine, new GameOptions(), services);

    /// <summary>Starts the game on the services given, which outlive it (their builder disposes them).</summary>
    public static void Start(EngineContext engine, GameOptions options, GameServices services) => Start(engine, options, () => services);

    /// <summary>Starts the game on services still being built elsewhere: <paramref name="services"/> gives them once the
    /// settings are read (waiting for them if need be), so the store opens while they are built.</summary>
    public static void Start(EngineContext engine, GameOptions options, Func<GameServices> services)
    {
        FixCultureRuntime.FixCulture();
        engine.LoadScene();
        // Settings read the screen and the store of this engine.
        Global.EnsureInitialized();
        StartUpTrace.Step("settings read");
        var built = services();
        StartUpTrace.Step("services taken");
        if (options.Scene == GameOptions.RecorderSceneName) RecorderScene.Build(engine, built);
        else LevelScene.Build(engine, options, built);
        StartUpTrace.Step("scene built");
    }
}
