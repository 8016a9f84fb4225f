/*
 * Drives the runner's speed, fever, bars, digit swap, coin count and feedback texts through
 * CharacterControl and checks them at chosen moments of game time. Each test calls an action on C,
 * steps the game with Seconds or Host.Step so that tweens advance, then reads the result. The
 * checks sit just before and just after a tween's end, so a changed duration shows as a failure.
 * At rest the regulator is 1 and the speed 10; fever doubles the speed and leaves the regulator
 * alone.
 */
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.Run;

/// <summary>The run's feel: boosts and slow-downs with their tweens side by side, fever, bars, the digit swap,
/// coins and the feedback texts.</summary>
public sealed class SpeedAndFeverTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own game
    /// on level 3. PLAY is not tapped; the constructor shows the in-game panel directly.
    /// </summary>
    private readonly RunningGame _run = new(level: 3, startRun: false);

    // The in-game screen shows, but the runner stays where it is, so no wall on the track takes part.
    public SpeedAndFeverTests()
    {
        _run.C.ShowUIPanel(CharacterControl.UIPanel.InGame);
        _run.C.pathFollower!.trackPath = null;
    }

    public void Dispose() => _run.Dispose();

    private CharacterControl C => _run.C;

    private void Seconds(float s) => _run.Game.StepGameSeconds(s);

    [Fact]
    public void ABoostDuringFeverChangesNothing()
    {
        C.ActivateFeverMode();
        C.BoostSpeed(false);
        C.BoostSpeed(true);
        // Fever's 20 comes from the speed itself, not from the regulator, which stays at its
        // resting 1 through both kinds of boost.
        Assert.Equal(1f, C.speedRegulator);
        Assert.Equal(20f, C.pathFollower!.speed);
    }

    [Fact]
    public void ASpeedPanelOverABoostGoesToTwoThenBackToRestOverItsDuration()
    {
        C.BoostSpeed(false);
        Assert.Equal(1.75f, C.speedRegulator);
        // The speed follows the regulator: 10 * 1.75 = 17.5.
        Assert.Equal(17.5f, C.pathFollower!.speed);
        C.BoostSpeed(true);
        Assert.Equal(2f, C.speedRegulator);
        Seconds(C.speedPanelDuration / 2);
        // The panel's tween runs evenly from 2 to 1, so half the duration gives 1.5; one decimal
        // leaves room for whole frames.
        Assert.Equal(1.5f, C.speedRegulator, 1);
        Seconds(C.speedPanelDuration / 2 + 0.05f);
        Assert.Equal(1f, C.speedRegulator);
        Assert.Equal(10f, C.pathFollower.speed);
    }

    [Fact]
    public void ACrashDropsToAQuarterAndRecoversOverTwoSecondsOverwritingABoostOnTheWay()
    {
        C.ReduceSpeed();
        _run.Host.Step();
        Assert.InRange(C.speedRegulator, 0.25f, 0.27f);
        Seconds(0.5f);
        // A boost in the middle holds only until the crash's own tween writes again.
        C.BoostSpeed(false);
        Assert.Equal(1.75f, C.speedRegulator);
        _run.Host.Step();
        // The crash tween climbs from 0.25 to 1 in 2 s: after 0.5 s it stands at 0.25 + 0.75 * 0.5
        // / 2 = 0.4375, plus a little for the single steps.
        Assert.InRange(C.speedRegulator, 0.4f, 0.5f);
        Seconds(1.55f);
        Assert.Equal(1f, C.speedRegulator);
    }

    [Fact]
    public void OnTheBonusMapABoostGivesTheBonusSpeed()
    {
        // The level is stored first because SelectLevelMap chooses the map by it.
        SecuredPrefs.SetInt(Global.Keys.Level, 10);
        C.SelectLevelMap();
        C.BoostSpeed(false);
        Assert.Equal(12f, C.pathFollower!.speed, 3);
    }

    [Fact]
    public void FourRightAnswersStartFeverWhichLastsThreeSeconds()
    {
        for (var i = 0; i < 3; i++)
        {
            C.AddFeverFillValue();
            // Each answer adds a quarter, and the wait lets its fill finish: three give 0.75.
            Seconds(0.35f);
        }
        Assert.False(C.isFeverActive);
        Assert.Equal(0.75f, C.feverGreenImage!.FillAmount, 3);
        C.AddFeverFillValue();
        Seconds(0.25f);
        // Fever waits for the bar to fill up: not yet at 0.25 s after the fourth answer, on at
        // 0.32 s.
        Assert.False(C.isFeverActive);
        Seconds(0.07f);
        Assert.True(C.isFeverActive);
        Assert.Equal(20f, C.pathFollower!.speed);
        Assert.All(C.animator, a => Assert.True(a.GetBool("FeverRun")));
        Assert.True(C.feverParticle!.IsPlaying);
        Seconds(2.9f);
        Assert.True(C.isFeverActive);
        Seconds(0.15f);
        Assert.False(C.isFeverActive);
        Assert.Equal(0f, C.feverGreenImage.FillAmount);
        Assert.Equal(10f, C.pathFollower.speed);
        Assert.False(C.feverParticle.IsPlaying);
    }

    [Fact]
    public void ASpeedTweenRunningWhenFeverStartsStillEndsAtRest()
    {
        C.ReduceSpeed();
        Seconds(0.3f);
        C.ActivateFeverMode();
        // 0.3 + 1.8 = 2.1 s is past the crash tween's 2 s but within fever's 3 s, so the speed
        // must still be 20.
        Seconds(1.8f);
        Assert.Equal(1f, C.speedRegulator);
        Assert.Equal(20f, C.pathFollower!.speed);
    }

    [Fact]
    public void TwoQuickSwapsEndOnTheSecondDigit()
    {
        var start = C.ActiveNumber;
        // The modulo keeps the digit in 0 to 9: from 9 the next is 0.
        C.ActivateNumber((start + 1) % 10);
        Seconds(0.05f);
        C.ActivateNumber((start + 2) % 10);
        Seconds(0.16f);
        // A swap takes about 0.2 s. At 0.21 s the first has landed and the second, begun at 0.05
        // s, has not; at 0.27 s both have, in the order of their calls.
        Assert.Equal((start + 1) % 10, C.ActiveNumber);
        Seconds(0.06f);
        Assert.Equal((start + 2) % 10, C.ActiveNumber);
        Assert.Single(C.Numbers, n => n.ActiveSelf);
        Assert.True(C.Numbers[(start + 2) % 10].ActiveSelf);
    }

    [Fact]
    public void TheBonusBarCountsBoardsAnsweredRight()
    {
        C.CountBonusBoards(7);
        C.AddBonusFillValue();
        Seconds(0.12f);
        Assert.Equal("1 / 7", C.BonusFillBarText!.Text);
        Assert.Equal(1f / 7f, C.bonusGreenImage!.FillAmount, 3);
    }

    [Fact]
    public void CoinsArriveHalfASecondAfterTheirFloatingTextWhichFliesToTheCounterAndGoes()
    {
        C.CollectCoin(1);
        C.CollectCoin(5);
        _run.Host.Step();
        var texts = C.UIPanelList[Screens.InGame].GetComponentsInChildren<CoinMessageAnimation>();
        Assert.Equal(2, texts.Count);
        Assert.Equal(["+1", "+5"], texts.Select(t => t.CoinText!.Text));
        Seconds(0.45f);
        Assert.Equal(0, C.collectedCoins);
        // 0.45 s was too early for either coin; at 0.55 s both have arrived, 1 + 5 = 6.
        Seconds(0.1f);
        Assert.Equal(6, C.collectedCoins);
        Assert.Equal("6", C.CollectedCoinText!.Text);
        Seconds(0.3f);
        Assert.Empty(C.UIPanelList[Screens.InGame].GetComponentsInChildren<CoinMessageAnimation>());
    }

    [Theory]
    [InlineData(true, new[] { 2, 3, 4 })]
    [InlineData(false, new[] { 0, 1 })]
    public void AFeedbackTextOfTheRightKindFlashesAlone(bool success, int[] allowed)
    {
        var seen = new HashSet<int>();
        // Forty draws make a missed index very unlikely, since the final check wants each allowed
        // index seen and no other.
        for (var i = 0; i < 40; i++)
        {
            C.ShowTextMessage(success);
            var shown = C.TextMessageList.Select((t, k) => (t, k)).Where(x => x.t.ActiveSelf).Select(x => x.k).ToList();
            Assert.Single(shown);
            seen.Add(shown[0]);
            Seconds(1f);
            Assert.All(C.TextMessageList, t => Assert.False(t.ActiveSelf));
        }
        Assert.Equal(allowed, seen.Order());
    }
}
