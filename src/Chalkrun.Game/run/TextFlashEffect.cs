using System.Collections;
using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;
using Chalkrun.Engine.Tweening;

namespace Chalkrun.Game.Run;

/// <summary>Flashes a success or failure text whenever it is enabled: grows it, holds it, shrinks and hides it.</summary>
public sealed class TextFlashEffect : Component
{
    public float appearingTime = 0.15f;
    public float hidingTime = 0.15f;
    public WaitSeconds WaitingTime = new(0.6f);

    protected override void OnEnable()
    {
        Transform.TweenLocalScale(Vector3.One, appearingTime).OnComplete(() =>
        {
            if (IsAlive && SceneObject.ActiveInHierarchy) StartRoutine(HoldThenHide());
        });
    }

    private IEnumerator HoldThenHide()
    {
        yield return WaitingTime;
        Transform.TweenLocalScale(new Vector3(0.1f), hidingTime).OnComplete(() =>
        {
            if (!IsAlive) return;
            Enabled = false;
            SceneObject.SetActive(false);
        });
    }
}
