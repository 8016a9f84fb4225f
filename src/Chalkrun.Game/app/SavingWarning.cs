using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.App;

/// <summary>Shows why progress is not being saved (a full disk, a read-only folder) for as long as that
/// lasts; nothing while the store saves.</summary>
public sealed class SavingWarning : Component
{
    public UIText? text;
    public SceneObject? backdrop;

    private string? _shown;

    protected override void Update()
    {
        var warning = Engine.StoreWarning;
        if (warning == _shown) return;
        _shown = warning;
        if (text is not null) text.Text = warning ?? "";
        backdrop?.SetActive(warning is not null);
    }
}
