using System.Collections;
using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;
using Chalkrun.Engine.Tweening;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Progression;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Run;

// The end of a level and its pay: the finish jump, the bonus map's slow stop, the end screen with its
// five-fold offer and coin flight, the league reward, and the home screen's store and leaderboard.
public sealed partial class CharacterControl
{
    public bool isFinishJumpActivated { get; internal set; }
    /// <summary>The ten landing points of the finish, set by each map.</summary>
    public List<SceneObject?> FinishLine { get; } = [.. new SceneObject?[10]];
    public float flySpeed { get; } = 10f;
    /// <summary>Easing curve of the finish-jump flight.</summary>
    public Func<float, float>? jumpCurve { get; init; }
    /// <summary>The highest point of the flight so far; the fall starts below it.</summary>
    public float RisingValue { get; internal set; }
    public bool isRisingStarted { get; internal set; }
    public int escapeeBonus { get; } = 10;
    public SceneObject? EscapeeCatchParticle { get; init; }

    public int earnedCoins { get; internal set; }
    public int earnedIQ { get; internal set; }
    public int earnedLeaderboardReward { get; private set; }
    public SceneObject? EndGameNextButton { get; init; }
    public SceneObject? EndGameReward5XButton { get; init; }
    public SceneObject? EndGameNoThanksButton { get; init; }
    public UIText? EndGameMoneyText { get; init; }
    public UIText? EndGameGainedCoinText { get; init; }
    public UIText? EndGameIQText { get; init; }
    public UIText? LeagueRewardText { get; init; }
    public SceneObject? BonusCirclePanel { get; init; }

    // One end screen pays once, whatever is pressed how often.
    [Transient] private bool _gainsTaken;
    [Transient] private bool _fiveFoldTaken;

    public void ActivateFinishJumpMode()
    {
        isFinishJumpActivated = true;
        if (!isEscapeeCathed && escapeeObject is not null) SceneObject.Destroy(escapeeObject);
        if (isFeverActive) DeActivateFeverMode();
        DrawAreaSetActive(false);
        // After the drawing is cleared, so that no return to normal speed of a drawing undoes the slow motion.
        TimeScale.SlowForFinish(Engine);
        UpdateCameraPosition(CameraPosition.InGame_Jump);
        JumpSlider?.SceneObject.SetActive(true);
        GameAudio.Instance?.StartLoop(GameSound.GaugeSwingLoop);
        if (isBonusLevel) speedRegulator = 1f;
        UtilScript.Log(logTag, "Finish jump mode");
        CaptureSoon("gauge", 0.5f);
    }

    public void StartFinishJump()
    {
        SetAnimatorSpeed(AnimatorSpeed.Slow);
        SetAnimatorTrigger("FinishJump");
        UpdateCameraPosition(CameraPosition.Ingame_Fly);
    }

    public void ThrowCharaterForJump()
    {
        TimeScale.EndFinish(Engine);
        GameAudio.Instance?.StopLoop(GameSound.GaugeSwingLoop);
        GameAudio.Play(GameSound.Jump);
        if (pathFollower is not null)
        {
            pathFollower.Enabled = false;
            pathFollower.speed = 0;
        }
        JumpSlider?.SceneObject.SetActive(false);
        var experience = SecuredPrefs.GetFloat(Global.Keys.PlayerExperience);
        var k = Rewards.LandingIndex(isJumpTapSucces, throwPowerForJumping, JumpSlider?.MaxValue ?? 1f, experience);
        var target = (FinishLine[k]?.Transform.Position ?? Transform.Position + Transform.Forward * 10f) + new Vector3(0, 0.3f, 0);
        UpdateCameraPosition(CameraPosition.Ingame_Fly);
        Maintainer.Instance?.Vibrate(false);
        SetAnimatorSpeed(AnimatorSpeed.Normal);
        feverParticle?.Play();
        RisingValue = Transform.Position.Y;
        isRisingStarted = true;
        var apex = (Transform.Position + target) / 2f + new Vector3(0, Rewards.JumpRise(k), 0);
        UtilScript.Log(logTag, "Thrown to landing point " + Text(k));
        var flight = Transform.TweenPath([apex, target], flySpeed, resolution: 3, speedBased: true);
        if (jumpCurve is not null) flight.SetEase(jumpCurve);
        flight.Then(() =>
        {
            earnedCoins = collectedCoins + Rewards.LandingCoins(k);
            UpdateCameraPosition(CameraPosition.EndGame);
        }).Then(() => After(4f, EndGameJobs));
        CaptureSoon("flight", 0.5f);
    }

