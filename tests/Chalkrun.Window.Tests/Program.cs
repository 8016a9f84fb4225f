/*
 * Turns the command line into engine and window options and returns the exit code of
 * WindowHost.Run, or 2 when the arguments don't start with a scene name. Run gets two callbacks:
 * one builds the named scene, the other listens for the moments listed by --until.
 */
using System.Globalization;
using Chalkrun.Engine.Hosting;
using Chalkrun.Raylib.Window;

namespace Chalkrun.Window.Tests;

/// <summary>Run as a program, this assembly opens the real window host on one of the test scenes:
/// <c>scene NAME --data-dir DIR --screenshot-dir DIR [--frames N] [--until M1,M2] [--steady-frames]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != "scene")
        {
            Console.Error.WriteLine("usage: scene NAME --data-dir DIR --screenshot-dir DIR [--frames N] [--until M1,M2] [--steady-frames] [--window WxH]");
            return 2;
        }
        string? data = null, shots = null;
        long? frames = null;
        (int, int)? size = null;
        string[] until = [];
        var steady = false;
        for (var i = 2; i < args.Length; i++)
        {
            if (args[i] == "--steady-frames")
            {
                steady = true;
                continue;
            }
            // An option left without a value at the end stops the parsing silently, and its
            // default stays.
            if (i + 1 >= args.Length) break;
            // The i++ steps onto the value and the loop's own i++ past it: --frames at 2 reads its
            // number at 3 and goes on at 4. An unknown option uses up its value too.
            switch (args[i++])
            {
                case "--until": until = args[i].Split(','); break;
                case "--data-dir": data = args[i]; break;
                case "--screenshot-dir": shots = args[i]; break;
                case "--frames": frames = long.Parse(args[i], CultureInfo.InvariantCulture); break;
                case "--window":
                {
                    var parts = args[i].Split('x');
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
        return WindowHost.Run(options, engine => TestScenes.Build(args[1], engine), frames, (_, engine) =>
        {
            // The scene ends once each moment asked for has come.
            var left = new HashSet<string>(until);
            // Remove is true only for a moment still awaited, so repeats don't count and Quit is
            // called once, whatever the order.
            if (left.Count > 0) engine.MomentReached += m => { if (left.Remove(m) && left.Count == 0) engine.App.Quit(); };
        }, new WindowOptions { Size = size, SteadyFrames = steady });
    }
}
