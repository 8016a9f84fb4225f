using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.App;

/// <summary>
/// The larger-text switch: every canvas draws its texts a quarter larger, each text growing only as far
/// as its rectangle's height leaves room and shrinking to its width, so nothing is cut. Stored as the
/// sound and vibration switches are.
/// </summary>
public sealed class LargerText : Component
{
    public const string logTag = "LargerText";

    /// <summary>The switch's label, bright while it is on.</summary>
    public UIText? label;

    public static bool On => Global.largeText == 1;

    protected override void Start() => Apply();

    public void Switch()
    {
        Global.largeText = On ? 0 : 1;
        UtilScript.Log(logTag, On ? "Larger text on" : "Larger text off");
        Apply();
    }

    public void Apply()
    {
        foreach (var canvas in Engine.Scene.FindObjectsOfType<Canvas>(includeInactive: true)) canvas.TextScale = Global.textScale;
        if (label is not null) label.Color = On ? Color.White : Global.halfOpacityColor;
    }
}
