using System.Collections;
using System.Globalization;
using Chalkrun.Engine.Timing;
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Run;

// What the rewarded videos pay into the run controller: the five-fold gain of the end screen and the
// refreshed coin text after free coins.
public sealed partial class CharacterControl
{
    /// <summary>The five-fold reward: the offer goes away and the gained coins count up to five times.</summary>
    public void GainRewarded()
    {
        EndGameReward5XButton?.SetActive(false);
        EndGameNoThanksButton?.SetActive(false);
        StartRoutine(CountUpFiveFold());
    }

    private IEnumerator CountUpFiveFold()
    {
        var before = earnedCoins;
        earnedCoins = 5 * before;
        for (var i = 0; i < 4 * before; i++)
        {
            if (EndGameGainedCoinText is { } text)
            {
                var shown = int.TryParse(text.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
                text.Text = (shown + 1).ToString(CultureInfo.InvariantCulture);
            }
            yield return new WaitSeconds(UtilScript.Remap(10 * earnedCoins, 1, 30, 0.2f, 0.1f));
        }
        // The gains are stored and flown to the counter here once the end screen's coin flight exists.
    }

    public void UpdateCoinText()
    {
        if (HomeCoinText is not null) HomeCoinText.Text = SecuredPrefs.GetInt(Global.Keys.TotalCoin).ToString(CultureInfo.InvariantCulture);
        // The store's upgrade button refreshes here once the store exists.
    }
}
