using System.Collections;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Tweening;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Run;

// The run's feel: boosts and slow-downs, the tutorial's hold, fever, the bonus bar, coins and the
// short success and failure texts.
public sealed partial class CharacterControl
{
    /// <summary>The speed multiplier: 1 at rest.</summary>
    public float speedRegulator { get; internal set; } = 1f;
    public int baseSpeedValue { get; } = 10;
    public float speedPanelDuration { get; } = 0.8f;
    public float speedReducerDuration { get; } = 2f;
    public float succesFeverGainAmount { get; } = 0.25f;
    public float bonusLevelSpeed { get; } = 1.2f;
    public bool isBonusSpeedActive { get; internal set; } = true;
    public bool isFeverActive { get; internal set; }
    public UIImage? feverGreenImage { get; init; }
    public UIImage? bonusGreenImage { get; init; }
    public ParticleEffect? feverParticle { get; init; }
    public ParticleEffect? feverSpark { get; init; }
    public float bonusMap_BoardCount { get; internal set; }
    public float bonusMap_SuccesBoardCount { get; internal set; }
    public UIText? BonusFillBarText { get; init; }
    public int collectedCoins { get; internal set; }
    public UIText? CollectedCoinText { get; init; }
    public SceneObject? CoinMessageTextTemplate { get; init; }
    /// <summary>The short success (2 to 4) and failure (0, 1) texts.</summary>
    public List<SceneObject> TextMessageList { get; init; } = [];
    [field: Transient] public List<TextFlashEffect?> TextMessageEffects { get; private set; } = [];

    public void SetAnimatorSpeed(AnimatorSpeed animatorSpeed)
    {
        if (isBonusLevel && isBonusSpeedActive) speedRegulator = bonusLevelSpeed;
        var (run, anim) = SpeedTable.For(animatorSpeed, speedRegulator, baseSpeedValue);
        // A disabled follower (the finish flight) keeps its speed.
        if (pathFollower is { Enabled: true }) pathFollower.speed = run;
        foreach (var a in animator) a.Speed = anim;
    }

    /// <summary>
    /// The run stops where it stands (a lesson of the tutorial): the speed tweens and the escapee's end, the
    /// multiplier is back at rest, and the runner and its legs stand still. The screen's own animations play on.
    /// </summary>
    public void HoldRun()
    {
        if (speedRegulator != 1f)
        {
            Engine.Tweens.Kill(this);
            if (escapeeObjFollower is { } chased) Engine.Tweens.Kill(chased);
            speedRegulator = 1f;
        }
        if (pathFollower is { } follower) follower.speed = 0;
        foreach (var a in animator) a.Speed = 0;
    }

    /// <summary>The held run goes on at normal speed.</summary>
    public void ResumeRun() => SetAnimatorSpeed(AnimatorSpeed.Normal);

    /// <summary>The held runner's legs move again at the multiplier's pace, the runner staying where it stands.</summary>
    public void ResumeLegs()
    {
        foreach (var a in animator) a.Speed = speedRegulator;
    }

    /// <summary>A bonus map's boards are dealt: the bar counts them from none passed.</summary>
    public void CountBonusBoards(int boards)
    {
        bonusMap_BoardCount = boards;
        bonusMap_SuccesBoardCount = 0;
        // The counter shows the map's own count from the start, not the last map's.
        if (BonusFillBarText is { } counter) counter.Text = "0 / " + Text(boards);
    }

    /// <summary>The bonus map's own pace ends (its boost volume); the boosts that follow are the run's.</summary>
    public void LeaveBonusPace() => isBonusSpeedActive = false;

    public void BoostSpeed(bool isGroundPanelBooster)
    {
        if (isFeverActive) return;
        if (speedRegulator != SpeedTable.AtRest) speedRegulator = SpeedTable.AtRest;
        SetAnimatorSpeed(AnimatorSpeed.Normal);
        speedRegulator = SpeedTable.Boost;
        feverSpark?.Play();
        if (!isGroundPanelBooster)
        {
            SetAnimatorSpeed(AnimatorSpeed.Normal);
            return;
        }
        speedRegulator = SpeedTable.SpeedPanel;
        StartSpeedTween(speedPanelDuration, Ease.Linear, onRest: () => feverSpark?.Stop());
    }

    public void ReduceSpeed()
    {
        RunImpact.Instance?.WrongAnswer();
        if (speedRegulator != SpeedTable.AtRest) speedRegulator = SpeedTable.AtRest;
        SetAnimatorSpeed(AnimatorSpeed.Normal);
        speedRegulator = SpeedTable.Crash;
        StartSpeedTween(speedReducerDuration, Ease.Linear);
    }

    /// <summary>A digit wall met with a wrong digit: the same slow-down as a wrong answer.</summary>
    public void Crashed() => ReduceSpeed();

