using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The run's moments as a player sees them in the real window, played by the built-in player on level 2:
/// a wall passed with the runner in sight, the finish gauge with its labelled zones and dark needle and
/// the word that answers its stop, the five-fold count-up once the clip is closed, and the end screen
/// with the runner cheering below its card.
/// </summary>
public sealed class PolishWindowTests : IClassFixture<PolishWindowTests.Runs>
{
    public sealed class Runs : IDisposable
    {
        // Seed 4 passes every wall of level 2, reaches fever and takes the five-fold offer.
        private readonly Lazy<WindowRun> _level = new(() =>
            WindowRun.Game(WindowRun.Until("wall-passed", "gauge", "gauge-stop", "end-screen", "counting"), dir => RunWindowTests.StoreLevel(dir, 2), ["--autoplay", "--seed", "4"]));

        public WindowRun Level => _level.Value;

        public void Dispose()
        {
            if (_level.IsValueCreated) _level.Value.Dispose();
        }
    }

    private readonly Runs _runs;

    public PolishWindowTests(Runs runs) => _runs = runs;

    /// <summary>The share of an area taken by its most common colour (channels in steps of 32).</summary>
    private static float FlattestShare(Picture shot, float left, float top, float right, float bottom)
    {
        var area = shot.Area(left, top, right, bottom, step: 3).ToList();
        var most = area.GroupBy(p => (p.C.R / 32, p.C.G / 32, p.C.B / 32)).Max(g => g.Count());
        return most / (float)area.Count;
    }

    [WindowFact]
    public void A_passed_wall_never_fills_the_view_and_the_runner_stays_in_sight()
    {
        var run = _runs.Level;
        run.AssertSucceeded();
        Assert.Contains("#ObstacleControl: Wall passed with", run.Log);
        var shot = run.Shot("wall-passed");
        // Where the runner runs: the runner and its shadow on the road, no one flat wall (the passed wall fades
        // away, so the road's plain white may take two thirds of it).
        var flat = FlattestShare(shot, 0.25f, 0.45f, 0.75f, 0.9f);
        Assert.True(flat < 0.8f, $"{flat:P0} of the runner's place is one colour in {shot}");
        // The runner's dark legs and arms below the middle.
        var limbs = shot.Area(0.25f, 0.55f, 0.75f, 0.92f, step: 2).Count(p => p.C.Luma < 70);
        Assert.True(limbs > 150, $"{limbs} dark pixels of the runner's limbs in {shot}");
    }

    [WindowFact]
    public void The_gauge_shows_labelled_zones_and_a_dark_needle_and_goes_at_once_with_its_answer()
    {
        var run = _runs.Level;
        run.AssertSucceeded();
        Assert.Matches(@"#CharacterControl: Gauge stopped: (PERFECT!|GOOD|OK)", run.Log);
        var shot = run.Shot("gauge");
        // The band of the gauge (its middle at 0.3 of the height from the bottom).
        var band = shot.Area(0.12f, 0.66f, 0.88f, 0.74f, step: 1).ToList();
        var green = band.Count(p => p.C.G > 180 && p.C.R < 120 && p.C.B > 110 && p.C.B < 190);
        var orange = band.Count(p => p.C.R > 230 && p.C.G is > 150 and < 200 && p.C.B < 80);
        var red = band.Count(p => p.C.R > 230 && p.C.G < 110 && p.C.B is > 80 and < 140);
        Assert.True(green > 500 && orange > 500 && red > 300, $"zones green {green}, orange {orange}, red {red} in {shot}");
        // Dark ink: the zones' labels and the needle, over the bright zones.
        var ink = band.Count(p => p.C.Luma < 70 && p.C.B > p.C.R);
        Assert.True(ink > 600, $"{ink} dark pixels of labels and needle in {shot}");

        // At the stop the gauge is gone and its word stands where it was.
        var stop = run.Shot("gauge-stop");
        // (The word takes one zone colour; the gauge showed all three side by side.)
        var after = stop.Area(0.12f, 0.66f, 0.88f, 0.74f, step: 2).ToList();
        int[] left =
        [
            after.Count(p => p.C.G > 180 && p.C.R < 120 && p.C.B > 110 && p.C.B < 190),
            after.Count(p => p.C.R > 230 && p.C.G is > 150 and < 200 && p.C.B < 80),
            after.Count(p => p.C.R > 230 && p.C.G < 110 && p.C.B is > 80 and < 140),
        ];
        Assert.True(left.Order().Take(2).All(n => n < 100), $"zones still up after the stop ({string.Join(", ", left)}) in {stop}");
    }

    [WindowFact]
    public void The_five_fold_count_up_plays_after_the_clip_is_closed()
    {
        using var run = WindowRun.Scene("five-fold-clip", 600);
        run.AssertSucceeded();
        var log = run.Log;
        var closed = log.IndexOf("#ManagerAds: OnRewardedVideoClosedEvent received", StringComparison.Ordinal);
        var counting = log.IndexOf("#CharacterControl: Five-fold count-up from 30 to 150", StringComparison.Ordinal);
        Assert.True(closed >= 0 && counting > closed, "the count-up did not wait for the clip to close");
        // Behind the clip, just before it closes, the gained coins still read what the level paid.
        Assert.Contains("clip-closed", string.Join(" ", run.ShotNames));
        // Seen mid-way, on the end screen itself: its title's white, no ad over it.
        var shot = run.Shot("counting");
        var white = shot.Area(0.1f, 0.08f, 0.9f, 0.15f, step: 2).Count(p => p.C.Luma > 235);
        Assert.True(white > 300, $"no end-screen title over the count-up in {shot}");
        Assert.Contains("next", string.Join(" ", run.ShotNames));
    }

    [WindowFact]
    public void The_end_screen_shows_the_runner_below_its_card()
    {
        var run = _runs.Level;
        run.AssertSucceeded();
        var shot = run.Shot("end-screen");
        // Below the buttons: the runner's dark limbs and eyes in the middle of the bottom band.
        var dark = shot.Area(0.3f, 0.74f, 0.7f, 0.97f, step: 2).Count(p => p.C.Luma < 70);
        Assert.True(dark > 60, $"{dark} dark pixels of the runner below the card in {shot}");
        var flat = FlattestShare(shot, 0.3f, 0.74f, 0.7f, 0.97f);
        Assert.True(flat < 0.6f, $"{flat:P0} of the runner's place is one colour in {shot}");
    }
}
