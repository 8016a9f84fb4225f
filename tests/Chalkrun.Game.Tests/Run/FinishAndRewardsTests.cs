using Chalkrun.Engine.UI;
using Chalkrun.Game.Progression;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;
using Chalkrun.Game.World;

namespace Chalkrun.Game.Tests.Run;

/// <summary>The end of a level and its pay on the real level scene: the finish jump, the end screen's
/// offer, count-up and coin flight, and the league reward.</summary>
public sealed class FinishAndRewardsTests : IDisposable
{
    private readonly RunningGame _run = new(level: 3, seed: 4);

    public void Dispose() => _run.Dispose();

    private CharacterControl C => _run.C;
    private static int Stored(string key) => SecuredPrefs.GetInt(key);

    private void RunToTheGauge()
    {
        // Past the walls, a little before the gauge's zone.
        _run.C.pathFollower!.distanceTravelled = _run.Map.path!.Length - FinishBuilder.GaugeDistance - 3f;
        Assert.True(_run.Host.StepUntil(() => C.isFinishJumpActivated, 600), "the finish jump mode never started");
    }

    [Fact]
    public void WithoutATapTheRunnerLandsOnTheFirstPointAndTheLevelAdvances()
    {
        RunToTheGauge();
        Assert.Equal(0.6f, _run.Game.Engine.Time.Scale);
        Assert.False(C.isDrawingActive);
        Assert.True(C.JumpSlider!.SceneObject.ActiveSelf);
        C.CollectCoin(7);
        Assert.True(_run.Host.StepUntil(() => C.collectedCoins == 7, 60), "the coins never arrived");
        Assert.True(_run.Host.StepUntil(() => C.ActiveUIPanel == CharacterControl.UIPanel.EndGame, 60 * 30));
        Assert.Contains("#CharacterControl: Thrown to landing point 0", _run.LogLines);
        Assert.Equal(8, C.earnedCoins);
        Assert.Equal(4, Stored(Global.Keys.Level));
        Assert.Equal(1f, _run.Game.Engine.Time.Scale);
        Assert.True(C.EndGameReward5XButton!.ActiveSelf);
        Assert.True(C.EndGameNoThanksButton!.ActiveSelf);
        Assert.False(C.EndGameNextButton!.ActiveSelf);
    }

    [Fact]
    public void APerfectStopWithoutUpgradesReachesTheThirdPoint()
    {
        RunToTheGauge();
        C.JumpSliderAnimation!.Stop();
        C.JumpSlider!.Value = 0f;
        C.JumpSliderAnimation.Play();
        C.JumpSliderAnimation.Stop();
        // The press anywhere that stops the gauge.
        typeof(JumpGaugeSwing).GetProperty(nameof(JumpGaugeSwing.IsPlaying))!.SetValue(C.JumpSliderAnimation, true);
        C.OnPointer_Down();
        Assert.True(C.isJumpTapSucces);
        Assert.Equal(0f, C.throwPowerForJumping);
        Assert.True(_run.Host.StepUntil(() => C.ActiveUIPanel == CharacterControl.UIPanel.EndGame, 60 * 30));
        Assert.Contains("#CharacterControl: Thrown to landing point 2", _run.LogLines);
    }

    /// <summary>The end screen of a level that earned <paramref name="coins"/>.</summary>
    private void EndScreen(int coins)
    {
        C.earnedCoins = coins;
        C.EndGameJobs();
        _run.Host.Step();
    }

    [Fact]
    public void AFiveFoldTwelveCountsUpToSixtyWithinAMomentAndIsPaidOnce()
    {
        EndScreen(12);
        var before = Stored(Global.Keys.TotalCoin);
        C.GainRewarded();
        Assert.False(C.EndGameReward5XButton!.ActiveSelf);
        Assert.False(C.EndGameNoThanksButton!.ActiveSelf);
        var start = _run.Game.Engine.Time.ScaledTime;
        var shown = new List<int> { 12 };
        Assert.True(_run.Host.StepUntil(() =>
        {
            shown.Add(int.Parse(C.EndGameGainedCoinText!.Text));
            return shown[^1] == 60;
        }, 120));
        // Up, never down, and in no more than the count-up's moment.
        Assert.Equal(shown.Order(), shown);
        Assert.InRange(_run.Game.Engine.Time.ScaledTime - start, 0f, CharacterControl.CountUpSeconds + 0.05f);
        C.GainRewarded();
        C.NoThanks();
        Assert.True(_run.Host.StepUntil(() => C.EndGameNextButton!.ActiveSelf, 60 * 20));
        Assert.Equal(before + 60, Stored(Global.Keys.TotalCoin));
        Assert.Equal(before + 60, int.Parse(C.EndGameMoneyText!.Text));
    }

    [Fact]
    public void AClickOnTheEndScreenTakesTheCountUpAndTheFlightToTheirEnd()
    {
        EndScreen(30);
        var before = int.Parse(C.EndGameMoneyText!.Text);
        C.GainRewarded();
        _run.Host.Step(3);
        Assert.NotEqual("150", C.EndGameGainedCoinText!.Text);
        C.SkipPayShow();
        _run.Host.Step();
        Assert.Equal("150", C.EndGameGainedCoinText!.Text);
        Assert.True(C.IsShowingPay, "the flight after the count-up");
        C.SkipPayShow();
        _run.Host.Step();
        Assert.False(C.IsShowingPay);
        Assert.True(C.EndGameNextButton!.ActiveSelf);
        Assert.Equal("0", C.EndGameGainedCoinText!.Text);
        Assert.Equal(before + 150, int.Parse(C.EndGameMoneyText!.Text));
    }

