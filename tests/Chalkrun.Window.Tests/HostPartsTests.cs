/*
 * Checks the parts that sit between the game and its window: pointer events, screen shake, frame
 * figures, generated textures, window placement, the text distance field and the icon. The test
 * classes stand alone and share no state with each other. Pointer tests write input and expected
 * events as short strings, one group per frame or poll, and compare the joined result. The
 * placement tests that touch the disk work in temporary places and delete them in a finally block,
 * and the icon test frees its native image the same way.
 */
using System.Numerics;
using Chalkrun.Engine.Input;
using Chalkrun.Raylib.Input;
using Chalkrun.Raylib.Rendering;
using Chalkrun.Raylib.Text;
using Chalkrun.Raylib.Window;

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
        // One tracker lives through all frames of a case, because a Move or a late Up depends on
        // what the frame before left held.
        var tracker = new PointerTracker(0);
        var seen = new List<string>();
        var i = 0;
        foreach (var f in frames.Split(' '))
        {
            var events = new List<PointerEvent>();
            // The position differs in every frame, so an event carrying the position of an earlier
            // frame fails the check below.
            tracker.Update(f[0] == 'P', f[1] == 'H', f[2] == 'R', new Vector2(i, 2 * i), events);
            Assert.All(events, e => Assert.Equal(new Vector2(i, 2 * i), e.Position));
            seen.Add(string.Join(" ", events.Select(e => e.Kind)));
            i++;
        }
        // A frame without events adds an empty string, which leaves two spaces in a row. Three
        // empty frames join to " |  | ", which becomes "| |" once the spaces are collapsed and the
        // ends trimmed.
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
        // Sixty steps of 1/60 s make one second, by which time the shake from a 200 kick must be
        // over. The peak is taken over the whole second, so it does not matter on which frame it
        // falls.
        for (var t = 0; t < 60; t++) peak = MathF.Max(peak, shake.Advance(1f / 60f).Length());
        Assert.InRange(peak, 1f, ScreenShake.StrengthFor(200) * 1.5f);
        Assert.False(shake.IsShaking);
        // Once settled the offset is exactly zero, not merely small, so the picture comes back to
        // its place.
        Assert.Equal(Vector2.Zero, shake.Advance(1f / 60f));
    }

    [Fact]
    public void A_short_pulse_during_a_long_shake_does_not_cut_it_short()
    {
        var shake = new ScreenShake();
        shake.Kick(400);
        shake.Advance(0.05f);
        var before = shake.CurrentStrength;
        // The weaker kick must leave the current strength exactly as it was, neither replacing it
        // nor adding to it.
        shake.Kick(20);
        Assert.Equal(before, shake.CurrentStrength);
        // This makes 0.25 s since the 400 kick, and the shake must still be running although a
        // short pulse came in between.
        shake.Advance(0.2f);
        Assert.True(shake.IsShaking);
    }
}

public class FrameStatsTests
{
    /// <summary>
    /// The five samples sort to 1, 2, 3, 5, 10. 50 % of 5 is 2.5, rounded up to rank 3, which holds
    /// 3; 95 % gives 4.75, so rank 5 and 10; 1 % gives 0.05, so rank 1 and 1.
    /// </summary>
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
        // Four frames go in and three are counted. The 400 ms appears twice, as the work of frame
        // 0 and as the interval of frame 1, and the summary must show neither.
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
        // Texels take four bytes each, so stepping by four reads the first channel of every texel.
        var shades = Enumerable.Range(0, px.Length / 4).Select(i => px[i * 4]).Distinct().ToList();
        Assert.Contains((byte)255, shades);
        Assert.True(shades.Min() >= 120, "dark texels would darken the material colour too much");
    }

    [Fact]
    public void Arrows_point_along_plus_v()
    {
        var px = ProceduralTextures.Pixels("arrows")!;
        // Gives the last row in a column whose texel is full white, with rows counting along v.
        // Max throws on an empty sequence, so a column without any white fails the test too.
        int Row(int col) => Enumerable.Range(0, ProceduralTextures.Size).Where(r => px[(r * ProceduralTextures.Size + col) * 4] == 255).Max();
        // Within one chevron the lit band reaches further along v in the middle than at the sides.
        Assert.True(Row(ProceduralTextures.Size / 2) > Row(ProceduralTextures.Size / 8));
    }

    [Fact]
    public void An_unknown_name_gives_no_texture() => Assert.Null(ProceduralTextures.Pixels("marble"));
}

