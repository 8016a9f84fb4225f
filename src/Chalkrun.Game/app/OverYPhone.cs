using Chalkrun.Engine.Animation;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.App;

/// <summary>
/// On a tall screen the menu and further animation players play their "_over" clips (each player holds
/// both). A desktop window can change shape while the game runs: when the tall flag flips, the players
/// take the clips for the new shape and the menu plays again, so the layout follows the window.
/// </summary>
public sealed class OverYPhone : Component
{
    public const string OverSuffix = "_over";

    public AnimationPlayer[] anims = [];
    public AnimationPlayer? menuAnim;

    [Transient] private readonly Dictionary<AnimationPlayer, AnimationClip?> _normalClips = [];
    [Transient] private bool _appliedTall;

    protected override void Awake()
    {
        if (menuAnim is null) return;
        foreach (var player in Players()) _normalClips[player] = player.clip;
        _appliedTall = Global.isOverYPhone;
        if (_appliedTall) SwitchClips(tall: true);
        menuAnim.Play();
        menuAnim.playAutomatically = true;
        Engine.Screen.Resized += OnScreenShapeMaybeChanged;
    }

    protected override void OnDestroy()
    {
        if (menuAnim is not null) Engine.Screen.Resized -= OnScreenShapeMaybeChanged;
    }

    private IEnumerable<AnimationPlayer> Players()
    {
        if (menuAnim is not null) yield return menuAnim;
        foreach (var a in anims)
            if (a is not null) yield return a;
    }

    private void SwitchClips(bool tall)
    {
        foreach (var player in Players())
        {
            var normal = _normalClips.GetValueOrDefault(player);
            // A player without a matching "_over" clip is left with no default clip on a tall screen.
            player.clip = tall ? player.GetClip((normal?.Name ?? "") + OverSuffix) : normal;
        }
    }

    private void OnScreenShapeMaybeChanged()
    {
        if (Global.isOverYPhone == _appliedTall) return;
        _appliedTall = Global.isOverYPhone;
        SwitchClips(_appliedTall);
        if (menuAnim is not { IsActiveAndEnabled: true }) return;
        menuAnim.Play();
        // The menu in the layout of its new shape, once it has played in.
        Engine.CaptureMoment("home-reshaped", (menuAnim.clip?.Length ?? 0f) + 0.05f);
    }
}
