using System.Numerics;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Run;

// The finish gauge: the press that stops it, and the answer: the gauge goes at once and a word says how good the stop was.
public sealed partial class CharacterControl
{
    public UISlider? JumpSlider { get; init; }
    [field: Engine.Scene.Transient] public JumpGaugeSwing? JumpSliderAnimation { get; private set; }
    /// <summary>Where the gauge was stopped (its maximum when it was not).</summary>
    public float throwPowerForJumping { get; private set; }
    public bool isJumpTapSucces { get; internal set; }

    /// <summary>The word that answers the stop, where the gauge was.</summary>
    public UIText? GaugeVerdict { get; init; }

    /// <summary>The zone (see <see cref="GaugeZones"/>) of the last stop of the gauge.</summary>
    [field: Engine.Scene.Transient] public int gaugeStopZone { get; private set; } = -1;

    /// <summary>The screen-wide press: stops the finish-jump gauge.</summary>
    public void OnPointer_Down()
    {
        if (!isFinishJumpActivated || JumpSliderAnimation is not { IsPlaying: true } || JumpSlider is null) return;
        JumpSliderAnimation.Stop();
        throwPowerForJumping = MathF.Abs(JumpSlider.Value);
        isJumpTapSucces = true;
        GameAudio.Instance?.StopLoop(GameSound.GaugeSwingLoop);
        UtilScript.Log(logTag, "Throw Power for Jumping: " + Text(throwPowerForJumping));
        AnswerTheGaugeStop();
    }

    public void OnPointer_Up()
    {
    }

    private void AnswerTheGaugeStop()
    {
        var max = JumpSlider?.MaxValue ?? 1f;
        gaugeStopZone = GaugeZones.ZoneOf(max == 0f ? 1f : throwPowerForJumping / max);
        JumpSlider?.SceneObject.SetActive(false);
        var (_, word, colour) = GaugeZones.Zones[gaugeStopZone];
        if (GaugeVerdict is { } verdict)
        {
            verdict.Text = word;
            verdict.Color = colour;
            verdict.Transform.LocalScale = new Vector3(0.1f);
            verdict.SceneObject.SetActive(true);
            if (verdict.GetComponent<TextFlashEffect>() is { } flash) flash.Enabled = true;
        }
        GameAudio.Play(gaugeStopZone == 0 ? GameSound.RightAnswer : GameSound.ButtonTick);
        UtilScript.Log(logTag, "Gauge stopped: " + word);
        Engine.CaptureMoment("gauge-stop", 0.12f);
    }
}
