using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Tweening;

namespace Chalkrun.Game.Progression;

/// <summary>The player's row pulses once when it appears.</summary>
public sealed class PlayerLeaderboarAnim : Component
{
    protected override void Start() =>
        Transform.TweenLocalScale(new System.Numerics.Vector3(1.3f), 0.5f).SetDelay(0.8f)
            .OnComplete(() => Transform.TweenLocalScale(System.Numerics.Vector3.One, 0.5f));
}
