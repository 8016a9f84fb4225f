using System.Collections;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;

namespace Chalkrun.Game.Run;

/// <summary>Removes a finished particle effect's object (or only hides it), checking twice a second.</summary>
public sealed class ParticleAutoDestruct : Component
{
    public bool OnlyDeactivate;

    private static readonly WaitSeconds CheckInterval = new(0.5f);

    protected override void OnEnable() => StartRoutine(CheckIfAlive());

    private IEnumerator CheckIfAlive()
    {
        var effect = GetComponent<ParticleEffect>();
        if (effect is null) yield break;
        while (true)
        {
            yield return CheckInterval;
            if (effect.IsEffectAlive(withChildren: true)) continue;
            if (OnlyDeactivate) SceneObject.SetActive(false);
            else SceneObject.Destroy(SceneObject);
            yield break;
        }
    }
}