    public static TheoryData<int, float, float> Flights => new()
    {
        // coins, least and most seconds until next shows: whatever the amount, about a second
        { 20, 0.7f, 1.5f },
        { 40, 0.7f, 1.5f },
        { 400, 0.7f, 1.5f },
        { 0, 0f, 0.05f },     // nothing to fly: the screen leads on at once
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void CoinsFlyOneByOneToTheTotalAndTheScreenLeadsOn(int coins, float least, float most)
    {
        EndScreen(coins);
        var start = _run.Game.Engine.Time.ScaledTime;
        C.NoThanks();
        Assert.True(_run.Host.StepUntil(() => C.EndGameNextButton!.ActiveSelf, 60 * 20), "next never showed");
        var took = _run.Game.Engine.Time.ScaledTime - start;
        Assert.InRange(took, least, most);
        Assert.Equal("0", C.EndGameGainedCoinText!.Text);
        Assert.False(C.EndGameReward5XButton!.ActiveSelf);
    }

    public static TheoryData<string, int> Presses => new()
    {
        // presses on the end screen (N no thanks, F five-fold paid, X next), and the times its coins are paid
        { "N N N", 1 },
        { "F F N", 5 },
        { "N F", 1 },
        { "F N F N", 5 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void HowEverTheEndScreenIsPressedItPaysOnce(string presses, int times)
    {
        EndScreen(10);
        var before = Stored(Global.Keys.TotalCoin);
        var iq = Stored(Global.Keys.IQ);
        foreach (var p in presses.Split(' '))
        {
            if (p == "N") C.NoThanks();
            else C.GainRewarded();
            _run.Host.Step(3);
        }
        Assert.True(_run.Host.StepUntil(() => C.EndGameNextButton!.ActiveSelf, 60 * 20));
        _run.Game.StepGameSeconds(1f);
        Assert.Equal(before + 10 * times, Stored(Global.Keys.TotalCoin));
        Assert.Equal(iq + C.earnedIQ, Stored(Global.Keys.IQ));
        var next = C.EndGameNextButton!.GetComponent<UIRect>()!.ScreenRect.Center;
        _run.Host.Tap(next);
        _run.Host.Tap(next);
        Assert.Equal(CharacterControl.UIPanel.Home, C.ActiveUIPanel);
        Assert.Equal(4, Stored(Global.Keys.Level));
    }

    [Fact]
    public void ReachingTheTopOfALeagueShowsTheBannerAndPaysItsRewardOnce()
    {
        SecuredPrefs.SetInt(Global.Keys.IQ, 9);
        EndScreen(5);
        // One point, to the top of the first league exactly (the draw depends on all that used the seed before).
        C.earnedIQ = 1;
        var before = Stored(Global.Keys.TotalCoin);
        C.NoThanks();
        _run.Game.StepGameSeconds(2.1f);
        Assert.True(LeaderBoard.Instance!.EndGame_UI_LevelUp_BG!.SceneObject.ActiveSelf);
        Assert.True(_run.Host.StepUntil(() => C.EndGameNextButton!.ActiveSelf, 60 * 30));
        Assert.Equal(before + 5 + 100, Stored(Global.Keys.TotalCoin));
        Assert.Equal(0, Stored(Global.Keys.LastRewardedLeague));
        Assert.Contains(0, LeaderBoard.Instance.RewardedLeagues);

        // The next end screen in the same league pays no league reward again.
        var after = Stored(Global.Keys.TotalCoin);
        EndScreen(5);
        C.NoThanks();
        Assert.True(_run.Host.StepUntil(() => C.EndGameNextButton!.ActiveSelf, 60 * 30));
        Assert.Equal(after + 5, Stored(Global.Keys.TotalCoin));
        Assert.Single(_run.LogLines, l => l.StartsWith("#CharacterControl: League reward", StringComparison.Ordinal));
    }

    [Fact]
    public void TheHomeCirclesShowWhereTheLevelStandsOnTheWayToTheBonusLevel()
    {
        foreach (var (level, current) in new[] { (1, 0), (3, 2), (5, 4), (6, 0) })
        {
            SecuredPrefs.SetInt(Global.Keys.Level, level);
            C.UpdateBonucCirclePanel();
            var circles = C.BonusCirclePanel!.Transform.Children.ToList();
            for (var i = 0; i < 5; i++)
            {
                Assert.Equal(i == current, circles[i].GetChild(0).SceneObject.ActiveSelf);
                Assert.Equal(i < current || i == 4, circles[i].GetChild(1).SceneObject.ActiveSelf);
            }
        }
    }

    [Fact]
    public void TheStoreOpensOverTheHomeScreenAndCloses()
    {
        C.LoadNextLevel();
        _run.Host.Step(2);
        _run.Host.Tap(_run.Game.Engine.Scene.Find("Canvas/Home/StoreButton")!.GetComponent<UIRect>()!.ScreenRect.Center);
        Assert.True(C.UIPanelList[Screens.Store].ActiveSelf);
        Assert.All(C.animator, a => Assert.True(a.GetBool("isStoreActive")));
        _run.Host.Tap(_run.Game.Engine.Scene.Find("Canvas/Store/Card/Close")!.GetComponent<UIRect>()!.ScreenRect.Center);
        Assert.False(C.UIPanelList[Screens.Store].ActiveSelf);
        Assert.All(C.animator, a => Assert.False(a.GetBool("isStoreActive")));
    }
}
