/*
 * Checks a single picture of a prepared 3D scene, the one taken at exit, which all the tests share
 * and none changes. Most tests turn a world position into the screen point where the camera should
 * put it, then read the colour there or count matching pixels around it. Those points have y
 * running upwards from the bottom. The sky test instead indexes the picture directly, with row 0
 * at the top.
 */
using System.Numerics;
using Chalkrun.Window.Tests.Support;
using static Chalkrun.Window.Tests.TestScenes.Layout;

namespace Chalkrun.Window.Tests;

/// <summary>The 3D view as a person would check it: things where the camera puts them, right on the
/// right, text reading forwards, lines, particles and the sky.</summary>
public sealed class SceneDrawingTests(WorldScene world) : IClassFixture<WorldScene>
{
    private Picture Exit => world.Shot("exit");

    /// <summary>
    /// Red on the right and blue on the left catch a mirrored view, and green above catches one
    /// that is upside down.
    /// </summary>
    public static TheoryData<string, float, float, float, byte, byte, byte> Cubes => new()
    {
        { "red cube on the right", RedCube.X, RedCube.Y, RedCube.Z, 255, 0, 0 },
        { "blue cube on the left", BlueCube.X, BlueCube.Y, BlueCube.Z, 0, 0, 255 },
        { "green cube above", GreenCube.X, GreenCube.Y, GreenCube.Z, 0, 255, 0 },
    };

    [WindowTheory]
    [MemberData(nameof(Cubes))]
    public void Objects_appear_where_the_camera_sees_them(string what, float x, float y, float z, byte r, byte g, byte b)
    {
        // Only the pixel at the projected centre is read, so a cube drawn slightly too large or
        // small still passes.
        var at = Expected(new Vector3(x, y, z));
        var seen = Exit.Engine(at.X, at.Y);
        Assert.True(seen.DistanceTo(new Rgb(r, g, b)) < 40, $"{what}: {seen} at {at} in {Exit}");
    }

    [WindowFact]
    public void Text_stands_upright_and_reads_forwards_from_its_anchor()
    {
        var at = Expected(TextAnchor);
        // World size times the scale at the text's depth gives the expected capital height in
        // pixels, and the limits below are fractions of it.
        var capPx = TextSize * PixelsPerMetre(TextAnchor.Z);
        var yellow = Exit.EngineArea(0, at.Y - capPx * 1.5f, Width, at.Y + capPx * 1.5f)
            .Where(p => p.C is { R: > 180, G: > 180, B: < 90 }).ToList();
        Assert.True(yellow.Count > 200, $"only {yellow.Count} text pixels in {Exit}");
        // Anchored at its left end: a mirrored text would run to the left.
        Assert.True(yellow.Count(p => p.X < at.X - 3) < yellow.Count / 50, "text reaches left of its left anchor");
        // "Lo": the capital's top stands above the small letter's.
        var xs = yellow.Select(p => p.X).Order().ToList();
        // The sorted list has one entry per pixel, so the quarters are shares of ink and not of
        // width: with 400 pixels the cuts fall at entries 100 and 300. Y runs upwards here, so the
        // largest Y is the top of a letter.
        var tallTop = yellow.Where(p => p.X <= xs[xs.Count / 4]).Max(p => p.Y);
        var smallTop = yellow.Where(p => p.X >= xs[xs.Count * 3 / 4]).Max(p => p.Y);
        Assert.True(tallTop > smallTop + capPx * 0.15f, $"L top {tallTop}, o top {smallTop}");
        Assert.InRange(yellow.Max(p => p.Y) - yellow.Min(p => p.Y), capPx * 0.8f, capPx * 1.3f);
    }

    [WindowFact]
    public void A_line_is_a_ribbon_of_its_width_between_its_points()
    {
        var from = Expected(LineFrom);
        var to = Expected(LineTo);
        // Half the 0.3 ribbon width in pixels. If it came to 10, the samples 6 away from the
        // middle must be magenta and those 16 away must not.
        var half = 0.3f / 2f * PixelsPerMetre(LineFrom.Z);
        static bool Magenta(Rgb c) => c is { R: > 200, G: < 60, B: > 200 };
        foreach (var t in new[] { 0.1f, 0.5f, 0.9f })
        {
            // Only x moves along the line while y stays at the start point's, so the two ends must
            // lie level on screen, with the start on the left.
            var x = from.X + (to.X - from.X) * t;
            Assert.True(Magenta(Exit.Engine(x, from.Y)), $"no line at x {x}");
            Assert.True(Magenta(Exit.Engine(x, from.Y + half * 0.6f)) && Magenta(Exit.Engine(x, from.Y - half * 0.6f)), "line thinner than its width");
            Assert.False(Magenta(Exit.Engine(x, from.Y + half * 1.6f)) || Magenta(Exit.Engine(x, from.Y - half * 1.6f)), "line wider than its width");
        }
        Assert.False(Magenta(Exit.Engine(from.X - 20, from.Y)) || Magenta(Exit.Engine(to.X + 20, from.Y)), "line runs past its ends");
    }

    [WindowFact]
    public void Particles_show_around_their_effect()
    {
        var at = Expected(Particles);
        var cyan = Exit.EngineArea(at.X - 40, at.Y - 40, at.X + 40, at.Y + 40).Count(p => p.C is { R: < 100, G: > 200, B: > 200 });
        Assert.True(cyan > 1000, $"{cyan} particle pixels near {at} in {Exit}");
    }

    [WindowFact]
    public void A_blob_shadow_darkens_what_is_under_it_most_at_its_centre()
    {
        var at = Expected(Shadow);
        // The shadow's radius in pixels. The rim sample lies at 0.8 of it, inside the shadow, and
        // the outside sample at 1.3.
        var r = 0.8f * PixelsPerMetre(Shadow.Z);
        var centre = Exit.Engine(at.X, at.Y).Luma;
        var rim = Exit.Engine(at.X + r * 0.8f, at.Y).Luma;
        var outside = Exit.Engine(at.X + r * 1.3f, at.Y).Luma;
        Assert.True(centre < outside * 0.6f, $"centre {centre}, outside {outside}");
        // A flat dark disc would pass the check above; requiring the rim to lie between the other
        // two proves that the shadow fades outwards.
        Assert.True(centre < rim && rim < outside, $"centre {centre}, rim {rim}, outside {outside}");
    }

    [WindowFact]
    public void The_sky_runs_from_its_top_colour_through_the_horizon_to_the_bottom()
    {
        Rgb Of(Engine.Rendering.Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255));
        // Two rows in from the edge, as is the bottom sample.
        var top = Exit[Width / 2, 2];
        var horizon = Exit[Width / 2, Height / 2];
        var bottom = Exit[Width / 2, Height - 3];
        // Looser than the two checks below: the top need only be nearer to its own colour than to
        // the horizon's.
        Assert.True(top.DistanceTo(Of(SkyTop)) < top.DistanceTo(Of(SkyHorizon)), $"top {top}");
        Assert.True(horizon.DistanceTo(Of(SkyHorizon)) < 40, $"horizon {horizon}");
        Assert.True(bottom.DistanceTo(Of(SkyBottom)) < 40, $"bottom {bottom}");
    }
}