    public void FinishBonusLevel()
    {
        UpdateCameraPosition(CameraPosition.EndGame);
        feverSpark?.Stop();
        isBonusSpeedActive = false;
        Engine.Tweens.To(() => speedRegulator, v => speedRegulator = v, 0.25f, 2f, this)
            .OnUpdate(() => SetAnimatorSpeed(AnimatorSpeed.Normal))
            .Then(() =>
            {
                if (pathFollower is not null) pathFollower.Enabled = false;
                speedRegulator = 1f;
                SetAnimatorSpeed(AnimatorSpeed.Normal);
                earnedCoins = collectedCoins;
                SetAnimatorTrigger("Land");
            })
            .Then(() => After(2.5f, EndGameJobs));
        UtilScript.Log(logTag, "Bonus level finished");
    }

    public void EndGameJobs()
    {
        _gainsTaken = _fiveFoldTaken = false;
        EndGameNextButton?.SetActive(false);
        EndGameReward5XButton?.SetActive(true);
        EndGameNoThanksButton?.SetActive(true);
        earnedIQ = Engine.Random.Range(Rewards.MinIQ, Rewards.MaxIQExclusive);
        // The level counts as finished and its plain pay is owed, in one write: a game that ends on the end
        // screen pays it at its next start.
        var level = SecuredPrefs.GetInt(Global.Keys.Level);
        SecuredPrefs.SetAll((Global.Keys.Level, Text(level + 1)), PendingReward.Owed(new(level, earnedCoins, earnedIQ)));
        if (EndGameGainedCoinText is not null) EndGameGainedCoinText.Text = Text(earnedCoins);
        if (EndGameIQText is not null) EndGameIQText.Text = Text(earnedIQ) + " IQ";
        ShowUIPanel(UIPanel.EndGame);
        UtilScript.Log(logTag, "End of level: " + Text(earnedCoins) + " coins, " + Text(earnedIQ) + " IQ");
        CaptureSoon("end-screen", 0.6f);
    }

    /// <summary>The five-fold reward: the offer goes away and the gained coins count up to five times, then are paid.</summary>
    public void GainRewarded()
    {
        if (_gainsTaken || _fiveFoldTaken) return;
        _fiveFoldTaken = true;
        EndGameReward5XButton?.SetActive(false);
        EndGameNoThanksButton?.SetActive(false);
        // The video has played out: from now on five times the coins are owed, even if the game ends mid-count.
        SecuredPrefs.SetAll(PendingReward.Owed(new(SecuredPrefs.GetInt(Global.Keys.Level) - 1, 5 * earnedCoins, earnedIQ)));
        earnedCoins *= 5;
        // The count-up is seen: it waits until the clip is closed.
        StartFiveFoldCountUp();
    }

    /// <summary>No thanks: the offer goes and the gains are paid as they stand.</summary>
    public void NoThanks()
    {
        if (_gainsTaken || _fiveFoldTaken) return;
        EndGameReward5XButton?.SetActive(false);
        EndGameNoThanksButton?.SetActive(false);
        GetGainsWithAnimation();
    }

    public void GetGainsWithAnimation()
    {
        if (_gainsTaken) return;
        _gainsTaken = true;
        GetEarnedCoinsAndIQ();
        var board = LeaderBoard.Instance;
        board?.UpdateRealLeaderboard();
        board?.UpdateUILeaderBoard();
        if (board is not null && !board.RewardedLeagues.Contains(board.UILeagueIndex) &&
            SecuredPrefs.GetInt(Global.Keys.IQ) >= Leagues.PointsPerLeague * board.UILeagueIndex + Leagues.PointsPerLeague)
        {
            earnedLeaderboardReward = board.UILeagueReward;
            After(2f, ShowLevelUpPanel);
        }
        else
        {
            earnedLeaderboardReward = 0;
            PlayCoinAnimation(EndGameGainedCoinText, EndGameMoneyText, false);
        }
    }

