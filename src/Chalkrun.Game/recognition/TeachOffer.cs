using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// The end screen's offer to learn a digit the game kept misreading in the level just played
/// (<see cref="Misreadings.Offered"/>): one press opens the handwriting screen on that digit, and closing
/// it comes back to the end screen. Sits on the end screen, so it looks again each time that is shown.
/// </summary>
public sealed class TeachOffer : Component
{
    public const string logTag = "TeachOffer";

    public UIButton? button;
    public UIText? label;
    [Transient] public HandwritingControl? handwriting;

    /// <summary>The digit offered now, or null when the level gave no reason to.</summary>
    public int? OfferedDigit { get; private set; }

    public static string Text(int digit) => "Teach me your " + digit;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        OfferedDigit = DrawControl.Instance?.Misreads.Offered;
        button?.SceneObject.SetActive(OfferedDigit is not null);
        if (OfferedDigit is not { } digit) return;
        if (label is not null) label.Text = Text(digit);
        UtilScript.Log(logTag, "Offered: " + Text(digit));
    }

    public void Accept()
    {
        if (OfferedDigit is { } digit) handwriting?.OpenOn(digit);
    }
}
