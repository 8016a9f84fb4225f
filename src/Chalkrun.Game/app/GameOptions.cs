namespace Chalkrun.Game.App;

/// <summary>How the game is asked to run, beyond the engine's options: the built-in player.</summary>
public sealed record GameOptions
{
    /// <summary>The built-in player plays: it presses PLAY and draws the digit of every wall.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Chance, 0 to 1, that the built-in player draws a wrong digit for a wall.</summary>
    public float AutoplayMiss { get; init; }

    /// <summary>The scene to run by name: <see cref="LevelSceneName"/> (the game) or <see cref="RecorderSceneName"/>
    /// (the developers' sample recorder).</summary>
    public string Scene { get; init; } = LevelSceneName;

    public const string LevelSceneName = "level";
    public const string RecorderSceneName = "recorder";

    /// <summary>The scenes that can be asked for by name.</summary>
    public static readonly IReadOnlyList<string> SceneNames = [LevelSceneName, RecorderSceneName];

    /// <summary>The built-in player also spends its coins in the store between levels.</summary>
    public bool AutoplayShop { get; init; }
}
