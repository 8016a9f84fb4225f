namespace Chalkrun.Engine.Hosting;

/// <summary>How a host starts the engine.</summary>
public sealed record EngineOptions
{
    /// <summary>Folder of the store, logs, screenshots and recorded samples.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Folder that holds the shipped text assets (the game's <c>assets/</c>).</summary>
    public string ResourceRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Seed of the engine's random source; null draws one from the clock.</summary>
    public int? Seed { get; init; }

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Whether warnings and errors also go to the console (the log file always gets every line).</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Whether information lines go to the console too (<c>--verbose</c>); otherwise only the log file has them.</summary>
    public bool LogInformationToConsole { get; init; }

    /// <summary>Folder for screenshots taken at the moments the game names; null takes none.</summary>
    public string? ScreenshotDirectory { get; init; }

    /// <summary>Whether a stored entry (name, value) reads as its kind; the store takes one it rejects for damage. Null judges none.</summary>
    public Func<string, string, bool>? StoreEntryCheck { get; init; }

    /// <summary>The data folder the command line and environment choose:
    /// <c>CHALKRUN_DATA_DIR</c>, else <c>$XDG_DATA_HOME/chalkrun</c>, else <c>~/.local/share/chalkrun</c>.</summary>
    public static string DefaultDataDirectory()
    {
        var fromEnv = Environment.GetEnvironmentVariable("CHALKRUN_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, "chalkrun");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "chalkrun");
    }
}
