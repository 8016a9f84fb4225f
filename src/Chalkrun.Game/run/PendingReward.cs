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
    /// <summary>The entry that records <paramref name="reward"/> as owed.</summary>
    public static (string Key, string Value) Owed(OwedReward reward) => (Global.Keys.PendingReward, reward.Format());

    /// <summary>The entry that says nothing is owed.</summary>
    public static (string Key, string Value) Settled => (Global.Keys.PendingReward, "");

    public static OwedReward? Stored => OwedReward.Parse(SecuredPrefs.GetString(Global.Keys.PendingReward));

    /// <summary>Pays a reward an earlier game left owed, with a log line; returns it, or null when nothing was owed.</summary>
    public static OwedReward? PayLeftover()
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