/// <summary>
/// Covers the tracker's other way in, where each press and release is passed to Edge as it happened
/// and Held then closes the poll with the button's state.
/// </summary>
public class PointerEdgeTests
{
    /// <summary>Presses (D) and releases (U) as they happened, a poll at each space, and whether the
    /// button is found held at the end of each poll (H) or not (-).</summary>
    [Theory]
    [InlineData("DU-", "Down Up")]                        // a click inside one poll still counts
    [InlineData("DUDU-", "Down Up Down Up")]              // two of them
    [InlineData("DH H U-", "Down Move | Move | Up")]      // an ordinary press, hold and release
    [InlineData("DH -", "Down Move | Up")]                // the release was never seen: the next poll ends it
    [InlineData("U- -", "|")]                             // a release without a press is nothing
    public void Every_press_and_release_becomes_an_event_in_order(string polls, string expected)
    {
        var tracker = new PointerTracker(0);
        var seen = new List<string>();
        foreach (var poll in polls.Split(' '))
        {
            var events = new List<PointerEvent>();
            // All characters but the last are edges, and the last is the held state. "DH" thus
            // calls Edge(true) and then Held(true), giving Down and Move, while "DU-" gives Down
            // and Up with no Move.
            foreach (var c in poll[..^1]) tracker.Edge(c == 'D', Vector2.One, events);
            tracker.Held(poll[^1] == 'H', Vector2.One, events);
            seen.Add(string.Join(" ", events.Select(e => e.Kind)));
        }
        Assert.Equal(expected, string.Join(" | ", seen).Trim());
    }
}

