using System.Globalization;
using Chalkrun.Engine.Hosting;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Run;
using Chalkrun.Game.Scene;

namespace Chalkrun.Benchmarks;

/// <summary>
/// Helpers of <c>bench/level-bench.sh</c>, which times the real executable playing a whole level:
/// <c>store-level DIR</c> stores the regular level of <see cref="AutoplayLevel"/> in a fresh data folder;
/// <c>level-frames --seed S</c> plays that level as <c>chalkrun --headless --autoplay --seed S</c> does
/// (same services, same frames) and prints how many frames it takes from the first to the end screen,
/// and on which map.
/// </summary>
public static class LevelRun
{
    public static int StoreLevel(string[] args)
    {
        if (args.Length != 1) return Usage();
        DrawingScenario.StoreLevel(args[0], level: AutoplayLevel.Level);
        return 0;
    }

    public static int Frames(string[] args)
    {
        if (args.Length != 2 || args[0] != "--seed" || !int.TryParse(args[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            return Usage();
        var dir = Directory.CreateTempSubdirectory("chalkrun-level-").FullName;
        try
        {
            DrawingScenario.StoreLevel(dir, level: AutoplayLevel.Level);
            // As the executable builds it for --headless --autoplay --seed S.
            var options = new EngineOptions { DataDirectory = dir, Seed = seed, LogToConsole = false };
            using var services = LocalServices.Build(dir, ServiceAddresses.Resolve(null, null), HouseAdSettings.FromBuild(seed));
            using var host = new HeadlessHost(options);
            using var end = new LevelEnd(host.Engine.Log);
            ChalkrunGame.Start(host.Engine, new GameOptions { Autoplay = true }, services);
            for (var frame = 1; frame <= LevelEnd.MaxFrames; frame++)
            {
                host.Step();
                if (!end.Reached) continue;
                Console.WriteLine($"{frame} {CharacterControl.Instance?.ActiveMap?.Name}");
                return 0;
            }
            Console.Error.WriteLine("level-frames: the level did not reach its end screen");
            return 1;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: store-level DIR | level-frames --seed S");
        return 2;
    }
}
