using Chalkrun.Game.App;

namespace Chalkrun.Game.Storage;

/// <summary>The league panel's bots: names and IQ values paired by index, stored as JSON under "league".</summary>
[Serializable]
public sealed class DMLeague
{
    public List<string> players = [];
    public List<int> iqs = [];

    /// <summary>Fills the record with ten bots just above <paramref name="maxIQ"/> (the best at maxIQ + 10) and stores it.</summary>
    public void SetLeague(int maxIQ)
    {
        players.Clear();
        iqs.Clear();
        var random = Chalkrun.Engine.EngineContext.Current.Random;
        var low = maxIQ != 0 ? maxIQ + Global.leagueMinIQAdditionOfNewLeague : 0;
        for (var i = 0; i < 10; i++)
        {
            players.Add(UtilScript.GetRandomElementFromList(Global.spBotNames, players));
            iqs.Add(random.Range(low, maxIQ + Global.leagueMaxIQAdditionOfNewLeague));
        }
        iqs[9] = maxIQ + 10;
        iqs.Sort();
        Global.leagueInfo = this;
    }

    /// <summary>Bots keep their IQ between promotions.</summary>
    public void AddRandomIQ()
    {
    }
}
