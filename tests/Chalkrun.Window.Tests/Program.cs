using System.Globalization;
using Chalkrun.Engine.Hosting;
using Chalkrun.Raylib.Window;

namespace Chalkrun.Window.Tests;

/// <summary>Run as a program, this assembly opens the real window host on one of the test scenes:
/// <c>scene NAME --data-dir DIR --screenshot-dir DIR --frames N</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != "scene")
        {
            Console.Error.WriteLine("usage: scene NAME --data-dir DIR --screenshot-dir DIR --frames N [--window WxH]");
            return 2;
        }
        string? data = null, shots = null;
        long? frames = null;
        (int, int)? size = null;
        for (var i = 2; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--data-dir": data = args[i + 1]; break;
                case "--screenshot-dir": shots = args[i + 1]; break;
                case "--frames": frames = long.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--window":
                {
                    var parts = args[i + 1].Split('x');
                    size = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
                    break;
                }
            }
        }
        var options = new EngineOptions
        {
            DataDirectory = data ?? Directory.CreateTempSubdirectory("chalkrun-scene-").FullName,
            ScreenshotDirectory = shots,
            Seed = 1,
        };
        return WindowHost.Run(options, engine => TestScenes.Build(args[1], engine), frames, window: new WindowOptions { Size = size });
    }
}
