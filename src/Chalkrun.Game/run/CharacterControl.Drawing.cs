using System.Collections;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Run;

// The link with the drawing: whether a drawing may be made now, and the digit the character carries.
public sealed partial class CharacterControl
{
    public bool isDrawingActive { get; internal set; }
    /// <summary>The carried digit, 1 at the start of the game.</summary>
    public int ActiveNumber { get; internal set; } = 1;
    /// <summary>The ten figures, one per digit; the carried one is shown.</summary>
    public List<SceneObject> Numbers { get; init; } = [];
    /// <summary>The wait before a drawn digit replaces the carried one.</summary>
    public WaitSeconds delay2MS { get; } = new(0.2f);
    public ParticleEffect? switcingParticle { get; init; }

    public void DrawAreaSetActive(bool isActive)
    {
        if (!isActive) Recognition.DrawControl.Instance?.ClearAllDrawings();
        isDrawingActive = isActive;
    }

    /// <summary>The drawing's digit: the carried figure changes <see cref="delay2MS"/> later, with a burst at once.</summary>
    public void CarryDigit(int digit)
    {
        if (digit != ActiveNumber) StartRoutine(SwapNumber(digit));
        switcingParticle?.Play();
    }

    /// <inheritdoc cref="CarryDigit"/>
    public void ActivateNumber(int number) => CarryDigit(number);

    private IEnumerator SwapNumber(int number)
    {
        yield return delay2MS;
        if (ActiveNumber >= 0 && ActiveNumber < Numbers.Count) Numbers[ActiveNumber].SetActive(false);
        ActiveNumber = number;
        if (number >= 0 && number < Numbers.Count) Numbers[number].SetActive(true);
        UtilScript.Log(logTag, "Carried digit: " + Text(number));
        CaptureSoon("digit-" + Text(number), 0.15f);
    }
}
