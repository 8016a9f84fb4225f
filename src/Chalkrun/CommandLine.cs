using System.Globalization;
using Chalkrun.Engine.Hosting;

namespace Chalkrun;

/// <summary>The options of <c>chalkrun</c> as given on the command line.</summary>
internal sealed record CommandLine
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public int? Seed { get; init; }
    public string? ScreenshotDir { get; init; }
    public bool Autoplay { get; init; }
    public float AutoplayMiss { get; init; }
    public bool AutoplayShop { get; init; }
    public string? InputScript { get; init; }
    public string? RemoteConfig { get; init; }
    public string? AnalyticsUrl { get; init; }
    public string? Scene { get; init; }
    public bool Help { get; init; }
    public bool Verbose { get; init; }

    /// <summary>The moments (<c>--until A,B</c>) after all of which the game ends by itself.</summary>
    public IReadOnlyList<string> Until { get; init; } = [];

    /// <summary><c>--steady-frames</c>: every window frame is one frame period of game time.</summary>
    public bool SteadyFrames { get; init; }

    /// <summary>The window size asked for with <c>--window WxH</c>; the window host makes a sane size of one that does not fit.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>A subcommand such as <c>gestures</c>, with the arguments after it.</summary>
    public string? Command { get; init; }
    public IReadOnlyList<string> CommandArgs { get; init; } = [];

    public const string Usage = """
        Usage: chalkrun [options]                 play the game
               chalkrun gestures <command> ...    digit-sample tools (chalkrun gestures --help)

        Options:
          --data-dir DIR        where the store, logs and screenshots live
                                (default: $CHALKRUN_DATA_DIR, else $XDG_DATA_HOME/chalkrun,
                                else ~/.local/share/chalkrun)
          --headless            run without a window, frames of 1/60 s as fast as possible
          --frames N            stop after N frames
          --until M1,M2,...     stop once each of these moments has come (the names of the
                                screenshots the game takes: home, run-start, end-screen, ...)
          --steady-frames       in the window, every frame moves the game on by 1/60 s however
                                long it took (a busy machine shows the game slower, not in bigger steps)
          --seed N              seed of the game's random choices
          --screenshot-dir DIR  save screenshots at the game's key moments and at exit
          --window WxH          open the window at this size in pixels (e.g. 1280x720)
          --verbose             show the game's information lines on the console too
                                (they always go to chalkrun.log in the data folder)
          --autoplay            the built-in player plays: it presses PLAY and draws every wall's digit
          --autoplay-miss P     with --autoplay, draw a wrong digit with probability P (0 to 1)
          --autoplay-shop       with --autoplay, also spend the coins in the store between levels
          --input-script FILE   replay pointer events from FILE, one a line: FRAME down|move|up X Y
                                (window pixels from the top-left corner; FRAME 0 is the first frame;
                                a line "wait MOMENT" holds the rest until that moment, and their
                                frames count from it; lines starting with # are comments)
          --remote-config URL   fetch the remote settings from URL (default: $CHALKRUN_REMOTE_CONFIG,
                                else the build's RemoteConfigUrl; empty: none)
          --analytics-url URL   also send the analytics events to the collector at URL (default:
                                $CHALKRUN_ANALYTICS_URL, else the build's AnalyticsCollectorUrl; empty: none)
          --scene NAME          the scene to run: level (the game, default) or recorder (records digit
                                samples and sends them to the sample server by FTP: $CHALKRUN_FTP_HOST,
                                $CHALKRUN_FTP_USER and $CHALKRUN_FTP_PASSWORD, else the build's settings)
          --help                show this text
        """;

    /// <summary>Why the folders given cannot be used (checked before the game starts, so a bad path is a
    /// message and not a failure halfway); null when they can.</summary>
    public string? CheckFolders(string dataDir, bool dataDirFromEnvironment)
    {
        var dataName = DataDir is not null ? "--data-dir" : dataDirFromEnvironment ? "CHALKRUN_DATA_DIR" : "the data folder";
        if (DataFolder.ProblemWith(dataDir, writable: false) is { } data) return $"{dataName} {dataDir}: {data}";
        if (ScreenshotDir is { } shots && DataFolder.ProblemWith(shots, writable: true) is { } why) return $"--screenshot-dir {shots}: {why}";
        return null;
    }

    /// <summary>Parses the arguments; a bad one gives an error text instead.</summary>
    public static (CommandLine? Line, string? Error) Parse(IReadOnlyList<string> args)
    {
        var line = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            string Folder()
            {
                var v = Value();
                if (string.IsNullOrWhiteSpace(v)) throw new ArgumentException($"{a} needs a folder, not an empty text");
                return v;
            }
            try
            {
                switch (a)
                {
                    case "--help" or "-h": line = line with { Help = true }; break;
                    case "--headless": line = line with { Headless = true }; break;
                    case "--verbose": line = line with { Verbose = true }; break;
                    case "--steady-frames": line = line with { SteadyFrames = true }; break;
                    case "--until":
                    {
                        var v = Value();
                        var moments = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                        if (moments.Length == 0) throw new ArgumentException($"--until needs one or more moments separated by commas, not '{v}'");
                        line = line with { Until = [.. line.Until, .. moments] };
                        break;
                    }
                    case "--window": line = line with { WindowSize = ParseWindowSize(Value()) }; break;
                    case "--data-dir": line = line with { DataDir = Folder() }; break;
                    case "--screenshot-dir": line = line with { ScreenshotDir = Folder() }; break;
                    case "--autoplay": line = line with { Autoplay = true }; break;
                    case "--autoplay-shop": line = line with { AutoplayShop = true }; break;
                    case "--autoplay-miss":
                    {
                        var v = Value();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) || !(p is >= 0f and <= 1f))
                            throw new ArgumentException($"--autoplay-miss needs a probability from 0 to 1, not '{v}'");
                        line = line with { AutoplayMiss = p };
                        break;
                    }
                    case "--input-script": line = line with { InputScript = Value() }; break;
                    case "--scene":
                    {
                        var v = Value();
                        if (!Chalkrun.Game.App.GameOptions.SceneNames.Contains(v))
                            throw new ArgumentException($"--scene needs one of {string.Join(", ", Chalkrun.Game.App.GameOptions.SceneNames)}, not '{v}'");
                        line = line with { Scene = v };
                        break;
                    }
                    case "--remote-config": line = line with { RemoteConfig = Address(a, Value()) }; break;
                    case "--analytics-url": line = line with { AnalyticsUrl = Address(a, Value()) }; break;
                    case "--frames":
                    {
                        var v = Value();
                        if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                            throw new ArgumentException($"--frames needs a positive whole number, not '{v}'");
                        line = line with { Frames = n };
                        break;
                    }
                    case "--seed":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                            throw new ArgumentException($"--seed needs a whole number, not '{v}'");
                        line = line with { Seed = n };
                        break;
                    }
                    case "gestures" when i == 0 || line.Command is null:
                        return (line with { Command = a, CommandArgs = args.Skip(i + 1).ToArray() }, null);
                    default:
                        throw new ArgumentException($"unknown argument '{a}'");
                }
            }
            catch (ArgumentException e)
            {
                return (null, e.Message);
            }
        }
        if (line.AutoplayMiss > 0 && !line.Autoplay) return (null, "--autoplay-miss needs --autoplay");
        if (line.AutoplayShop && !line.Autoplay) return (null, "--autoplay-shop needs --autoplay");
        return (line, null);
    }

    /// <summary>"WxH" in whole pixels. Zero, negative or huge sizes parse: the window host turns them into a sane size.</summary>
    internal static (int Width, int Height) ParseWindowSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var h))
            return (w, h);
        throw new ArgumentException($"--window needs a size as WIDTHxHEIGHT in pixels (e.g. 1280x720), not '{text}'");
    }

    private static string Address(string option, string value)
    {
        if (value.Trim().Length > 0 && Chalkrun.Game.Platform.ServiceAddresses.Parse(value, out var problem) is null)
            throw new ArgumentException($"{option} needs an http or https address: {problem}");
        return value;
    }
}
