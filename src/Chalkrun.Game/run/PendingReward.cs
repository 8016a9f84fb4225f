using System.Globalization;
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Run;

/// <summary>
/// The pay of a finished level from the moment the level counts as finished until the end screen pays it.
/// It is stored in the same transaction as the new level number, so a game that ends on the end screen
/// (closed, killed, crashed) pays it at its next start, once.
/// </summary>
public static class PendingReward
{
    public readonly record struct Reward(int Level, int Coins, int IQ);

    /// <summary>The entry that records <paramref name="reward"/> as owed.</summary>
    public static (string Key, string Value) Owed(Reward reward) => (Global.Keys.PendingReward, Format(reward));

    /// <summary>The entry that says nothing is owed.</summary>
    public static (string Key, string Value) Settled => (Global.Keys.PendingReward, "");

    public static string Format(Reward r) => string.Join(' ', new[] { r.Level, r.Coins, r.IQ }.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The reward in a stored text; null for the empty text (nothing owed) and for a text that is not one.</summary>
    public static Reward? Parse(string text)
    {
        var parts = text.Split(' ');
        if (parts.Length != 3) return null;
        var v = new int[3];
        for (var i = 0; i < 3; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return null;
        return v[1] < 0 || v[2] < 0 ? null : new Reward(v[0], v[1], v[2]);
    }

    /// <summary>Whether a stored text is of this entry's kind: empty, or a reward.</summary>
    public static bool IsValid(string text) => text.Length == 0 || Parse(text) is not null;

    public static Reward? Stored => Parse(SecuredPrefs.GetString(Global.Keys.PendingReward));

    /// <summary>Pays a reward an earlier game left owed, with a log line; returns it, or null when nothing was owed.</summary>
    public static Reward? PayLeftover()
    {
        if (Stored is not { } owed) return null;
        var coins = SecuredPrefs.GetInt(Global.Keys.TotalCoin) + owed.Coins;
        var iq = SecuredPrefs.GetInt(Global.Keys.IQ) + owed.IQ;
        // The pay and its settling together: a kill between them would pay it again.
        SecuredPrefs.SetAll((Global.Keys.TotalCoin, Text(coins)), (Global.Keys.IQ, Text(iq)), Settled);
        UtilScript.Log(CharacterControl.logTag, "Paid " + Text(owed.Coins) + " coins and " + Text(owed.IQ) + " IQ for level " + Text(owed.Level) +
                                                ", left unpaid when the game ended on its end screen");
        return owed;
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
