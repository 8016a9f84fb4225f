using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Tweening;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.Run;

/// <summary>The floating "+n" of a coin pickup: it grows, then flies to the coin counter shrinking, and goes.</summary>
public sealed class CoinMessageAnimation : Component
{
    public float appearingTime = 0.3f;
    public float hidingTime = 0.4f;
    public UIText? CoinText;

    /// <summary>Shows "+<paramref name="Coin"/>" and sends it to <paramref name="targetPos"/>, a local position
    /// under the same parent (canvas units).</summary>
    /// <summary>The size the text keeps as it reaches the counter.</summary>
    public const float ReadableScale = 0.45f;

    public void CreateText(int Coin, Vector2 targetPos)
    {
        if (CoinText is not null) CoinText.Text = "+" + Coin.ToString(CultureInfo.InvariantCulture);
        SceneObject.SetActive(true);
        Transform.TweenLocalScale(new Vector3(1.5f), appearingTime).OnComplete(() =>
        {
            if (!IsAlive) return;
            // It stays readable on its way to the counter: it shrinks to under half, not to a speck.
            Transform.TweenLocalScale(new Vector3(ReadableScale), hidingTime);
            var rect = GetComponent<UIRect>();
            if (rect is null)
            {
                SceneObject.Destroy(SceneObject);
                return;
            }
            rect.TweenLocalPosition(targetPos, appearingTime + hidingTime * 0.5f)
                .OnComplete(() => SceneObject.Destroy(SceneObject));
        });
    }
}
