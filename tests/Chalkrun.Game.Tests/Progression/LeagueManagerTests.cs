using Chalkrun.Engine.UI;
using Chalkrun.Game.Progression;
using Chalkrun.Game.Storage;
using Chalkrun.Game.Tests.Store;

namespace Chalkrun.Game.Tests.Progression;

/// <summary>The league panel: the player among the nine bots of the stored league, the promotion when
/// the player's IQ passes the best bot, and the record kept under "league".</summary>
public sealed class LeagueManagerTests
{
    private static LeagueManager L => LeagueManager.Instance!;

    /// <summary>A league record with the given bot IQs (names "Bot 0" ...).</summary>
    private static string League(params int[] iqs) =>
        Engine.Storage.JsonRecords.ToJson(new DMLeague { players = [.. iqs.Select((_, k) => "Bot " + k)], iqs = [.. iqs] });

    private static readonly int[] UpToTen = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    private static StoreScene Start(int iq, int leagueIndex = 0, string? league = null) =>
        new(iq: iq, prepare: () =>
        {
            SecuredPrefs.SetInt(Global.Keys.PlayerLeagueIndex, leagueIndex);
            if (league is not null) SecuredPrefs.SetString(Global.Keys.League, league);
        });

    /// <summary>The panel's rows as they read, top first: rank, name and IQ.</summary>
    private static List<(string Rank, string Name, string IQ)> Rows(StoreScene s)
    {
        var root = s.Find("Canvas/League/Card/Rows").Transform;
        return root.Children.Where(r => !r.SceneObject.IsDestroyPending).Select(r =>
        {
            var cells = r.GetChild(0);
            string Cell(int i) => cells.GetChild(i).SceneObject.GetComponent<UIText>()!.Text;
            return (Cell(0), Cell(1), Cell(2));
        }).ToList();
    }

    private static void OpenPanel(StoreScene s)
    {
        s.Tap("Canvas/Home/LeagueButton");
        Assert.True(s.Find("Canvas/League").ActiveSelf);
    }

    [Fact]
    public void AFreshPlayerIsAtTheBottomOfAverageThreeAmongBotsUpToTen()
    {
        using var s = new StoreScene();
        var record = Global.leagueInfo;
        Assert.Equal(10, record.players.Count);
        Assert.Equal(10, record.players.Distinct().Count());
        Assert.Equal(10, record.iqs[9]);
        Assert.All(record.iqs.Take(9), iq => Assert.InRange(iq, 0, 9));
        OpenPanel(s);
        Assert.Equal("AVERAGE III", s.Find("Canvas/League/Card/Title").GetComponent<UIText>()!.Text);
        Assert.Equal("10", s.Find("Canvas/League/Card/Prize/Amount").GetComponent<UIText>()!.Text);
        var rows = Rows(s);
        Assert.Equal(10, rows.Count);
        Assert.Equal(("10.", "YOU", "0 IQ"), rows[9]);
        Assert.Equal("1.", rows[0].Rank);
        Assert.Equal(record.iqs[9] + " IQ", rows[0].IQ);
    }

    public static TheoryData<int, int, int> Promotions => new()
    {
        // player IQ against bots whose best is 10, league after one IQ change, new best bot
        { 12, 1, 20 },
        { 10, 0, 10 },   // equal to the best: no promotion
        { 11, 1, 20 },
        { 35, 1, 20 },   // far above: one league only
    };

    [Theory]
    [MemberData(nameof(Promotions))]
    public void AnIQAboveTheBestBotMovesThePlayerUpOneLeagueWithNewBotsAboveTheOldBest(int iq, int league, int best)
    {
        using var s = Start(iq, league: League(UpToTen));
        L.OnIQChanged();
        Assert.Equal(league, Global.playerLeagueIndex);
        var record = Global.leagueInfo;
        Assert.Equal(best, record.iqs.Max());
        if (league == 1)
        {
            Assert.All(record.iqs.Take(9), v => Assert.InRange(v, 10, 19));
            Assert.Equal(10, record.players.Distinct().Count());
            Assert.Contains("#LeagueManager: Promoted to AVERAGE II at " + iq + " IQ", s.LogLines);
            OpenPanel(s);
            Assert.Equal("AVERAGE II", s.Find("Canvas/League/Card/Title").GetComponent<UIText>()!.Text);
            Assert.Equal("20", s.Find("Canvas/League/Card/Prize/Amount").GetComponent<UIText>()!.Text);
        }
        Assert.Contains("Max: 10", s.LogLines);
    }

