using System.Collections;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Run;

// What the end screen shows of its pay: the five-fold count-up, seen once the clip is closed, and the
// coin flights; both short, and a click skips them to their end.
public sealed partial class CharacterControl
{
    /// <summary>Seconds the five-fold count-up takes, whatever the amount.</summary>
    public const float CountUpSeconds = 0.6f;
    /// <summary>Most coin icons in the air in one flight; more coins share the icons.</summary>
    public const int MaxFlyingCoins = 24;
    /// <summary>Seconds over which the icons of a flight leave.</summary>
    public const float FlightLeaving = 0.4f;

    [Transient] private bool _countUpWaitsForClip;
    [Transient] private bool _countingUp;
    [Transient] private bool _skipCountUp;
    [Transient] private CoinFlight? _flight;

    /// <summary>True while the five-fold count-up or a coin flight plays.</summary>
    public bool IsShowingPay => _countingUp || _countUpWaitsForClip || _flight is { Over: false };

    private void StartFiveFoldCountUp()
    {
        if (ManagerAds.Instance is { RewardedOnScreen: true })
        {
            _countUpWaitsForClip = true;
            return;
        }
        StartRoutine(CountUpFiveFold());
    }

    /// <summary>The rewarded clip has closed: a five-fold count-up that waited for it starts.</summary>
    public void RewardClipClosed()
    {
        if (!_countUpWaitsForClip) return;
        _countUpWaitsForClip = false;
        StartRoutine(CountUpFiveFold());
    }

    /// <summary>A click on the end screen: the count-up or the coin flight jumps to its end.</summary>
    public void SkipPayShow()
    {
        if (_countingUp) _skipCountUp = true;
        else if (_flight is { Over: false } flight) EndFlight(flight);
    }

    private IEnumerator CountUpFiveFold()
    {
        _countingUp = true;
        _skipCountUp = false;
        var text = EndGameGainedCoinText;
        var from = text is null ? 0 : ParseCoins(text);
        var to = earnedCoins;
        var captured = false;
        GameAudio.Instance?.StartLoop(GameSound.CountUpLoop);
        UtilScript.Log(logTag, "Five-fold count-up from " + Text(from) + " to " + Text(to));
        for (var elapsed = 0f; elapsed < CountUpSeconds && !_skipCountUp;)
        {
            yield return null;
            elapsed += Engine.Time.DeltaTime;
            var k = Math.Clamp(elapsed / CountUpSeconds, 0f, 1f);
            // Quick at first, settling on the amount.
            var shown = from + (int)MathF.Round((to - from) * (1f - (1f - k) * (1f - k)));
            if (text is not null) text.Text = Text(Math.Min(shown, to));
            if (!captured && k >= 0.5f)
            {
                captured = true;
                Engine.CaptureMoment("counting");
            }
        }
        if (text is not null) text.Text = Text(to);
        GameAudio.Instance?.StopLoop(GameSound.CountUpLoop);
        _countingUp = false;
        Engine.CaptureMoment("five-fold");
        GetGainsWithAnimation();
    }

    /// <summary>One coin flight: its icons in the air and where it ends.</summary>
    private sealed class CoinFlight
    {
        public readonly List<SceneObject> Copies = [];
        public required UIText Source, Target;
        public required int End;
        public required bool ForLeaderboard;
        public bool Over;
    }

    private CoinFlight BeginFlight(UIText source, UIText target, int end, bool forLeaderboard) =>
        _flight = new CoinFlight { Source = source, Target = target, End = end, ForLeaderboard = forLeaderboard };

    /// <summary>Ends a flight once, whether its last icon arrived or a click cut it short.</summary>
    private void EndFlight(CoinFlight flight)
    {
        if (flight.Over) return;
        flight.Over = true;
        foreach (var copy in flight.Copies)
            if (copy.IsAlive) SceneObject.Destroy(copy);
        flight.Source.Text = Text(0);
        flight.Target.Text = Text(flight.End);
        FinishCoinFlight(flight.ForLeaderboard);
    }
}
