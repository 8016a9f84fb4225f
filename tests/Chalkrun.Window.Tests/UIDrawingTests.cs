/*
 * Checks one screenshot of a prepared UI scene, "exit", by reading colours at known points and by
 * gathering bright pixels in known areas. The rectangles and values come from the scene's layout
 * class, so the tests follow the layout when it moves. Shapes are sampled through In and compared
 * by Near, text is measured by the extent of the pixels Bright returns, and icons are reduced by
 * Mask to a coverage and a 64-bit grid. Coordinates run from the bottom left with y upwards, and
 * one canvas unit is taken as one pixel.
 */
using Chalkrun.Engine.UI;
using Chalkrun.Window.Tests.Support;
using static Chalkrun.Window.Tests.TestScenes.UILayout;

namespace Chalkrun.Window.Tests;

/// <summary>The UI over the 3D view: fills, greyed buttons, drawing order, hidden parts, text placement
/// and the named icons, on a canvas at its reference size (canvas units are pixels).</summary>
public sealed class UIDrawingTests(UIScene ui) : IClassFixture<UIScene>
{
    private Picture Exit => ui.Shot("exit");

    /// <summary>
    /// The casts cut off fractions (0.5 gives 127, not 128); the tolerance in Near absorbs that.
    /// </summary>
    private static readonly Rgb Back = new((byte)(Background.R * 255), (byte)(Background.G * 255), (byte)(Background.B * 255));

    /// <summary>The pixel at a point given as fractions of a rectangle (from its bottom left).</summary>
    private Rgb In(Rect r, float fx, float fy) => Exit.Engine(r.X + r.Width * fx, r.Y + r.Height * fy);

    /// <summary>
    /// Passes only below a distance of 40, which leaves room for blending and rounding but still
    /// separates the strong colours used here.
    /// </summary>
    private static void Near(Rgb expected, Rgb seen, string what) => Assert.True(seen.DistanceTo(expected) < 40, $"{what}: {seen}, expected {expected}");

    [WindowTheory]
    [InlineData("horizontal", 0.25f, 0.5f, true)]
    [InlineData("horizontal", 0.75f, 0.5f, false)]
    [InlineData("vertical", 0.5f, 0.12f, true)]    // fills from the bottom
    [InlineData("vertical", 0.5f, 0.75f, false)]
    [InlineData("radial", 0.75f, 0.75f, true)]     // a quarter, clockwise from twelve o'clock
    [InlineData("radial", 0.25f, 0.75f, false)]
    [InlineData("radial", 0.75f, 0.25f, false)]
    [InlineData("radial", 0.25f, 0.25f, false)]
    public void Fills_show_their_share_of_the_shape(string method, float fx, float fy, bool filled)
    {
        // A name other than the first two falls through to the radial shape.
        var (rect, color) = method switch
        {
            "horizontal" => (HorizontalFill, new Rgb(255, 0, 0)),
            "vertical" => (VerticalFill, new Rgb(0, 255, 0)),
            _ => (RadialFill, new Rgb(0, 0, 255)),
        };
        // An unfilled point must show the canvas background, so the missing share may not be drawn
        // in a dimmer colour either.
        Near(filled ? color : Back, In(rect, fx, fy), $"{method} fill at ({fx}, {fy})");
    }

    [WindowFact]
    public void A_button_that_cannot_be_pressed_is_greyed()
    {
        var disabled = In(Disabled, 0.5f, 0.5f);
        Near(new Rgb(255, 255, 255), In(Enabled, 0.5f, 0.5f), "enabled button");
        // The lower bound proves that something is still drawn there, the upper one that it is
        // clearly darker than the white, enabled button.
        Assert.InRange(disabled.Luma, Back.Luma + 30, 180);
    }

