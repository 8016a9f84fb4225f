using Chalkrun.Game.Track;

namespace Chalkrun.Game.Tests.Run;

/// <summary>What the run's screen says, from the first frame of a level.</summary>
public sealed class RunScreenTests
{
    [Fact]
    public void A_bonus_levels_counter_shows_its_own_number_of_boards_from_the_start()
    {
        using var run = new RunningGame(level: 5, seed: 3, startRun: false);
        var boards = run.C.ActiveMap!.GetComponentsInChildren<BonusNumberControl>().Count;
        Assert.True(boards > 0);
        Assert.Equal("0 / " + boards, run.C.BonusFillBarText!.Text);
    }
}