    [Fact]
    public void FarAboveTheBotsASecondIQChangePromotesAgainAgainstTheNewBest()
    {
        using var s = Start(35, league: League(UpToTen));
        L.OnIQChanged();
        L.OnIQChanged();
        Assert.Equal(2, Global.playerLeagueIndex);
        Assert.Equal(30, Global.leagueInfo.iqs.Max());
        L.OnIQChanged();
        Assert.Equal(40, Global.leagueInfo.iqs.Max());
        // Now below the best bot: no more.
        L.OnIQChanged();
        Assert.Equal(3, Global.playerLeagueIndex);
    }

    [Fact]
    public void InTheLastLeagueThePlayerPassesEveryBotAndStaysWithTheSameBotsOnTop()
    {
        var league = League(UpToTen);
        using var s = Start(500, leagueIndex: 14, league: league);
        L.OnIQChanged();
        Assert.Equal(14, Global.playerLeagueIndex);
        Assert.Equal(league, SecuredPrefs.GetString(Global.Keys.League));
        OpenPanel(s);
        Assert.Equal("MERIDANE I", s.Find("Canvas/League/Card/Title").GetComponent<UIText>()!.Text);
        Assert.Equal(("1.", "YOU", "500 IQ"), Rows(s)[0]);
        // Bot 9 (the best, 10 IQ) gives the player its row; the others stand below.
        Assert.Equal(("2.", "Bot 8", "9 IQ"), Rows(s)[1]);
    }

    [Theory]
    [InlineData(0, 9)]    // below or equal to every bot: the bottom row, in place of the weakest
    [InlineData(1, 9)]
    [InlineData(2, 9)]    // above bot 0 only: its place
    [InlineData(6, 5)]    // above bots 0 to 4: in place of bot 4, the fifth row from the bottom
    public void ThePlayersRowTakesThePlaceOfTheBestBotBelow(int iq, int row)
    {
        using var s = Start(iq, league: League(UpToTen));
        OpenPanel(s);
        var rows = Rows(s);
        Assert.Equal(10, rows.Count);
        Assert.Equal(row, rows.FindIndex(r => r.Name == "YOU"));
        Assert.Equal(iq + " IQ", rows[row].IQ);
        Assert.Equal(1, rows.Count(r => r.Name == "YOU"));
    }

    [Fact]
    public void TheEndScreenPayingIQPastTheBestBotPromotesThePlayer()
    {
        using var s = Start(9, league: League(UpToTen));
        s.C.earnedIQ = 2;
        s.C.GetEarnedCoinsAndIQ();
        Assert.Equal(11, Global.playerIQ);
        Assert.Equal(1, Global.playerLeagueIndex);
    }

    [Theory]
    [InlineData("{\"players\":[\"a\"],\"iqs\":[")]
    [InlineData("{\"players\":[],\"iqs\":[]}")]
    [InlineData("{\"players\":[\"a\",\"b\"],\"iqs\":[1,2]}")]
    [InlineData("{\"players\":null,\"iqs\":null}")]
    [InlineData("17")]
    public void ADamagedLeagueRecordIsLoggedWithItsTextAndMadeAnewAroundThePlayersIQ(string damaged)
    {
        using var s = Start(40, league: damaged);
        Assert.Contains(s.LogLines, l => l.StartsWith("#Global: Stored \"league\" is not a", StringComparison.Ordinal) && l.EndsWith(damaged, StringComparison.Ordinal));
        var record = Global.leagueInfo;
        Assert.Equal(50, record.iqs.Max());
        OpenPanel(s);
        Assert.Equal(10, Rows(s).Count);
    }

    [Fact]
    public void ADamagedLeagueIndexStillNamesALeague()
    {
        using var s = Start(3, leagueIndex: -4, league: League(UpToTen));
        OpenPanel(s);
        Assert.Equal("AVERAGE III", s.Find("Canvas/League/Card/Title").GetComponent<UIText>()!.Text);
    }
}
