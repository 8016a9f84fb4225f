using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Progression;

/// <summary>
/// Keeps the player in one of 15 named leagues against nine bots, and shows that league as a panel of
/// ten rows. When the player's IQ passes every bot, the player moves up one league and a new set of bots
/// is made just above the old best. The bots are the stored league record; the league is "pLeagueI".
/// </summary>
public sealed class LeagueManager : Component
{
    public const string logTag = "LeagueManager";
    public const string PlayerName = "YOU";

    public static LeagueManager? Instance;

    public readonly List<string> leagueNames =
    [
        "AVERAGE III", "AVERAGE II", "AVERAGE I", "SMART III", "SMART II", "SMART I", "GENIUS III", "GENIUS II", "GENIUS I",
        "QUORVEN III", "QUORVEN II", "QUORVEN I", "MERIDANE III", "MERIDANE II", "MERIDANE I",
    ];

    public int playerIQ;
    public int leagueIndex;
    [Transient] public League? currentLeague;
    [Transient] public League? leaguesInformation;
    public UIText? lbLeagueNameText;
    public UIText? lbLeagueCoinText;
    public SceneObject? lbLeagueRoot;
    public SceneObject? itemLbNormal;
    public SceneObject? itemLbUser;

    /// <summary>A league: its name, the coin figure shown on the panel, and its bots.</summary>
    public sealed class League(string name, int coinToGain, DMLeague leagueData)
    {
        public string name = name;
        public int coinToGain = coinToGain;
        public DMLeague leagueData = leagueData;
    }

    /// <summary>The coin figure of a league: 10 for the first, 150 for the last.</summary>
    public static int CoinToGain(int leagueIndex) => leagueIndex * 10 + 10;

    /// <summary>Where the player's row goes among the bots (ascending IQs): in place of the best bot below
    /// the player, or of the weakest when none is below.</summary>
    public static int PlayerIndex(IReadOnlyList<int> iqs, int playerIQ)
    {
        var p = 0;
        for (var k = 0; k < iqs.Count; k++)
            if (iqs[k] < playerIQ) p = k;
        return p;
    }

    protected override void Awake() => Instance = this;

    protected override void Start() => SetCurrentLeagueData(-1);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void SetCurrentLeague()
    {
        // Within the names, whatever the store holds: a damaged index must not leave the panel without a league.
        leagueIndex = Math.Clamp(Global.playerLeagueIndex, 0, leagueNames.Count - 1);
        var record = Global.leagueInfo;
        currentLeague = leaguesInformation = new League(leagueNames[leagueIndex], CoinToGain(leagueIndex), record);
    }

    public void SetCurrentLeagueData(int maxIQ)
    {
        playerIQ = Global.playerIQ;
        SetCurrentLeague();
        currentLeague!.leagueData.iqs.Sort();
        if (maxIQ == -1) return;
        leaguesInformation!.leagueData.SetLeague(maxIQ);
        SetCurrentLeague();
    }

    public void OnIQChanged()
    {
        SetCurrentLeagueData(-1);
        var data = currentLeague!.leagueData;
        data.AddRandomIQ();
        var best = data.iqs.Max();
        Engine.Log.Info("Max: " + Text(best));
        if (best < playerIQ) OnNextLeagueProgressed(best);
    }

    public void OnNextLeagueProgressed(int maxIQ)
    {
        if (Global.playerLeagueIndex < leagueNames.Count - 1)
        {
            Global.playerLeagueIndex += 1;
            App.UtilScript.Log(logTag, "Promoted to " + leagueNames[Global.playerLeagueIndex] + " at " + Text(Global.playerIQ) + " IQ");
        }
        // In the last league the bots stay as they are.
        else maxIQ = -1;
        SetCurrentLeagueData(maxIQ);
    }

    public void OnLeaderboardOpened()
    {
        if (currentLeague is null) SetCurrentLeagueData(-1);
        var league = currentLeague!;
        if (lbLeagueNameText is not null) lbLeagueNameText.Text = leagueNames[leagueIndex];
        if (lbLeagueCoinText is not null) lbLeagueCoinText.Text = Text(league.coinToGain);
        if (lbLeagueRoot is not null)
            foreach (var child in lbLeagueRoot.Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);

        var data = league.leagueData;
        var p = PlayerIndex(data.iqs, playerIQ);
        Engine.Log.Info("Player Index: " + Text(p) + ", Place of: " + data.players[p] + ", with IQ: " + Text(playerIQ));
        if (lbLeagueRoot is null) return;
        for (var r = 0; r < 10; r++)
        {
            var k = 9 - r;
            var template = k == p ? itemLbUser : itemLbNormal;
            if (template is null) continue;
            var row = SceneObject.Instantiate(template, new Vector3(1, 1, 1), Quaternion.Identity, lbLeagueRoot.Transform);
            if (row.Transform.ChildCount == 0) continue;
            var cells = row.Transform.GetChild(0);
            string[] texts = [Text(r + 1) + ".", k == p ? PlayerName : data.players[k], Text(k == p ? playerIQ : data.iqs[k]) + " IQ"];
            for (var c = 0; c < 3 && c < cells.ChildCount; c++)
                if (cells.GetChild(c).SceneObject.GetComponent<UIText>() is { } text) text.Text = texts[c];
        }
        lbLeagueRoot.GetComponent<UIVerticalLayout>()?.Arrange();
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
