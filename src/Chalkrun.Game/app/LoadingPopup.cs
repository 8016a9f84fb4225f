using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.App;

/// <summary>The loading popup's face: "Loading..." with a turning spinner each time it opens, or a
/// message in their place.</summary>
public sealed class LoadingPopup : Component
{
    public const string LoadingText = "Loading...";

    public UIText? messageText;
    public UIImage? spinner;
    /// <summary>Stands where the spinner was while a message shows.</summary>
    public UIImage? messageIcon;

    [Transient] private float _turn;

    public string Message => messageText?.Text ?? "";

    protected override void OnEnable()
    {
        if (messageText is not null) messageText.Text = LoadingText;
        spinner?.SceneObject.SetActive(true);
        messageIcon?.SceneObject.SetActive(false);
    }

    /// <summary>Shows a message instead of the spinner until the popup next opens.</summary>
    public void ShowMessage(string message)
    {
        if (messageText is not null) messageText.Text = message;
        spinner?.SceneObject.SetActive(false);
        messageIcon?.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (spinner is not { } s || !s.SceneObject.ActiveSelf) return;
        _turn = (_turn - 360f * Engine.Time.UnscaledDeltaTime) % 360f;
        s.Transform.LocalRotation = Rotations.Euler(0, 0, _turn);
    }
}