    public void GetEarnedCoinsAndIQ()
    {
        var total = SecuredPrefs.GetInt(Global.Keys.TotalCoin) + earnedCoins;
        // Coins and IQ of one level together: a kill between two writes would pay one without the other.
        // ... and the owed pay settled with them, so it is paid once.
        SecuredPrefs.SetAll((Global.Keys.TotalCoin, Text(total)), (Global.Keys.IQ, Text(SecuredPrefs.GetInt(Global.Keys.IQ) + earnedIQ)),
            PendingReward.Settled);
        if (HomeCoinText is not null) HomeCoinText.Text = Text(total);
        UtilScript.Log(logTag, "Paid " + Text(earnedCoins) + " coins and " + Text(earnedIQ) + " IQ for level " +
                               Text(SecuredPrefs.GetInt(Global.Keys.Level) - 1));
        IQChanged?.Invoke();
    }

    /// <summary>The stored IQ has grown (the league panel listens).</summary>
    [field: Transient] public event Action? IQChanged;

    public void ShowLevelUpPanel()
    {
        LeaderBoard.Instance?.EndGame_UI_LevelUp_BG?.SceneObject.SetActive(true);
        GameAudio.Play(GameSound.LevelUp);
        After(4f, HideLevelUpPanel);
        CaptureSoon("level-up", 0.6f);
    }

    public void HideLevelUpPanel()
    {
        LeaderBoard.Instance?.EndGame_UI_LevelUp_BG?.SceneObject.SetActive(false);
        PlayCoinAnimation(EndGameGainedCoinText, EndGameMoneyText, false);
    }

    public void PlayForLeaderboardReward()
    {
        var board = LeaderBoard.Instance;
        if (board is null) return;
        // The reward and its league together: a kill between them would pay the same league again at the next start.
        SecuredPrefs.SetAll((Global.Keys.TotalCoin, Text(SecuredPrefs.GetInt(Global.Keys.TotalCoin) + earnedLeaderboardReward)),
            (Global.Keys.LastRewardedLeague, Text(board.UILeagueIndex)));
        board.RewardedLeagues.Add(board.UILeagueIndex);
        UtilScript.Log(logTag, "League reward " + Text(earnedLeaderboardReward) + " for league " + Text(board.UILeagueIndex));
        PlayCoinAnimation(LeagueRewardText, EndGameMoneyText, true);
    }

    public void ShowRealOnUILeaderboard() => LeaderBoard.Instance?.UpdateUILeaderBoard();

    /// <summary>
    /// Flies coin icons one by one from beside <paramref name="sourceText"/> to the coin icon of
    /// <paramref name="targetText"/>, counting the one down and the other up as each arrives.
    /// </summary>
    public void PlayCoinAnimation(UIText? sourceText, UIText? targetText, bool isCalledForLeaderboard)
    {
        var template = IconOf(EndGameGainedCoinText);
        var destination = IconOf(targetText);
        var origin = IconOf(sourceText);
        if (sourceText is null || targetText is null || template is null || destination is null || origin is null)
        {
            FinishCoinFlight(isCalledForLeaderboard);
            return;
        }
        var t = ParseCoins(targetText);
        var s = ParseCoins(sourceText);
        var end = s + t;
        // With nothing to fly the flight would never end, and the end screen would never lead on.
        if (s < 1)
        {
            FinishCoinFlight(isCalledForLeaderboard);
            return;
        }
        GameAudio.Play(GameSound.CoinFlight);
        GameAudio.Instance?.StartLoop(GameSound.CountUpLoop);
        // Many coins fly as a few icons, each carrying its share, and all leave within a short moment.
        var count = Math.Min(s, MaxFlyingCoins);
        var step = Math.Min(Rewards.CoinFlightStep(s), FlightLeaving / count);
        var holder = template.Transform.Parent!;
        var parent = isCalledForLeaderboard ? holder.Parent ?? holder : holder;
        var random = Engine.Random;
        var flight = BeginFlight(sourceText, targetText, end, isCalledForLeaderboard);
        var total = s;
        for (var i = 0; i < count; i++)
        {
            var copy = SceneObject.Instantiate(template.SceneObject, parent);
            flight.Copies.Add(copy);
            var rect = copy.GetComponent<UIRect>()!;
            rect.LocalPosition += origin.PivotPosition - rect.PivotPosition;
            var hop = rect.PivotPosition + new Vector2(random.Range(-5, 10), random.Range(0, 25));
            // Icon i carries the coins from its share's start to its end.
            var carriedBefore = total * i / count;
            var carried = total * (i + 1) / count - carriedBefore;
            rect.TweenPivotPosition(hop, 0.15f).SetDelay(step * (count - i)).OnComplete(() =>
            {
                if (flight.Over) return;
                s -= carried;
                sourceText.Text = Text(s);
                rect.TweenPivotPosition(destination.PivotPosition, 0.4f).OnComplete(() =>
                {
                    if (flight.Over) return;
                    t += carried;
                    targetText.Text = Text(t);
                    SceneObject.Destroy(copy);
                    if (t == end) EndFlight(flight);
                });
            });
        }
        // Most coins in the air: half way through their leaving.
        CaptureSoon("coin-flight", step * count * 0.5f + 0.3f);
    }

