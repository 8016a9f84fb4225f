using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.Run;

/// <summary>What the game's thread makes per frame, counted (not timed): a frame that makes kilobytes of
/// garbage brings collections, and with them dropped frames, into a run.</summary>
public sealed class AllocationTests
{
    // The budget of a frame in a run; a whole level made about 4 KB a frame before its per-frame texts,
    // closures, lists and copies were taken out.
    private const double RunBudget = 2048;

    [Theory]
    [InlineData(3, 2)]
    [InlineData(8, 6)]
    public void ALevelPlayedThroughAndItsHomeScreenStayWithinTheirBudget(int level, int seed)
    {
        using var game = new GameTestHost(seed: seed);
        SecuredPrefs.SetInt(Global.Keys.Level, level);
        game.StartGame(new GameOptions { Autoplay = true });
        var host = game.Host;
        Assert.True(host.StepUntil(() => CharacterControl.Instance?.ActiveMap is { } map && map.GetComponent<MapsScript>()!.WallsBuilt, 600));
        var c = CharacterControl.Instance!;

        var (homeFrames, homeBytes) = Count(() => c.ActiveUIPanel == CharacterControl.UIPanel.Home);
        Assert.True(homeFrames > 0, "the home screen did not show");
        var (runFrames, runBytes) = Count(() => c.ActiveUIPanel != CharacterControl.UIPanel.EndGame);
        Assert.True(c.ActiveUIPanel == CharacterControl.UIPanel.EndGame, "the run did not reach its end screen");

        Assert.True(homeBytes / homeFrames <= RunBudget / 4, $"the home screen made {homeBytes / homeFrames:0} B a frame");
        Assert.True(runBytes / runFrames <= RunBudget, $"the run made {runBytes / runFrames:0} B a frame over {runFrames} frames");

        (int Frames, double Bytes) Count(Func<bool> during)
        {
            var frames = 0;
            var start = GC.GetAllocatedBytesForCurrentThread();
            while (during() && frames < 60 * 120)
            {
                host.Step();
                frames++;
            }
            return (frames, GC.GetAllocatedBytesForCurrentThread() - start);
        }
    }
}
