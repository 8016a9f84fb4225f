namespace Chalkrun.Engine.Tests;

public class MarketRecord
{
    public int usedHat = -1;
    public string owner = "nobody";
    public List<int> ownedHats = [];
    public float ratio = 0.5f;
    public bool upgraded;
    public LeagueRecord? league;
}