public class WindowPlacementTests
{
    private static readonly MonitorArea Main = new(0, 0, 1920, 1080);
    /// <summary>
    /// Begins at x 1920, where Main ends, so a remembered x of 2000 lies on this screen and on none
    /// when only Main is left.
    /// </summary>
    private static readonly MonitorArea Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// Each row holds the reason, the remembered placement, the size asked for, the monitors and
    /// the expected result. Centring halves what is left over: (1920 - 540) / 2 = 690 and (1080 -
    /// 960) / 2 = 60. The 4000 x 2000 request is scaled by 0.456 to 1824 x 912, which is 95 % of
    /// the screen's width. The window hanging off the right edge moves to 1920 - 540 = 1380.
    /// </summary>
    public static TheoryData<string, WindowPlacement?, (int, int)?, MonitorArea[], WindowPlacement> Cases => new()
    {
        { "first start: the default size, centred", null, null, [Main], new(690, 60, 540, 960, false) },
        { "remembered, on its screen", new(100, 50, 800, 600, false), null, [Main, Right], new(100, 50, 800, 600, false) },
        { "remembered on the second screen", new(2000, 100, 600, 800, true), null, [Main, Right], new(2000, 100, 600, 800, true) },
        { "its screen is gone: centred on the first", new(2000, 100, 600, 800, false), null, [Main], new(660, 140, 600, 800, false) },
        { "asked for: that size, in a window", new(100, 50, 800, 600, true), (1280, 720), [Main], new(100, 50, 1280, 720, false) },
        { "larger than the screen: shrunk, same shape", null, (4000, 2000), [Main], new(48, 84, 1824, 912, false) },
        { "zero: the default size", null, (0, 0), [Main], new(690, 60, 540, 960, false) },
        { "negative: the default size", null, (-800, 600), [Main], new(690, 60, 540, 960, false) },
        { "tiny: the minimum size", null, (100, 50), [Main], new(780, 360, 360, 360, false) },
        { "partly off the right edge: pulled back on", new(1500, 50, 540, 960, false), null, [Main], new(1380, 50, 540, 960, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_on_a_screen_at_a_sane_size(string why, WindowPlacement? remembered, (int, int)? asked, MonitorArea[] monitors,
        WindowPlacement expected)
    {
        // The reason serves as the failure message, so a failing row names its rule.
        Assert.True(expected == WindowPlacement.Choose(remembered, asked, monitors, out _), why);
    }

    [Fact]
    public void A_size_that_cannot_be_used_is_said_in_one_note()
    {
        // The out parameter carries the note: one text for a size that is no size, another for one
        // too large, and null when the request is used as it stands.
        WindowPlacement.Choose(null, (0, 0), [Main], out var zero);
        WindowPlacement.Choose(null, (4000, 2000), [Main], out var big);
        WindowPlacement.Choose(null, (800, 600), [Main], out var fine);
        Assert.Contains("cannot be opened", zero);
        Assert.Contains("does not fit", big);
        Assert.Null(fine);
    }

    [Theory]
    [InlineData("{\"x\": 5, \"y\": 6, \"width\": 700, \"height\": 500, \"fullScreen\": true}", true)]
    [InlineData("{\"x\": 5, \"y\": 6, \"width\": 0, \"height\": 500}", false)]
    [InlineData("{\"x\": 5, \"wid", false)]
    [InlineData("[1, 2, 3]", false)]
    [InlineData("", false)]
    [InlineData("{\"width\": \"wide\", \"height\": 500}", false)]
    public void A_damaged_settings_file_reads_as_none_with_the_reason(string text, bool readable)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, text);
            var placement = WindowPlacement.Load(path, out var problem);
            Assert.Equal(readable, placement is not null);
            // Exactly one of the two comes back: a placement, or the problem that prevented it.
            Assert.Equal(readable, problem is null);
            if (readable) Assert.Equal(new WindowPlacement(5, 6, 700, 500, true), placement);
            // Saving over the file must work whatever it held before, damaged text included, and
            // must read back equal.
            new WindowPlacement(1, 2, 640, 480, false).Save(path);
            Assert.Equal(new WindowPlacement(1, 2, 640, 480, false), WindowPlacement.Load(path, out _));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("a link to another file")]
    [InlineData("a FIFO")]
    public async Task A_save_replaces_whatever_is_left_under_the_temporary_name(string left)
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var path = Path.Combine(dir, WindowPlacement.FileName);
            var other = Path.Combine(dir, "other.txt");
            File.WriteAllText(other, "someone else's");
            // The path with ".new" added is the name the save writes under first. With the link in
            // place, a save that wrote through it would overwrite other.txt, which is why that
            // file's text is checked afterwards.
            if (left == "a FIFO")
                System.Diagnostics.Process.Start("mkfifo", path + ".new")!.WaitForExit();
            else
                File.CreateSymbolicLink(path + ".new", other);

            // Opening a FIFO for writing waits for a reader that never comes: the guard only ends a hung test.
            await Task.Run(() => new WindowPlacement(1, 2, 640, 480, false).Save(path)).WaitAsync(TimeSpan.FromMinutes(1));

            Assert.Equal(new WindowPlacement(1, 2, 640, 480, false), WindowPlacement.Load(path, out _));
            Assert.Equal("someone else's", File.ReadAllText(other));
            Assert.False(File.Exists(path + ".new"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

public class DistanceFieldTests
{
    [Fact]
    public void A_square_has_its_edge_at_the_middle_value_rising_inside_and_falling_outside()
    {
        const int size = 40;
        var coverage = new byte[size * size];
        for (var y = 10; y < 30; y++)
        for (var x = 10; x < 30; x++)
            coverage[y * size + x] = 255;
        // Reducing by 2 turns 40 pixels into 20, and the padding of 4 field pixels on both sides
        // makes 28.
        var field = DistanceField.FromCoverage(coverage, size, size, pad: 4, reduce: 2, spread: 8f, out var w, out var h);
        Assert.Equal((28, 28), (w, h));
        // Row through the middle, in field pixels: the square spans field x 9..19 (4 padding + 5..15).
        var row = Enumerable.Range(0, w).Select(x => (int)field[(h / 2) * w + x]).ToArray();
        Assert.InRange(row[9], 128, 160);          // just inside the left edge
        Assert.InRange(row[8], 96, 127);           // just outside it
        Assert.True(row[14] > row[10], "deeper inside is higher");
        // Both pixels lie left of the edge at 9, so the field must still be falling there and not
        // have reached its lowest value by pixel 6.
        Assert.True(row[2] < row[6], "further outside is lower");
        Assert.Equal(row.Take(w / 2), row.Reverse().Take(w / 2)); // symmetric
    }
}

public class WindowIconTests
{
    /// <summary>
    /// The method is unsafe because raylib hands the colours back as a pointer to native memory,
    /// which the garbage collector does not free.
    /// </summary>
    [Fact]
    public unsafe void The_icon_is_a_framed_board_with_chalk_on_it()
    {
        var image = WindowIcon.Make();
        try
        {
            Assert.Equal((WindowIcon.Size, WindowIcon.Size), (image.Width, image.Height));
            var colors = Raylib_cs.Raylib.LoadImageColors(image);
            // ToList copies the colours at once. A lazy query would read them only in the
            // assertions, after the memory has been unloaded.
            var pixels = Enumerable.Range(0, image.Width * image.Height).Select(i => colors[i]).ToList();
            Raylib_cs.Raylib.UnloadImageColors(colors);
            Assert.Contains(pixels, c => c is { R: 47, G: 74, B: 58 });            // the board
            Assert.Contains(pixels, c => c is { R: 176, G: 112, B: 58 });          // its frame
            Assert.True(pixels.Count(c => c is { R: > 240, G: > 240, B: > 230 }) > 100, "the chalk digit");
            // Pixel 0 is a corner of the image, outside the frame, so its alpha must be zero.
            Assert.Equal(0, pixels[0].A);                                          // round the frame, see-through
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
