using System.Globalization;

namespace Chalkrun;

/// <summary>The options of <c>chalkrun</c> as given on the command line.</summary>
internal sealed record CommandLine
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public int? Seed { get; init; }
    public string? ScreenshotDir { get; init; }
    public bool Help { get; init; }
    public bool Verbose { get; init; }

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
          --seed N              seed of the game's random choices
          --screenshot-dir DIR  save screenshots at the game's key moments and at exit
          --window WxH          open the window at this size in pixels (e.g. 1280x720)
          --verbose             show the game's information lines on the console too
                                (they always go to chalkrun.log in the data folder)
          --help                show this text
        """;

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
            try
            {
                switch (a)
                {
                    case "--help" or "-h": line = line with { Help = true }; break;
                    case "--headless": line = line with { Headless = true }; break;
                    case "--verbose": line = line with { Verbose = true }; break;
                    case "--window": line = line with { WindowSize = ParseWindowSize(Value()) }; break;
                    case "--data-dir": line = line with { DataDir = Value() }; break;
                    case "--screenshot-dir": line = line with { ScreenshotDir = Value() }; break;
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
}
