using System.Globalization;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Progression;

/// <summary>
/// Places the player among bot players by IQ: 15 leagues of nine bots each, made anew at every launch;
/// fills the ten-row leaderboard and the four-row excerpt of the end screen, their titles, rewards and
/// colours, and keeps track of which leagues' rewards have been collected.
/// </summary>
public sealed class LeaderBoard : Component
{
    public const string logTag = "LeaderBoard";
    public const string PlayerName = "YOU";

    public static LeaderBoard? Instance;

    public readonly string[] Heads = Progression.Leagues.Heads;
    public readonly string[] Steps = Progression.Leagues.Steps;
    public int botCount = 9;
    public int BaseReward = 100;
    public int levelRewardMltp = 25;

    /// <summary>The pool of bot names, the same as the settings' list.</summary>
    public static IReadOnlyList<string> spBotNames => Global.spBotNames;

    [Transient] public List<int> scobe = [];
    [Transient] public List<List<KeyValuePair<string, int>>> Leagues = [];
    public int RealLeagueIndex;
    public string RealLeagueName = "";
    public int UILeagueIndex;
    public string UILeagueName = "";
    public int UILeagueRepetition;
    [Transient] public List<KeyValuePair<string, int>> UILeaderboardTable = [];
    public int UILeagueReward;
    [Transient] public List<int> RewardedLeagues = [];

    /// <summary>Colour of each tier's backgrounds (five entries).</summary>
    public List<Color> LB_Backgrounds = [];
    public List<Color> EndGame_Backgrounds = [];
    public List<Color> EndGame_PlayerTextColors = [];
    public UIImage? LB_UI_Background;
    public UIImage? EndGame_UI_Background;
    public UIImage? EndGame_UI_LevelUp_BG;
    public SceneObject? ListItemTemplate;
    public SceneObject? Player_ListItemTemplate;
    public SceneObject? LeaderboardNameList;
    public SceneObject? LeaderboardNameList_EndGame;
    public UIText? LeagueTitleText;
    public UIText? LeagueTitleText_EndGame;
    public UIText? LeagueRewardText;
    public UIText? LeagueRewardText_EndGame;
    public UIText? LevelUpTitleText_EndGame;

    protected override void Awake()
    {
        Instance = this;
        CreateFakeLeaderboard();
    }