    private void FinishCoinFlight(bool isCalledForLeaderboard)
    {
        GameAudio.Instance?.StopLoop(GameSound.CountUpLoop);
        if (earnedLeaderboardReward > 0 && !isCalledForLeaderboard)
        {
            PlayForLeaderboardReward();
            return;
        }
        EndGameNextButton?.SetActive(true);
        EndGameReward5XButton?.SetActive(false);
        if (isCalledForLeaderboard && LeaderBoard.Instance is { } board && board.UILeagueIndex != board.RealLeagueIndex) ShowRealOnUILeaderboard();
        CaptureSoon("next", 0.2f);
    }

    /// <summary>The coin icon beside a coin text: the second child of the text's holder.</summary>
    private static UIRect? IconOf(UIText? text) =>
        text?.Transform.Parent is { ChildCount: > 1 } holder ? holder.GetChild(1).SceneObject.GetComponent<UIRect>() : null;

    private static int ParseCoins(UIText text) =>
        int.TryParse(text.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void UpdateCoinText()
    {
        if (HomeCoinText is not null) HomeCoinText.Text = Text(SecuredPrefs.GetInt(Global.Keys.TotalCoin));
        HomeStore?.AdjustUpgradeButton();
    }

    public void UpdateBonucCirclePanel()
    {
        if (BonusCirclePanel is null) return;
        var c = (SecuredPrefs.GetInt(Global.Keys.Level) - 1) % 5;
        var circles = BonusCirclePanel.Transform;
        for (var i = 0; i < 5 && i < circles.ChildCount; i++)
        {
            var circle = circles.GetChild(i);
            if (circle.ChildCount > 0) circle.GetChild(0).SceneObject.SetActive(i == c);
            if (circle.ChildCount > 1) circle.GetChild(1).SceneObject.SetActive(i < c || i == 4);
        }
    }

    public void GoToStore()
    {
        if (UIPanelList.Count > Screens.Store) UIPanelList[Screens.Store].SetActive(true);
        HomeStore?.RefreshUI();
        SetAnimatorBool("isStoreActive", true);
        CaptureSoon("store", 0.3f);
    }

    public void LeaveTheStore()
    {
        if (HomeCoinText is not null) HomeCoinText.Text = Text(SecuredPrefs.GetInt(Global.Keys.TotalCoin));
        if (UIPanelList.Count > Screens.Store) UIPanelList[Screens.Store].SetActive(false);
        SetAnimatorBool("isStoreActive", false);
        HomeStore?.AdjustUpgradeButton();
    }

    public void LeaderBoardButton() => LeaderBoard.Instance?.UpdateUILeaderBoard();

    /// <summary>The character ran into the escapee: its bonus is paid and it goes, in a burst.</summary>
    public void CatchTheEscapee()
    {
        // A second touch in the frame it goes in pays nothing more.
        if (escapeeObject is not { IsAlive: true } escapee || isEscapeeCathed) return;
        isEscapeeCathed = true;
        CollectCoin(escapeeBonus);
        GameAudio.Play(GameSound.RightAnswer);
        if (EscapeeCatchParticle is not null)
            SceneObject.Instantiate(EscapeeCatchParticle, escapee.Transform.Position + new Vector3(0, 2, 0), Quaternion.Identity);
        SceneObject.Destroy(escapee);
        escapeeObject = null;
        escapeeObjFollower = null;
        UtilScript.Log(logTag, "Escapee caught: " + Text(escapeeBonus) + " coins");
        CaptureSoon("escapee-caught", 0.2f);
    }
}
