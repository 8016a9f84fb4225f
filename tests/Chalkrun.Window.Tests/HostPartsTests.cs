using System.Numerics;
using Chalkrun.Engine.Input;
using Chalkrun.Raylib;

namespace Chalkrun.Window.Tests;

public class PointerTrackerTests
{
    /// <summary>Button states frame by frame as "pressed held released" flags (P, H, R or -), and the events expected.</summary>
    [Theory]
    [InlineData("PH- -H- -H- --R", "Down | Move | Move | Up")]
    [InlineData("P-R ---", "Down Up |")]                       // pressed and let go between two frames
    [InlineData("-H- -H- ---", "Down | Move | Up")]            // held when the window first saw it (focus came back)
    [InlineData("PH- --- ---", "Down | Up |")]                 // the release happened while the window was not looking
    [InlineData("--- --R ---", "| |")]                         // a release without a press is nothing
    public void Button_states_become_down_moves_and_up(string frames, string expected)
    {
        var tracker = new PointerTracker(0);
        var seen = new List<string>();
        var i = 0;
        foreach (var f in frames.Split(' '))
        {
            var events = new List<PointerEvent>();
            tracker.Update(f[0] == 'P', f[1] == 'H', f[2] == 'R', new Vector2(i, 2 * i), events);
            Assert.All(events, e => Assert.Equal(new Vector2(i, 2 * i), e.Position));
            seen.Add(string.Join(" ", events.Select(e => e.Kind)));
            i++;
        }
        Assert.Equal(expected, string.Join(" | ", seen).Replace("  ", " ").Trim());
    }
}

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
        Assert.Equal(before, shake.CurrentStrength);
        shake.Advance(0.2f);
        Assert.True(shake.IsShaking);
    }
}

public class FrameStatsTests
{
    [Theory]
    [InlineData(50, 3)]
    [InlineData(95, 10)]
    [InlineData(100, 10)]
    [InlineData(1, 1)]
    public void Percentiles_take_the_nearest_rank(double percent, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile([5, 1, 3, 10, 2], percent));

    [Fact]
    public void The_first_frame_and_the_interval_it_ends_are_kept_out_of_the_figures()
    {
        var stats = new FrameStats();
        stats.Add(0, double.NaN, 400);
        stats.Add(1, 400, 8);
        stats.Add(2, 16.7, 9);
        stats.Add(3, 16.6, 10);
        Assert.Equal(400, stats.FirstFrameWorkMs);
        Assert.Equal(3, stats.Frames);
        Assert.DoesNotContain("400.00", stats.Summary());
    }
}

public class ProceduralTextureTests
{
    [Theory]
    [InlineData("checker")]
    [InlineData("Stripes")]
    [InlineData("arrows")]
    public void Named_textures_are_drawn_light_on_grey(string name)
    {
        var px = ProceduralTextures.Pixels(name)!;
        var shades = Enumerable.Range(0, px.Length / 4).Select(i => px[i * 4]).Distinct().ToList();
        Assert.Contains((byte)255, shades);
        Assert.True(shades.Min() >= 120, "dark texels would darken the material colour too much");
    }

    [Fact]
    public void Arrows_point_along_plus_v()
    {
        var px = ProceduralTextures.Pixels("arrows")!;
        int Row(int col) => Enumerable.Range(0, ProceduralTextures.Size).Where(r => px[(r * ProceduralTextures.Size + col) * 4] == 255).Max();
        // Within one chevron the lit band reaches further along v in the middle than at the sides.
        Assert.True(Row(ProceduralTextures.Size / 2) > Row(ProceduralTextures.Size / 8));
    }

    [Fact]
    public void An_unknown_name_gives_no_texture() => Assert.Null(ProceduralTextures.Pixels("marble"));
}