    public void ResetSpeedRegulator(bool isLastObstacle)
    {
        if (!isLastObstacle)
        {
            SetAnimatorSpeed(AnimatorSpeed.Normal);
            StartSpeedTween(SpeedTable.ResetDuration, Easing.Default);
        }
        feverSpark?.Stop();
    }

    /// <summary>
    /// A tween of the speed multiplier back to rest. It does not stop one already running: each keeps
    /// writing the multiplier on its own updates and runs its own completion, as the run's feel relies on.
    /// </summary>
    private Tween StartSpeedTween(float duration, Ease ease, Action? onRest = null) =>
        Engine.Tweens.To(() => speedRegulator, v => speedRegulator = v, SpeedTable.AtRest, duration, this)
            .SetEase(ease)
            .OnUpdate(() =>
            {
                if (!isFeverActive && !isFinishJumpActivated) SetAnimatorSpeed(AnimatorSpeed.Normal);
            })
            .OnComplete(() =>
            {
                speedRegulator = SpeedTable.AtRest;
                if (isFeverActive || isFinishJumpActivated) return;
                SetAnimatorSpeed(AnimatorSpeed.Normal);
                onRest?.Invoke();
            });

    public void AddFeverFillValue()
    {
        RunImpact.Instance?.RightAnswer();
        if (feverGreenImage is not { } fill) return;
        Engine.Tweens.To(() => fill.FillAmount, v => fill.FillAmount = v, fill.FillAmount + succesFeverGainAmount, 0.3f, fill)
            .OnComplete(() =>
            {
                if (fill.FillAmount >= 1f) ActivateFeverMode();
            });
    }

    public void ActivateFeverMode()
    {
        Maintainer.Instance?.VibrateContinuous(false);
        GameAudio.Play(GameSound.FeverStart);
        GameAudio.Instance?.StartLoop(GameSound.FeverLoop);
        feverParticle?.Play();
        feverSpark?.Play();
        UpdateCameraPosition(CameraPosition.InGame_Fast);
        SetAnimatorSpeed(AnimatorSpeed.Fast);
        SetAnimatorBool("FeverRun", true);
        isFeverActive = true;
        UtilScript.Log(logTag, "Fever started");
        CaptureSoon("fever", 0.8f);
        if (feverGreenImage is not { } fill) return;
        Engine.Tweens.To(() => fill.FillAmount, v => fill.FillAmount = v, 0f, 3f, fill)
            .OnComplete(() =>
            {
                if (isFeverActive) DeActivateFeverMode();
            });
    }

    public void DeActivateFeverMode()
    {
        isFeverActive = false;
        RunImpact.Instance?.ResetStreak();
        GameAudio.Instance?.StopLoop(GameSound.FeverLoop);
        feverParticle?.Stop();
        feverSpark?.Stop();
        SetAnimatorSpeed(AnimatorSpeed.Normal);
        SetAnimatorBool("FeverRun", false);
        UpdateCameraPosition(CameraPosition.Ingame_Default);
        if (feverGreenImage is not null) feverGreenImage.FillAmount = 0f;
    }

    public void AddBonusFillValue()
    {
        bonusMap_SuccesBoardCount += 1;
        if (bonusGreenImage is { } fill)
        {
            var to = bonusMap_SuccesBoardCount / bonusMap_BoardCount;
            Engine.Tweens.To(() => fill.FillAmount, v => fill.FillAmount = v, to, 0.1f, fill);
        }
        if (BonusFillBarText is not null) BonusFillBarText.Text = Text(bonusMap_SuccesBoardCount) + " / " + Text(bonusMap_BoardCount);
    }

    public void CollectCoin(int coin)
    {
        GameAudio.Play(GameSound.Coin);
        if (CoinMessageTextTemplate is not null && UIPanelList.Count > Screens.InGame)
        {
            var text = Chalkrun.Engine.Scene.SceneObject.Instantiate(CoinMessageTextTemplate, UIPanelList[Screens.InGame].Transform);
            var target = CollectedCoinText?.Transform.Parent?.SceneObject.GetComponent<UIRect>()?.LocalPosition ?? default;
            text.GetComponent<CoinMessageAnimation>()?.CreateText(coin, target);
        }
        StartRoutine(AddCoins(coin));
    }

    private IEnumerator AddCoins(int coin)
    {
        yield return CoinArrival;
        collectedCoins += coin;
        if (CollectedCoinText is not null) CollectedCoinText.Text = Text(collectedCoins);
        Maintainer.Instance?.Vibrate(true);
    }

    private static readonly Engine.Timing.WaitSeconds CoinArrival = new(0.5f);

    public void ShowTextMessage(bool isSucces)
    {
        var picked = isSucces ? Engine.Random.Range(2, 5) : Engine.Random.Range(0, 2);
        for (var i = 0; i < TextMessageList.Count; i++)
        {
            TextMessageList[i].SetActive(i == picked);
            if (i < TextMessageEffects.Count && TextMessageEffects[i] is { } effect) effect.Enabled = true;
        }
    }
}
