/*
 * Builds one object at a time by hand, steps game time and reads the object just before and just
 * after the moment its effect should change it. The waits in a test add up along one clock, so
 * changing one shifts the later checks too. They also mirror the durations inside the effects: a
 * longer growth, hold or flight there needs new waits here. The host is started without the game,
 * so nothing else acts on the objects.
 */
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Tests.Run;

/// <summary>The small feedback effects on their own objects, in an empty scene.</summary>
public sealed class FeedbackEffectsTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    private void Seconds(float s) => _game.StepGameSeconds(s);

    public static TheoryData<string, bool, bool> Particles => new()
    {
        // effect, only deactivate, expected: object still there
        { "none", false, true },
        { "looping", false, true },
        { "finishing", false, false },
        { "finishing", true, true },
    };

    [Theory]
    [MemberData(nameof(Particles))]
    public void AFinishedEffectGoesAndOneThatLivesOnStays(string effect, bool onlyDeactivate, bool survives)
    {
        var obj = _game.Engine.Scene.Create("Effect");
        // The "none" row leaves the object without a particle effect, and ParticleAutoDestruct
        // must then keep its hands off it.
        if (effect != "none")
            obj.AddComponent(new ParticleEffect { Looping = effect == "looping", Duration = 0.3f, StartLifetime = 0.3f, Burst = 5 });
        obj.AddComponent(new ParticleAutoDestruct { OnlyDeactivate = onlyDeactivate });
        // Far longer than the 0.3 s of emission and 0.3 s of particle life together, so only a
        // looping effect can still be alive.
        Seconds(2.1f);
        Assert.Equal(survives, !obj.IsDestroyed);
        // Surviving means two things here: the row that only deactivates keeps its object but
        // hides it.
        if (onlyDeactivate) Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void AnEffectOnlyHiddenChecksAgainWhenShownAgain()
    {
        var obj = _game.Engine.Scene.Create("Effect");
        var p = obj.AddComponent(new ParticleEffect { Duration = 0.2f, StartLifetime = 0.2f, Burst = 3 });
        obj.AddComponent(new ParticleAutoDestruct { OnlyDeactivate = true });
        Seconds(1.1f);
        Assert.False(obj.ActiveSelf);
        obj.SetActive(true);
        p.Play();
        // The effect lasts up to 0.4 s, so at 0.3 s it is still alive. The 0.8 s after that bring
        // the total to 1.1 s, the same wait as the first time: the check starts over when the
        // object is shown.
        Seconds(0.3f);
        Assert.True(obj.ActiveSelf);
        Seconds(0.8f);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void AFlashGrowsHoldsAndHidesAndAFlashCutShortGrowsFromWhereItWas()
    {
        var canvas = Chalkrun.Game.App.UIFactory.Canvas(_game.Engine.Scene, "Canvas");
        var text = Chalkrun.Game.App.UIFactory.Text("Text", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(100, 50), "Great!", 40);
        text.Transform.LocalScale = new Vector3(0.1f);
        var flash = text.SceneObject.AddComponent(new TextFlashEffect());
        // Growth from 0.1 to full size is over by 0.16 s. The text is still held at 0.76 s and
        // gone by 0.96 s.
        Seconds(0.16f);
        Assert.Equal(1f, text.Transform.LocalScale.X, 3);
        Seconds(0.6f);
        Assert.True(text.SceneObject.ActiveSelf);
        Seconds(0.2f);
        Assert.False(text.SceneObject.ActiveSelf);
        // The flash also switches itself off, so showing the object again is not enough to replay
        // it: the component has to be enabled as well.
        Assert.False(flash.Enabled);

        // Shown again and hidden in the middle of its growth: it grows from there next time, and its hold never ran.
        flash.Enabled = true;
        text.SceneObject.SetActive(true);
        Seconds(0.05f);
        text.SceneObject.SetActive(false);
        // Read after hiding, and checked below to lie between 0.15 and 0.99, which proves that the
        // growth was cut short and had neither just begun nor finished.
        var cutAt = text.Transform.LocalScale.X;
        Seconds(1f);
        Assert.InRange(cutAt, 0.15f, 0.99f);
        text.SceneObject.SetActive(true);
        Seconds(0.16f);
        Assert.Equal(1f, text.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TwoCoinTextsFlyToTheSameTargetEachOnItsOwnClock()
    {
        var canvas = Chalkrun.Game.App.UIFactory.Canvas(_game.Engine.Scene, "Canvas");
        var target = new Vector2(150, 400);
        CoinMessageAnimation Make()
        {
            var o = SceneObject.Create("Coin", canvas.Transform);
            o.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), new Vector2(100, 50));
            return o.AddComponent(new CoinMessageAnimation { CoinText = o.AddComponent<UIText>() });
        }
        var first = Make();
        first.CreateText(1, target);
        Seconds(0.2f);
        // Starts 0.2 s after the first. When the first is 0.85 s old and gone, the second is 0.65
        // s old and must live on; at 0.77 s it is almost at the target, and at 0.85 s it goes too.
        var second = Make();
        second.CreateText(3, target);
        Assert.Equal("+3", second.CoinText!.Text);
        Seconds(0.65f);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.False(second.SceneObject.IsDestroyed);
        Seconds(0.12f);
        Assert.True(Vector2.Distance(target, second.GetComponent<UIRect>()!.LocalPosition) < 8f);
        Seconds(0.08f);
        Assert.True(second.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ASpeedPanelScrollsItsOwnSecondMaterialAtTwoUnitsASecond()
    {
        var shared = new Material("arrows", Color.White) { Texture = "arrows" };
        var panel = _game.Engine.Scene.Create("Panel");
        // The arrows are the second material, the one that scrolls; the base in front of them only
        // fills the first place.
        panel.AddComponent(new MeshRenderer { Mesh = Primitives.Cube(), SharedMaterials = [new Material("base", Color.White), shared] });
        var scroll = panel.AddComponent<SpeedPanelAnimator>();
        Seconds(1f);
        // One second at two units gives 2, compared to one decimal because the time is made up of
        // whole steps.
        Assert.Equal(2f, scroll.textureMat!.TextureOffset.Y, 1);
        // The panel scrolls a material of its own. If it moved the shared one, each panel using it
        // would push the same offset and the arrows would run faster with every panel added.
        Assert.NotSame(shared, scroll.textureMat);
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
    }
}