    [WindowFact]
    public void Children_draw_over_parents_and_later_siblings_over_earlier_ones()
    {
        Near(new Rgb(255, 0, 0), In(Parent, 0.5f, 0.5f), "child over its parent");
        // Fractions count from the bottom left, so (0.1, 0.9) is near the top left corner.
        Near(new Rgb(255, 255, 0), In(Parent, 0.1f, 0.9f), "parent around its child");
        Near(new Rgb(255, 0, 255), Exit.Engine(LaterSibling.X + 5, LaterSibling.Y + 20), "later sibling over the parent");
    }

    [WindowFact]
    public void Hidden_objects_and_disabled_images_are_not_drawn()
    {
        Near(Back, In(Hidden, 0.5f, 0.5f), "hidden object");
        Near(Back, In(DisabledImage, 0.5f, 0.5f), "disabled image");
    }

    [WindowFact]
    public void A_canvas_with_a_higher_sort_order_draws_on_top() =>
        Near(new Rgb(0, 255, 255), In(SortedHigh, 0.5f, 0.5f), "higher canvas over a later, lower one");

    private List<(float X, float Y, Rgb C)> Bright(float x0, float y0, float x1, float y1) =>
        Exit.EngineArea(x0, y0, x1, y1).Where(p => p.C.Luma > 200).ToList();

    [WindowFact]
    public void Text_is_placed_by_its_alignment_inside_its_rectangle()
    {
        var left = Bright(LeftText.X, LeftText.Y, LeftText.X + LeftText.Width, LeftText.Y + LeftText.Height);
        // Counted first because Min and Max throw on an empty list; missing text then fails with a
        // readable message.
        Assert.True(left.Count > 150, $"{left.Count} text pixels");
        Assert.InRange(left.Min(p => p.X), LeftText.X - 3, LeftText.X + 12);
        Assert.True(left.Max(p => p.X) < LeftText.X + LeftText.Width * 0.6f, "left-aligned text reaches the right side");

        // The strip spans x from 0 to 540, not just the rectangle, so text that sticks out
        // sideways still counts towards the middle, 270.
        var mid = Bright(0, CentredText.Y, 540, CentredText.Y + CentredText.Height);
        Assert.True(mid.Count > 150, $"{mid.Count} text pixels");
        Assert.InRange((mid.Min(p => p.X) + mid.Max(p => p.X)) / 2f, 270 - 6, 270 + 6);
        // Centred vertically too: as much ink above the middle line as below, roughly.
        var centreY = CentredText.Y + CentredText.Height / 2f;
        // Compares the midpoint between the lowest and highest bright pixel, not the amount of ink
        // on either side.
        Assert.InRange((mid.Min(p => p.Y) + mid.Max(p => p.Y)) / 2f, centreY - 8, centreY + 8);
    }

    [WindowFact]
    public void Text_too_wide_for_its_rectangle_shrinks_to_fit()
    {
        // Looks across the whole width and 10 units above and below, so that overflowing text is
        // caught instead of cropped away.
        var row = Bright(0, ShrunkText.Y - 10, 540, ShrunkText.Y + ShrunkText.Height + 10);
        Assert.True(row.Count > 100, $"{row.Count} text pixels");
        Assert.InRange(row.Min(p => p.X), ShrunkText.X - 3, ShrunkText.X + 20);
        // The text must also end within 20 units of the right edge: shrinking much further than
        // needed fails too.
        Assert.InRange(row.Max(p => p.X), ShrunkText.X + ShrunkText.Width - 20, ShrunkText.X + ShrunkText.Width + 3);
    }

    [WindowFact]
    public void A_slider_shows_its_value_as_fill_with_the_handle_at_its_end()
    {
        // Samples 40% of the way along the filled part, away from the handle at its end. The next
        // sample, at 85% of the track, needs a SliderValue low enough to keep the handle clear of
        // it.
        Near(new Rgb(255, 136, 0), Exit.Engine(Slider.X + Slider.Width * SliderValue * 0.4f, Slider.Y + Slider.Height / 2), "fill");
        Near(new Rgb(0, 0, 0), Exit.Engine(Slider.X + Slider.Width * 0.85f, Slider.Y + Slider.Height / 2), "rest of the track");
        Near(new Rgb(255, 255, 255), Exit.Engine(Slider.X + Slider.Width * SliderValue, Slider.Y + Slider.Height / 2), "handle");
    }

