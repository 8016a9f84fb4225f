using System.Collections;
using Chalkrun.Engine.Tweening;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Run;

// The run's feel: boosts and slow-downs, fever, the bonus bar, the carried digit, coins and the
// short success and failure texts.
public sealed partial class CharacterControl
{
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

    /// <summary>The drawing's digit: the carried figure changes <see cref="delay2MS"/> later, with a burst at once.</summary>
    public void ActivateNumber(int number)
    {
        if (number != ActiveNumber) StartRoutine(SwapNumber(number));
        switcingParticle?.Play();
    }

    private IEnumerator SwapNumber(int number)
    {
        yield return delay2MS;
        if (ActiveNumber >= 0 && ActiveNumber < Numbers.Count) Numbers[ActiveNumber].SetActive(false);
        ActiveNumber = number;
        if (number >= 0 && number < Numbers.Count) Numbers[number].SetActive(true);
        UtilScript.Log(logTag, "Carried digit: " + Text(number));
        CaptureSoon("digit-" + Text(number), 0.15f);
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
