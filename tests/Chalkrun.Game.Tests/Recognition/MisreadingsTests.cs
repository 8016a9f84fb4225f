using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>Which wall digit a level's drawings missed often enough to offer to learn it.</summary>
public sealed class MisreadingsTests
{
    /// <summary>A level's drawings and walls, as (drawn digit or null for a wall) events, and the digit offered.</summary>
    public static TheoryData<string, int?> Levels => new()
    {
        // "d5" a drawing read as 5 ("d-" refused), "w7/3" a wall of 7 met carrying 3.
        { "d3 w7/3 d3 w7/3", 7 },
        { "d3 w7/3", null },
        // No drawing since the last wall: the player did not try, nothing was misread.
        { "w7/3 w7/3", null },
        // Read right, but the swap came too late: not a misreading.
        { "d7 w7/3 d7 w7/3", null },
        { "d- w7/3 d- w7/3", 7 },
        // A wall passed uses up the drawings before it.
        { "d3 w3/3 w7/3 d1 w7/1", null },
        { "d3 w3/3 w9/3 d1 w9/1 d2 w4/2 d2 w4/2", 4 },
        { "d1 w9/1 d1 w9/1 d1 w4/1 d1 w4/1 d5 w9/5", 9 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheDigitOfferedIsTheWallDigitDrawingsMissedTwiceInTheLevel(string level, int? offered)
    {
        var m = new Misreadings();
        foreach (var e in level.Split(' '))
        {
            if (e[0] == 'd') m.Drawn(e[1] == '-' ? -1 : e[1] - '0');
            else m.WallMet(e[1] - '0', e[3] - '0');
        }
        Assert.Equal(offered, m.Offered);
        m.Reset();
        Assert.Null(m.Offered);
    }
}
