using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Tweening;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.App;

/// <summary>
/// Coins paid outside a run (the free coins of a video) fly as a few icons from the control that earned
/// them to a coin counter, which counts up as each arrives; the whole flight lasts about a second.
/// </summary>
public static class CoinShower
{
    public const int MostIcons = 12;
    public const float Leaving = 0.35f;
    public const float Flying = 0.45f;

    /// <summary>Flies <paramref name="amount"/> coins as icons like <paramref name="icon"/> from
    /// <paramref name="from"/> to <paramref name="to"/>, counting <paramref name="counter"/> up from
    /// <paramref name="start"/>; <paramref name="done"/> runs when the last arrives.</summary>
    public static void Fly(UIRect icon, UIRect from, UIRect to, UIText counter, int start, int amount, Action? done = null)
    {
        var parent = icon.Transform.Parent;
        if (amount <= 0 || parent is null)
        {
            counter.Text = Text(start + amount);
            done?.Invoke();
            return;
        }
        GameAudio.Play(GameSound.CoinFlight);
        var count = Math.Min(amount, MostIcons);
        var shown = start;
        var arrived = 0;
        for (var i = 0; i < count; i++)
        {
            var share = amount * (i + 1) / count - amount * i / count;
            var copy = SceneObject.Instantiate(icon.SceneObject, parent);
            var rect = copy.GetComponent<UIRect>()!;
            rect.LocalPosition += from.PivotPosition - rect.PivotPosition + new Vector2((i % 3 - 1) * 14, (i % 2) * 12);
            rect.TweenPivotPosition(to.PivotPosition, Flying).SetDelay(Leaving * i / count).SetEase(Ease.InQuad).OnComplete(() =>
            {
                shown += share;
                counter.Text = Text(shown);
                SceneObject.Destroy(copy);
                if (++arrived == count) done?.Invoke();
            });
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
