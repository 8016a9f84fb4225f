using Chalkrun.Engine.Hosting;
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.App;

/// <summary>Normal play says nothing alarming: twenty levels of the built-in player, missing some walls
/// and spending its coins in the store between levels, leave no warning or error in the log.</summary>
public sealed class QuietPlayTests
{
    [Fact]
    public void Twenty_levels_with_misses_and_shopping_log_no_warning_or_error()
    {
        using var game = new GameTestHost(seed: 7);
        var alarms = new List<string>();
        game.Engine.Log.LineWritten += (level, line) =>
        {
            if (level != LogLevel.Info) alarms.Add(level + ": " + line);
        };
        game.StartGame(new GameOptions { Autoplay = true, AutoplayShop = true, AutoplayMiss = 0.2f });
        // Level 21 stored: the twentieth level has been finished and paid.
        Assert.True(game.Host.StepUntil(() => SecuredPrefs.GetInt(Global.Keys.Level) >= 21, 60 * 60 * 30),
            $"the player stopped at level {SecuredPrefs.GetInt(Global.Keys.Level)}");
        Assert.Contains(game.LogLines, l => l.StartsWith("#MarketSystem: Bought ", StringComparison.Ordinal));
        Assert.Empty(alarms);
    }
}