    [WindowFact]
    public void A_turned_element_turns_counter_clockwise_about_its_pivot_and_takes_its_children_along()
    {
        var c = TurnedBar.Center;
        var a = TurnDegrees * MathF.PI / 180f;
        // The point at distance d from the centre along the turned axis. With y upwards a positive
        // angle turns counter-clockwise, and a negative d goes to the opposite end.
        System.Numerics.Vector2 Along(float d) => c + new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
        Near(new Rgb(0, 255, 0), Exit.Engine(Along(40).X, Along(40).Y), "bar, tilted up to the right");
        Near(new Rgb(0, 255, 0), Exit.Engine(Along(-40).X, Along(-40).Y), "bar, tilted down to the left");
        Near(Back, Exit.Engine(c.X + 60, c.Y), "where the bar would lie unturned");
        var tip = Along(TurnedBar.Width / 2f - 8);
        Near(new Rgb(255, 0, 0), Exit.Engine(tip.X, tip.Y), "the child at the turned end");
    }

    public static TheoryData<int> IconIndices => new(Enumerable.Range(0, Icons.Length));

    /// <summary>Which cells of an 8 x 8 grid over the icon's box the drawing covers.</summary>
    private ulong Mask(Rect box, out float coverage)
    {
        var bright = Exit.EngineArea(box.X, box.Y, box.X + box.Width, box.Y + box.Height).Where(p => p.C.Luma > 160).ToList();
        // Pixels divided by canvas area is a true share only while one unit is one pixel.
        coverage = bright.Count / (box.Width * box.Height);
        ulong mask = 0;
        var cells = new int[64];
        // Cells are numbered column + 8 * row from the bottom left: in a box 48 wide and high, a
        // pixel at (30, 12) falls in column 5, row 2, so cell 21. The clamp keeps pixels on the
        // far edge in the last cell.
        foreach (var (x, y, _) in bright)
            cells[Math.Clamp((int)((x - box.X) / box.Width * 8), 0, 7) + 8 * Math.Clamp((int)((y - box.Y) / box.Height * 8), 0, 7)]++;
        // A 64 x 64 box has 64 pixels per cell, so a bit needs more than 25.6 of them, that is 26.
        var perCell = box.Width * box.Height / 64f;
        for (var i = 0; i < 64; i++)
            if (cells[i] > perCell * 0.4f) mask |= 1UL << i;
        return mask;
    }

    [WindowTheory]
    [MemberData(nameof(IconIndices))]
    public void Every_named_icon_is_drawn_inside_its_box(int index)
    {
        var box = IconBox(index);
        Mask(box, out var coverage);
        Assert.InRange(coverage, 0.05f, 0.85f);
        // Searches a frame 3 units wider than the box on each side and tolerates up to 9 stray
        // pixels.
        var outside = Bright(box.X - 3, box.Y - 3, box.X + box.Width + 3, box.Y + box.Height + 3).Count(p => !box.Contains(new System.Numerics.Vector2(p.X, p.Y)));
        Assert.True(outside < 10, $"{Icons[index]} spills {outside} pixels out of its box");
    }

    [WindowFact]
    public void The_icons_are_different_drawings()
    {
        var masks = Icons.Select((name, i) => (name, mask: Mask(IconBox(i), out _))).ToList();
        // Icons count as alike only when all 64 bits agree; one differing cell tells them apart.
        var same = masks.GroupBy(m => m.mask).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(m => m.name))).ToList();
        Assert.True(same.Count == 0, "drawn alike: " + string.Join("; ", same));
    }
}
