using Chalkrun.Engine;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.App;

/// <summary>Starts the game in an engine: settings first, then the level scene.</summary>
public static class ChalkrunGame
{
    public static void Start(EngineContext engine) => Start(engine, new GameOptions());

    public static void Start(EngineContext engine, GameOptions options)
    {
        engine.LoadScene();
        // Settings read the screen and the store of this engine.
        Global.EnsureInitialized();
        LevelScene.Build(engine, options);
    }
}
