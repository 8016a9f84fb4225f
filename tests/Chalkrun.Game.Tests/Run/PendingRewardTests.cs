using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;
using Chalkrun.Game.World;

namespace Chalkrun.Game.Tests.Run;

/// <summary>A level finished is paid once, however the game ends on its end screen: the pay not taken
/// there is taken at the next start, from the real store.</summary>
public sealed class PendingRewardTests
{
    private static int Stored(string key) => SecuredPrefs.GetInt(key);

    public static TheoryData<string, int, int> Endings => new()
    {
        // how the game ends on the end screen; times the level's coins are paid in it, and at the next start
        { "before five-fold or no thanks", 0, 1 },
        { "while five-fold counts up", 0, 5 },
        { "after no thanks, its coins flown", 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void AFinishedLevelIsPaidExactlyOnceHoweverTheGameEndsOnItsEndScreen(string ending, int paidInGame, int paidAtNextStart)
    {
        var dir = GameTestHost.NewFolder();
        int coins, iq, totalBefore, iqBefore;
        using (var run = new RunningGame(level: 3, seed: 4, dataDir: dir))
        {
            totalBefore = Stored(Global.Keys.TotalCoin);
            iqBefore = Stored(Global.Keys.IQ);
            run.C.pathFollower!.distanceTravelled = run.Map.path!.Length - FinishBuilder.GaugeDistance - 3f;
            Assert.True(run.Host.StepUntil(() => run.C.ActiveUIPanel == CharacterControl.UIPanel.EndGame, 60 * 40), "the end screen never opened");
            coins = run.C.earnedCoins;
            iq = run.C.earnedIQ;
            Assert.Equal(4, Stored(Global.Keys.Level));
            if (ending.StartsWith("while"))
            {
                run.C.GainRewarded();
                run.Host.Step(3);
            }
            else if (ending.StartsWith("after"))
            {
                run.C.NoThanks();
                Assert.True(run.Host.StepUntil(() => run.C.EndGameNextButton!.ActiveSelf, 60 * 20), "next never showed");
            }
            Assert.Equal(totalBefore + paidInGame * coins, Stored(Global.Keys.TotalCoin));
        }

        const string leftover = "left unpaid when the game ended on its end screen";
        using (var again = new RunningGame(level: 4, seed: 4, dataDir: dir, startRun: false))
        {
            Assert.Equal(totalBefore + (paidInGame + paidAtNextStart) * coins, Stored(Global.Keys.TotalCoin));
            Assert.Equal(iqBefore + iq, Stored(Global.Keys.IQ));
            Assert.Equal(4, Stored(Global.Keys.Level));
            var line = $"#CharacterControl: Paid {paidAtNextStart * coins} coins and {iq} IQ for level 3, {leftover}";
            if (paidAtNextStart > 0) Assert.Contains(line, again.LogLines);
            else Assert.DoesNotContain(again.LogLines, l => l.Contains(leftover));
            // The home screen shows the total with the late pay in it.
            Assert.Equal(Stored(Global.Keys.TotalCoin).ToString(), again.C.HomeCoinText!.Text);
        }
        using (var third = new RunningGame(level: 4, seed: 4, dataDir: dir, startRun: false))
        {
            Assert.DoesNotContain(third.LogLines, l => l.Contains(leftover));
            Assert.Equal(totalBefore + (paidInGame + paidAtNextStart) * coins, Stored(Global.Keys.TotalCoin));
        }
    }
}
