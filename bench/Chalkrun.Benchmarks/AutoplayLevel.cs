using Chalkrun.Engine.Hosting;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Run;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Storage;

namespace Chalkrun.Benchmarks;

/// <summary>The game with its built-in player, on a fresh data folder, showing the home screen of a regular level on the map asked for.</summary>
public sealed class AutoplayLevel : IDisposable
{
    public const int Level = 3;

    private readonly string _dir;
    private readonly GameServices _services;

    private AutoplayLevel(string dir, HeadlessHost host, GameServices services)
    {
        _dir = dir;
        Host = host;
        _services = services;
    }

    public HeadlessHost Host { get; }

    public static AutoplayLevel Load(int map, int seed)
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-level-").FullName;
        var host = new HeadlessHost(new EngineOptions { DataDirectory = dir, LogToConsole = false, Seed = seed });
        var services = LocalServices.Build(dir, ads: HouseAdSettings.FromBuild(seed));
        var level = new AutoplayLevel(dir, host, services);
        Global.EnsureInitialized();
        SecuredPrefs.SetInt(Global.Keys.Level, Level);
        ChalkrunGame.Start(host.Engine, new GameOptions { Autoplay = true }, services);
        if (!host.StepUntil(() => CharacterControl.Instance?.ActiveMap is not null, 120)) throw new InvalidOperationException("no level was loaded");
        var c = CharacterControl.Instance!;
        // The level is loaded again until the map asked for comes up, as the player would meet it.
        var wanted = c.Maps[map].Name;
        for (var tries = 0; c.ActiveMap!.Name != wanted; tries++)
        {
            if (tries > 200) throw new InvalidOperationException($"map {map} never came up");
            c.LoadNextLevel();
            host.Step();
        }
        // The map's own components start on the frame after it is placed.
        host.Step();
        return level;
    }

    /// <summary>Plays from the home screen to the level's end screen; the frames it took.</summary>
    public int Play()
    {
        var start = Host.Engine.Time.FrameCount;
        using var end = new LevelEnd(Host.Engine.Log);
        if (!Host.StepUntil(() => end.Reached, LevelEnd.MaxFrames))
            throw new InvalidOperationException($"the level did not reach its end screen in {LevelEnd.MaxFrames} frames");
        return (int)(Host.Engine.Time.FrameCount - start);
    }

    public void Dispose()
    {
        Host.Dispose();
        _services.Dispose();
        Directory.Delete(_dir, true);
    }
}
