namespace Chalkrun.Game.Progression;

/// <summary>The league arithmetic of IQ: 15 leagues of 10 points, starting over after 150 with every bot 150 higher.</summary>
public static class Leagues
{
    public static readonly string[] Heads = ["AVERAGE", "SMART", "GENIUS", "QUORVEN", "MERIDANE"];
    public static readonly string[] Steps = ["III", "II", "I"];
    public const int Count = 15;
    public const int PointsPerLeague = 10;
    public const int PointsPerCycle = Count * PointsPerLeague;

    /// <summary>The league of an IQ value: 0 to 10 is league 0, 11 to 20 league 1, ..., 141 to 150 league 14, 151 league 0 again.</summary>
    public static int IndexOf(int iq) => iq <= 0 ? 0 : (iq - 1) % PointsPerCycle / PointsPerLeague;

    /// <summary>Full cycles of the 15 leagues an IQ has completed: 1 to 150 is 0, 151 to 300 is 1.</summary>
    public static int RepetitionOf(int iq) => iq <= 0 ? 0 : (iq - 1) / PointsPerCycle;

    public static string Name(int index) => Heads[index / 3] + " IQ LEAGUE " + Steps[index % 3];

    /// <summary>The tier (0–4) of a league, which picks its colours.</summary>
    public static int Tier(int index) => index / 3;

    /// <summary>The first of the four rows shown around the player at position <paramref name="playerRow"/> of ten.</summary>
    public static int ExcerptStart(int playerRow) => playerRow == 9 ? 6 : Math.Max(0, playerRow - 2);
}
