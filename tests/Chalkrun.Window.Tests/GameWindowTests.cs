using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>The real game in a real window, checked as a person glancing at it would: a picture with
/// a sky at the top, something drawn in the middle, bright readable text in the upper part and a
/// button lower down. The checks leave room for the scene to change.</summary>
public sealed class GameWindowTests : IClassFixture<GameWindowTests.GameRun>
{
    public sealed class GameRun : IDisposable
    {
        // Until the home screen has settled: the last screenshot is the frame after it.
        private readonly Lazy<WindowRun> _run = new(() => WindowRun.Game(WindowRun.Until("home")));
        public WindowRun Run => _run.Value;
        public void Dispose()
        {
            if (_run.IsValueCreated) _run.Value.Dispose();
        }
    }

    private readonly GameRun _game;

    public GameWindowTests(GameRun game) => _game = game;

    private Picture Exit => _game.Run.Shot("exit");

    [WindowFact]
    public void The_game_opens_a_portrait_window_and_stops_at_the_moment_asked_for_with_a_last_screenshot()
    {
        _game.Run.AssertSucceeded();
        Assert.Equal((540, 960), (Exit.Width, Exit.Height));
        Assert.DoesNotContain("Raylib: ", _game.Run.Output.Split('\n').Where(l => l.StartsWith("Error", StringComparison.Ordinal)));
    }

    [WindowFact]
    public void The_picture_is_not_one_flat_colour()
    {
        var colours = Exit.Area(0, 0, 1, 1, step: 3).Select(p => (p.C.R >> 4, p.C.G >> 4, p.C.B >> 4)).Distinct().Count();
        Assert.True(colours > 40, $"{colours} colours in {Exit}");
    }

    [WindowFact]
    public void A_smooth_sky_fills_the_top_between_the_top_row_and_the_title()
    {
        // The top row holds the +100 between the switches and the coins: the sky shows under it, above the title.
        var band = Exit.Area(0.3f, 0.085f, 0.7f, 0.12f).ToList();
        var smooth = band.Count(p => p.C.DistanceTo(Exit[p.X + 1, p.Y]) < 12 && p.C.DistanceTo(Exit[p.X, p.Y + 1]) < 12);
        Assert.True(smooth > band.Count * 0.9, $"only {smooth} of {band.Count} top pixels are smooth");
        var mean = band.Average(p => p.C.Luma);
        Assert.InRange(mean, 60, 250);
    }

    [WindowFact]
    public void Something_is_drawn_in_the_middle()
    {
        var middle = Exit.Area(0.15f, 0.35f, 0.85f, 0.6f, step: 2).ToList();
        var median = middle.Select(p => p.C).OrderBy(c => c.Luma).ElementAt(middle.Count / 2);
        var different = middle.Count(p => p.C.DistanceTo(median) > 90);
        Assert.True(different > middle.Count / 20, $"{different} of {middle.Count} middle pixels stand out from {median}");
    }

    [WindowFact]
    public void Bright_text_with_a_dark_rim_stands_in_the_upper_part()
    {
        var upper = Exit.Area(0.05f, 0.05f, 0.95f, 0.3f).Where(p => p.C is { R: > 235, G: > 235, B: > 235 }).ToList();
        Assert.True(upper.Count > 400, $"{upper.Count} near-white pixels in the upper part");
        // Letters, not a white patch: most of that white has darker pixels close by.
        var rimmed = upper.Count(p =>
            Enumerable.Range(-3, 7).Any(d => Exit[p.X + d, p.Y].Luma < p.C.Luma - 90 || Exit[p.X, p.Y + d].Luma < p.C.Luma - 90));
        Assert.True(rimmed > upper.Count / 3, $"{rimmed} of {upper.Count} white pixels have a contrasting rim");
    }

    [WindowFact]
    public void A_strongly_coloured_button_sits_lower_down()
    {
        var lower = Exit.Area(0.1f, 0.6f, 0.9f, 0.95f, step: 2).ToList();
        var saturated = lower.Count(p => p.C.Saturation > 0.55f && p.C.Luma > 60);
        Assert.True(saturated > lower.Count / 25, $"{saturated} of {lower.Count} lower pixels are strongly coloured");
    }

    [WindowFact]
    public void The_first_frame_shows_the_curtain_not_an_empty_world()
    {
        using var run = WindowRun.Game(frames: 1);
        run.AssertSucceeded();
        var first = run.Shot("exit");
        var curtain = new Rgb(0x2F, 0x4A, 0x3A);
        var pixels = first.Area(0, 0, 1, 1, step: 4).ToList();
        var covered = pixels.Count(p => p.C.DistanceTo(curtain) < 12);
        Assert.True(covered > pixels.Count * 0.85, $"{covered} of {pixels.Count} pixels are the curtain's colour");
        // Its title is written on it.
        Assert.Contains(first.Area(0.2f, 0.4f, 0.8f, 0.5f, step: 2), p => p.C is { R: > 240, G: > 240, B: > 240 });
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_instead_of_crashing()
    {
        using var run = WindowRun.GameWithoutDisplay(frames: 5);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("DISPLAY is not set", run.Output);
    }
}
