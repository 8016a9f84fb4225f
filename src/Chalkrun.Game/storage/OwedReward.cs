using System.Globalization;

namespace Chalkrun.Game.Storage;

/// <summary>The pay of a finished level not taken yet, as stored under "pendingReward": "level coins IQ"
/// in invariant digits; the empty text when nothing is owed.</summary>
public readonly record struct OwedReward(int Level, int Coins, int IQ)
{
    public string Format() => string.Join(' ', new[] { Level, Coins, IQ }.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The reward in a stored text; null for the empty text (nothing owed) and for a text that is not one.</summary>
    public static OwedReward? Parse(string text)
    {
        var parts = text.Split(' ');
        if (parts.Length != 3) return null;
        var v = new int[3];
        for (var i = 0; i < 3; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return null;
        return v[1] < 0 || v[2] < 0 ? null : new OwedReward(v[0], v[1], v[2]);
    }

    /// <summary>Whether a stored text is of this entry's kind: empty, or a reward.</summary>
    public static bool IsValid(string text) => text.Length == 0 || Parse(text) is not null;
}
