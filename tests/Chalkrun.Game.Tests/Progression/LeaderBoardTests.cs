using Chalkrun.Game.Progression;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.Progression;

/// <summary>Leagues by IQ, the bots of each league, the ten rows and the four-row excerpt, and the reward cycle.</summary>
public sealed class LeaderBoardTests : IDisposable
{
    private RunningGame _run = new(level: 2, startRun: false);

    public void Dispose() => _run.Dispose();

    private LeaderBoard Board => LeaderBoard.Instance!;

    private static void SetIQ(int iq) => SecuredPrefs.SetInt(Global.Keys.IQ, iq);

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 0, 0)]
    [InlineData(11, 1, 0)]
    [InlineData(150, 14, 0)]
    [InlineData(151, 0, 1)]
    [InlineData(300, 14, 1)]
    [InlineData(301, 0, 2)]
    public void IQFallsIntoLeaguesOfTenThatStartOverAfter150(int iq, int league, int repetition)
    {
        Assert.Equal(league, Leagues.IndexOf(iq));
        Assert.Equal(repetition, Leagues.RepetitionOf(iq));
    }

    [Theory]
    [InlineData(0, "AVERAGE IQ LEAGUE III")]
    [InlineData(5, "SMART IQ LEAGUE I")]
    [InlineData(10, "QUORVEN IQ LEAGUE II")]
    [InlineData(14, "MERIDANE IQ LEAGUE I")]
    public void LeaguesAreNamedByTierAndStep(int index, string name) => Assert.Equal(name, Leagues.Name(index));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(4, 2)]
    [InlineData(8, 6)]
    [InlineData(9, 6)]
    public void TheExcerptKeepsThePlayerOnItsThirdRowWherePossible(int playerRow, int first) => Assert.Equal(first, Leagues.ExcerptStart(playerRow));

    [Fact]
    public void EveryLeagueHasNineBotsWithinItsBandAndDifferentNames()
    {
        for (var i = 0; i < 15; i++)
        {
            var bots = Board.Leagues[i];
            Assert.Equal(9, bots.Count);
            Assert.Equal(10 * i + 9, bots[0].Value);
            Assert.Equal(10 * i + 1, bots[8].Value);
            Assert.All(bots, b => Assert.InRange(b.Value, 10 * i + 1, 10 * i + 9));
        }
        var names = Board.Leagues.SelectMany(l => l.Select(b => b.Key)).ToList();
        Assert.Equal(135, names.Distinct().Count());
        Assert.DoesNotContain(LeaderBoard.PlayerName, names);
        Assert.True(Global.spBotNames.Count >= 135);
    }

    [Fact]
    public void AtTenIQThePlayerTopsLeagueZeroAndAtElevenIsLastOfLeagueOne()
    {
        SetIQ(10);
        Board.UpdateRealLeaderboard();
        Board.UpdateUILeaderBoard();
        Assert.Equal(0, Board.UILeaderboardTable.FindIndex(r => r.Key == LeaderBoard.PlayerName));
        _run.Host.Step();
        var excerpt = Board.LeaderboardNameList_EndGame!.Transform.Children.Select(Rank).ToList();
        Assert.Equal(["1.", "2.", "3.", "4."], excerpt);

        // The shown league moves on only once its reward is collected.
        Board.RewardedLeagues.Add(0);
        SetIQ(11);
        Board.UpdateRealLeaderboard();
        Board.UpdateUILeaderBoard();
        Assert.Equal(1, Board.UILeagueIndex);
        Assert.Equal(9, Board.UILeaderboardTable.FindIndex(r => r.Key == LeaderBoard.PlayerName));
        _run.Host.Step();
        Assert.Equal(["7.", "8.", "9.", "10."], Board.LeaderboardNameList_EndGame!.Transform.Children.Select(Rank));
        Assert.Equal(10, Board.LeaderboardNameList!.Transform.ChildCount);
    }

    [Fact]
    public void ABotWithThePlayersIQIsListedAbove()
    {
        SetIQ(Board.Leagues[0][3].Value);
        Board.UpdateUILeaderBoard();
        var table = Board.UILeaderboardTable;
        var player = table.FindIndex(r => r.Key == LeaderBoard.PlayerName);
        Assert.All(table.Take(player), r => Assert.True(r.Value >= table[player].Value));
        Assert.Contains(table.Take(player), r => r.Value == table[player].Value);
    }

    [Fact]
    public void AShownLeagueNotYetCollectedPaysForTheRealLeagueAndTheBannerNamesIt()
    {
        Board.UILeagueIndex = 3;
        SetIQ(45);
        Board.UpdateRealLeaderboard();
        Board.UpdateUILeaderBoard();
        Assert.Equal(3, Board.UILeagueIndex);
        Assert.Equal(200, Board.UILeagueReward);
        Assert.Equal(Leagues.Name(4), Board.LevelUpTitleText_EndGame!.Text);
        Assert.Equal("200", Board.LeagueRewardText_EndGame!.Text);
    }

    [Fact]
    public void AfterTheLastLeagueIsCollectedTheNextCycleStartsOverAndPaysAgain()
    {
        Board.RewardedLeagues.AddRange(Enumerable.Range(0, 15));
        Board.UILeagueIndex = 14;
        SetIQ(153);
        Board.UpdateRealLeaderboard();
        Board.UpdateUILeaderBoard();
        Assert.Empty(Board.RewardedLeagues);
        Assert.Equal(0, Board.UILeagueIndex);
        Assert.Equal(100, Board.UILeagueReward);
        Assert.Equal(Board.Leagues[0][0].Value + 150, Board.UILeaderboardTable[0].Value);
    }

    [Fact]
    public void TheLastLeagueStaysCollectedWhileThePlayerIsStillInIt()
    {
        // League 14 collected at IQ 150: the updates before the next cycle (the next level's load, its end
        // screen) must not make it due again.
        Board.RewardedLeagues.AddRange(Enumerable.Range(0, 15));
        Board.UILeagueIndex = 14;
        SetIQ(150);
        Board.UpdateRealLeaderboard();
        Board.UpdateUILeaderBoard();
        Board.UpdateUILeaderBoard();
        Assert.Equal(14, Board.UILeagueIndex);
        Assert.Contains(14, Board.RewardedLeagues);
        Assert.Equal(0, Board.UILeagueReward);

        SetIQ(151);
        Board.UpdateRealLeaderboard();
        Board.UpdateUILeaderBoard();
        Assert.Empty(Board.RewardedLeagues);
        Assert.Equal(0, Board.UILeagueIndex);
        Assert.Equal(100, Board.UILeagueReward);
    }

    [Theory]
    [InlineData(-1, 0, new int[0], 0, 100)]
    [InlineData(0, 12, new[] { 0 }, 1, 125)]
    // League 2's reward was earned (IQ 31) but the game ended before it was paid: it is shown and due.
    [InlineData(1, 31, new[] { 0, 1 }, 2, 175)]
    [InlineData(14, 150, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 }, 14, 0)]
    public void ARestartCountsEveryLeagueUpToTheLastRewardedAsCollected(int last, int iq, int[] collected, int shown, int reward)
    {
        var dir = _run.Game.DataDir;
        SecuredPrefs.SetInt(Global.Keys.LastRewardedLeague, last);
        SetIQ(iq);
        _run.Dispose();
        _run = new RunningGame(level: 2, startRun: false, dataDir: dir);
        Assert.Equal(collected, Board.RewardedLeagues);
        Board.UpdateRealLeaderboard();
        Board.UpdateUILeaderBoard();
        Assert.Equal(shown, Board.UILeagueIndex);
        Assert.Equal(reward, Board.UILeagueReward);
    }

    [Theory]
    // The player moves within a league and between leagues: rows of other players are written over, the player's made anew.
    [InlineData(10, 3)]
    [InlineData(3, 10)]
    [InlineData(5, 6)]
    [InlineData(10, 15)]
    public void AfterEveryUpdateEachRowShowsItsPlaceNameAndIQInOrder(int iqBefore, int iqAfter)
    {
        foreach (var iq in new[] { iqBefore, iqAfter })
        {
            SetIQ(iq);
            Board.UpdateRealLeaderboard();
            Board.UpdateUILeaderBoard();
            _run.Host.Step();
            var table = Board.UILeaderboardTable;
            var player = table.FindIndex(r => r.Key == LeaderBoard.PlayerName);
            var expected = table.Select((r, m) => ((m + 1) + ".", r.Key, r.Value + " IQ", m == player)).ToList();
            Assert.Equal(expected, Cells(Board.LeaderboardNameList!));
            Assert.Equal(expected.Skip(Leagues.ExcerptStart(player)).Take(4), Cells(Board.LeaderboardNameList_EndGame!));
        }
    }

    private static List<(string Rank, string Name, string IQ, bool Player)> Cells(Engine.Scene.SceneObject list) =>
        list.Transform.Children.Select(row =>
        {
            string Cell(int c) => row.GetChild(0).GetChild(c).SceneObject.GetComponent<Engine.UI.UIText>()!.Text;
            return (Cell(0), Cell(1), Cell(2), row.SceneObject.Name == "Player row");
        }).ToList();

    private static string Rank(Engine.Scene.Transform row) =>
        row.GetChild(0).GetChild(0).SceneObject.GetComponent<Engine.UI.UIText>()!.Text;
}
