using Chalkrun.Engine.Scene;

namespace Chalkrun.Game.Run;

/// <summary>On the runner: it cheers while the end screen shows, standing where the end camera sees it
/// below the end card, and stops when the screen goes.</summary>
public sealed class EndScreenCheer : Component
{
    /// <summary>The animator bool that holds the cheer.</summary>
    public const string Bool = "isCelebrating";

    [Transient] private bool _cheering;

    protected override void LateUpdate()
    {
        if (CharacterControl.Instance is not { } c) return;
        var cheer = c.ActiveUIPanel == CharacterControl.UIPanel.EndGame;
        if (cheer == _cheering) return;
        _cheering = cheer;
        c.SetAnimatorBool(Bool, cheer);
    }
}
