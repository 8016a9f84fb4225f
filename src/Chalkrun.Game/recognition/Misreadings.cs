namespace Chalkrun.Game.Recognition;

/// <summary>
/// The walls of a level that a drawing meant for them missed: a wall met with another digit than its
/// own although the player drew since the last wall (so the drawing, read as something else or refused,
/// was meant for it). A wall digit missed this way twice in a level is one the game reads badly in this
/// player's hand, and the end screen offers to learn it.
/// </summary>
public sealed class Misreadings
{
    /// <summary>Misses of a digit in a level from which the end screen offers to learn it.</summary>
    public const int OfferAt = 2;

    private readonly int[] _misses = new int[10];
    private int _lastMissed = -1;
    // What the drawings since the last wall were read as (−1 refused); empty when none was drawn.
    private readonly List<int> _sinceLastWall = [];

    /// <summary>A new level: nothing missed yet.</summary>
    public void Reset()
    {
        Array.Clear(_misses);
        _lastMissed = -1;
        _sinceLastWall.Clear();
    }

    /// <summary>A drawing was read as <paramref name="digit"/> (−1 refused).</summary>
    public void Drawn(int digit) => _sinceLastWall.Add(digit);

    /// <summary>The runner met a wall of <paramref name="wallDigit"/> carrying <paramref name="carried"/>.</summary>
    public void WallMet(int wallDigit, int carried)
    {
        if (wallDigit is >= 0 and <= 9 && carried != wallDigit && _sinceLastWall.Count > 0 && !_sinceLastWall.Contains(wallDigit))
        {
            _misses[wallDigit]++;
            _lastMissed = wallDigit;
        }
        _sinceLastWall.Clear();
    }

    public int MissesOf(int digit) => _misses[digit];

    /// <summary>The digit to offer to learn: the one missed most this level, at least <see cref="OfferAt"/>
    /// times (among equals the latest missed, else the lowest); null when none was.</summary>
    public int? Offered
    {
        get
        {
            var most = _misses.Max();
            if (most < OfferAt) return null;
            if (_lastMissed >= 0 && _misses[_lastMissed] == most) return _lastMissed;
            return Array.IndexOf(_misses, most);
        }
    }
}
