using Chalkrun;
using Chalkrun.Engine.Hosting;
using Chalkrun.Game.App;
using Chalkrun.Game.Tools.Gestures;
using Chalkrun.Raylib;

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

var options = new EngineOptions
{
    DataDirectory = line.DataDir ?? EngineOptions.DefaultDataDirectory(),
    Seed = line.Seed,
    ScreenshotDirectory = line.ScreenshotDir,
    LogInformationToConsole = line.Verbose,
};

if (!line.Headless) return WindowHost.Run(options, ChalkrunGame.Start, line.Frames, new WindowOptions { Size = line.WindowSize });

using var host = new HeadlessHost(options);
ChalkrunGame.Start(host.Engine);
for (long frame = 0; line.Frames is not { } max || frame < max; frame++) host.Step();
host.Engine.CaptureMoment("exit");
host.Loop.FinishFrame(null);
return 0;
