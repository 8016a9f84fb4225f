using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Tweening;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Track;

/// <summary>A number board of the bonus map: reached, it turns to face the runner; carried its digit, it pays coins and goes.</summary>
public sealed class BonusNumberControl : Component
{
    public const string logTag = "BonusNumberControl";

    public SceneObject? destroyParticle;
    public int number;
    public int Coin = 5;
    public bool isActivated;
    public Text3D? text;

    public void SetValue(int Number)
    {
        number = Number;
        if (text is not null) text.Text = Number.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Number) || Transform.ChildCount == 0) return;
        var face = Transform.GetChild(0);
        face.TweenLocalRotation(Quaternion.Identity, 0.3f)
            .OnUpdate(() => face.SceneObject.SetActive(true))
            .OnComplete(() => isActivated = true);
        Engine.CaptureMoment("board-turning", 0.12f);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!isActivated || !other.CompareTag(Tags.Number) || CharacterControl.Instance is not { } c) return;
        if (c.ActiveNumber != number) return;
        c.CollectCoin(Coin);
        isActivated = false;
        c.ShowTextMessage(true);
        Transform.TweenLocalScale(Vector3.Zero, 0.2f).OnComplete(() => SceneObject.Destroy(SceneObject));
        if (destroyParticle is not null) SceneObject.Instantiate(destroyParticle, Transform.Position, Quaternion.Identity);
        c.AddBonusFillValue();
        UtilScript.Log(logTag, "Board " + number.ToString(CultureInfo.InvariantCulture) + " paid " + Coin.ToString(CultureInfo.InvariantCulture));
        Engine.CaptureMoment("board-paid", 0.1f);
    }
}