    protected override void Start()
    {
        if (!SecuredPrefs.HasKey(Global.Keys.LastRewardedLeague)) return;
        var last = SecuredPrefs.GetInt(Global.Keys.LastRewardedLeague, -1);
        for (var i = 0; i <= last && i < Progression.Leagues.Count; i++) RewardedLeagues.Add(i);
        // A level's IQ is stored before the league reward it earns; a game ended in between would otherwise
        // jump straight to the real league and never pay the one left unpaid.
        var real = Progression.Leagues.IndexOf(SecuredPrefs.GetInt(Global.Keys.IQ));
        if (last >= 0 && last + 1 < Progression.Leagues.Count && real > last + 1) UILeagueIndex = last + 1;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void CreateFakeLeaderboard()
    {
        var random = Engine.Random;
        var needed = Progression.Leagues.Count * botCount;
        var start = random.Range(0, Math.Max(1, spBotNames.Count - needed));
        scobe = Enumerable.Range(start, needed).ToList();
        Leagues = [];
        for (var i = 0; i < Progression.Leagues.Count; i++)
        {
            var league = new List<KeyValuePair<string, int>>();
            for (var j = 1; j <= botCount; j++)
            {
                // Kept as written: the league whose index equals the bot count never lowers a bot.
                var lowered = j != 1 && i != botCount && random.Range(0, 4) == 0;
                var name = spBotNames[GetUniqueRandomIndex()];
                var offset = j == 1 ? 10 * i + 9 : j == botCount ? 10 * i + 1 : 10 * i + 10 - j - (lowered ? 1 : 0);
                league.Add(new KeyValuePair<string, int>(name, offset));
            }
            Leagues.Add(league);
        }
    }

    public int GetUniqueRandomIndex()
    {
        var k = Engine.Random.Range(0, scobe.Count);
        var v = scobe[k];
        scobe.RemoveAt(k);
        return v;
    }

    public int FindLeagueIndexByIQ(int IQ) => Progression.Leagues.IndexOf(IQ);

    public void UpdateRealLeaderboard()
    {
        var iq = SecuredPrefs.GetInt(Global.Keys.IQ);
        RealLeagueIndex = Progression.Leagues.IndexOf(iq);
        RealLeagueName = Progression.Leagues.Name(RealLeagueIndex);
    }

    public void UpdateUILeaderBoard()
    {
        var iq = SecuredPrefs.GetInt(Global.Keys.IQ);
        UILeagueRepetition = Progression.Leagues.RepetitionOf(iq);
        if (RewardedLeagues.Contains(UILeagueIndex))
        {
            // The last league stays collected until IQ has left it for the next cycle: emptied while the
            // player is still in it (IQ 150 just after its reward), it would pay again at the next level.
            var real = Progression.Leagues.IndexOf(iq);
            if (UILeagueIndex == Progression.Leagues.Count - 1 && real != UILeagueIndex) RewardedLeagues.Clear();
            UILeagueIndex = real;
        }
        var tier = Progression.Leagues.Tier(UILeagueIndex);
        UILeagueName = Progression.Leagues.Name(UILeagueIndex);

        var rows = Leagues[UILeagueIndex].Select(b => new KeyValuePair<string, int>(b.Key, b.Value + Progression.Leagues.PointsPerCycle * UILeagueRepetition))
            .Append(new KeyValuePair<string, int>(PlayerName, iq));
        // Stable: equal IQs keep their order, the bots before the player.
        UILeaderboardTable = rows.OrderByDescending(r => r.Value).ToList();
        UILeagueReward = RewardedLeagues.Contains(UILeagueIndex) ? 0 : BaseReward + levelRewardMltp * RealLeagueIndex;

        _othersRows.RemoveWhere(r => !r.IsAlive);
        TakeDownRows(LeaderboardNameList, _spareRows);
        TakeDownRows(LeaderboardNameList_EndGame, _spareExcerptRows);

        var g = UILeaderboardTable.FindIndex(r => r.Key == PlayerName);
        var first = Progression.Leagues.ExcerptStart(g);
        if (LB_UI_Background is not null && tier < LB_Backgrounds.Count) LB_UI_Background.Color = LB_Backgrounds[tier];
        if (tier < EndGame_Backgrounds.Count)
        {
            if (EndGame_UI_Background is not null) EndGame_UI_Background.Color = EndGame_Backgrounds[tier];
            if (EndGame_UI_LevelUp_BG is not null) EndGame_UI_LevelUp_BG.Color = EndGame_Backgrounds[tier];
        }

        var excerpt = 0;
        for (var m = 0; m < UILeaderboardTable.Count; m++)
        {
            var template = m == g ? Player_ListItemTemplate : ListItemTemplate;
            if (template is null) continue;
            Row(template, LeaderboardNameList, _spareRows, m, m == g, tier);
            if (excerpt < 4 && m >= first)
            {
                Row(template, LeaderboardNameList_EndGame, _spareExcerptRows, m, m == g, tier);
                excerpt++;
            }
        }
        foreach (var spare in _spareRows.Concat(_spareExcerptRows)) SceneObject.Destroy(spare);
        _spareRows.Clear();
        _spareExcerptRows.Clear();

        foreach (var title in new[] { LeagueTitleText, LeagueTitleText_EndGame })
            if (title is not null) title.Text = UILeagueName;
        if (LevelUpTitleText_EndGame is not null) LevelUpTitleText_EndGame.Text = RealLeagueName;
        foreach (var reward in new[] { LeagueRewardText, LeagueRewardText_EndGame })
            if (reward is not null) reward.Text = UILeagueReward.ToString(CultureInfo.InvariantCulture);
    }

    // The rows of other players are written over at the next update instead of being made again (a dozen copies
    // in the frame of the pay); the player's row is always made anew, so its pulse plays each time it shows.
    [Transient] private readonly HashSet<SceneObject> _othersRows = [];
    [Transient] private readonly Queue<SceneObject> _spareRows = new();
    [Transient] private readonly Queue<SceneObject> _spareExcerptRows = new();

    /// <summary>Keeps a list's rows of other players, in order, to be written over; the rest go.</summary>
    private void TakeDownRows(SceneObject? list, Queue<SceneObject> spare)
    {
        if (list is null) return;
        foreach (var child in list.Transform.Children)
        {
            var row = child.SceneObject;
            if (row.IsDestroyPending) continue;
            if (_othersRows.Contains(row)) spare.Enqueue(row);
            else SceneObject.Destroy(row);
        }
    }

    private void Row(SceneObject template, SceneObject? list, Queue<SceneObject> spare, int m, bool isPlayer, int tier)
    {
        if (list is null) return;
        SceneObject row;
        if (!isPlayer && ReferenceEquals(template, ListItemTemplate) && spare.TryDequeue(out var kept))
        {
            row = kept;
            // Last among its siblings, where a new copy would go.
            row.Transform.SetSiblingIndex(list.Transform.ChildCount);
        }
        else
        {
            row = SceneObject.Instantiate(template, list.Transform);
            if (ReferenceEquals(template, ListItemTemplate)) _othersRows.Add(row);
        }
        if (row.Transform.ChildCount == 0) return;
        var cells = row.Transform.GetChild(0);
        var (name, iq) = UILeaderboardTable[m];
        string[] texts = [(m + 1).ToString(CultureInfo.InvariantCulture) + ".", name, iq.ToString(CultureInfo.InvariantCulture) + " IQ"];
        for (var c = 0; c < 3 && c < cells.ChildCount; c++)
        {
            if (cells.GetChild(c).SceneObject.GetComponent<UIText>() is not { } text) continue;
            text.Text = texts[c];
            if (isPlayer && tier < EndGame_PlayerTextColors.Count) text.Color = EndGame_PlayerTextColors[tier];
        }
        list.GetComponent<UIVerticalLayout>()?.Arrange();
    }
}
