/*
 * Steps the screen shake by hand, without a window, to check its strength, its length and how
 * overlapping kicks combine.
 */
using System.Numerics;
using Chalkrun.Raylib.Rendering;

namespace Chalkrun.Window.Tests;

public class ScreenShakeTests
{
    [Fact]
    public void A_longer_vibration_shakes_harder_and_longer_and_then_settles()
    {
        Assert.True(ScreenShake.StrengthFor(200) > ScreenShake.StrengthFor(40));
        Assert.True(ScreenShake.DurationFor(200) > ScreenShake.DurationFor(40));
        Assert.Equal(0f, ScreenShake.StrengthFor(0));

        var shake = new ScreenShake();
        shake.Kick(200);
        var peak = 0f;
        // Sixty steps make one second, by which time the 200 kick must have ended.
        for (var t = 0; t < 60; t++) peak = MathF.Max(peak, shake.Advance(1f / 60f).Length());
        Assert.InRange(peak, 1f, ScreenShake.StrengthFor(200) * 1.5f);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector2.Zero, shake.Advance(1f / 60f));
    }

    [Fact]
    public void A_short_pulse_during_a_long_shake_does_not_cut_it_short()
    {
        var shake = new ScreenShake();
        shake.Kick(400);
        shake.Advance(0.05f);
        var before = shake.CurrentStrength;
        shake.Kick(20);
        // The weaker kick must leave the running strength exactly as it was.
        Assert.Equal(before, shake.CurrentStrength);
        shake.Advance(0.2f);
        // Still shaking 0.25 seconds after the first kick.
        Assert.True(shake.IsShaking);
    }
}
