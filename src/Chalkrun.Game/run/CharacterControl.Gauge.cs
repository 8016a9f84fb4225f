using System.Numerics;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Run;

// The answer to the finish gauge's stop: the gauge goes at once and a word says how good the stop was.
public sealed partial class CharacterControl
{
    /// <summary>The word that answers the stop, where the gauge was.</summary>
    public UIText? GaugeVerdict;

    /// <summary>The zone (see <see cref="GaugeZones"/>) of the last stop of the gauge.</summary>
    [Engine.Scene.Transient] public int gaugeStopZone = -1;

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
