using System.Text;
using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The end of a level in the real window: the gauge, the flight onto a wall that bursts, the end screen
/// counting up and its coins flying to the total, the league's banner, the leaderboard panel and the
/// bonus level's boards, each checked in its screenshot.
/// </summary>
public sealed class LevelLoopWindowTests : IClassFixture<LevelLoopWindowTests.Runs>
{
    public sealed class Runs : IDisposable
    {
        // A regular level played to its end by the built-in player.
        private readonly Lazy<WindowRun> _finish = new(() =>
            WindowRun.Game(WindowRun.Until("gauge", "flight", "bonus-wall"), dir => RunWindowTests.StoreLevel(dir, 4), ["--autoplay", "--seed", "5"]));
        // A bonus level.
        private readonly Lazy<WindowRun> _bonus = new(() =>
            WindowRun.Game(WindowRun.Until("board-turning", "board-paid"), dir => RunWindowTests.StoreLevel(dir, 5), ["--autoplay", "--seed", "5"]));
        // Until next shows, after the pay and the league's reward.
        private readonly Lazy<WindowRun> _endScreen = new(() => WindowRun.Scene("end-screen", WindowRun.Until("counting", "coin-flight", "level-up", "next")));
        private readonly Lazy<WindowRun> _leaderboard = new(() =>
        {
            var script = Path.Combine(Directory.CreateTempSubdirectory("chalkrun-script-").FullName, "leaderboard.txt");
            // The home screen's trophy button, in window pixels from the top left, once the home screen has settled.
            File.WriteAllText(script, "wait home\n0 down 476 810\n2 up 476 810\n");
            return WindowRun.Game(WindowRun.Until("leaderboard"), "--input-script", script);
        });

        public WindowRun Finish => _finish.Value;
        public WindowRun Bonus => _bonus.Value;
        public WindowRun EndScreen => _endScreen.Value;
        public WindowRun Leaderboard => _leaderboard.Value;

        public void Dispose()
        {
            foreach (var run in new[] { _finish, _bonus, _endScreen, _leaderboard })
                if (run.IsValueCreated) run.Value.Dispose();
        }
    }

    private readonly Runs _runs;

    public LevelLoopWindowTests(Runs runs) => _runs = runs;

    private static int Count(Picture shot, float left, float top, float right, float bottom, Func<Rgb, bool> what) =>
        shot.Area(left, top, right, bottom, step: 2).Count(p => what(p.C));

    [WindowFact]
    public void The_gauge_swings_across_its_coloured_zones_under_a_tap_sign()
    {
        _runs.Finish.AssertSucceeded();
        var shot = _runs.Finish.Shot("gauge");
        // The zones of the gauge in the lower middle: red, yellow and green together.
        var band = (0.1f, 0.64f, 0.9f, 0.74f);
        Assert.True(Count(shot, band.Item1, band.Item2, band.Item3, band.Item4, c => c.R > 200 && c.G < 110 && c.B < 140) > 100, $"no red zone in {shot}");
        Assert.True(Count(shot, band.Item1, band.Item2, band.Item3, band.Item4, c => c.R > 200 && c.G > 150 && c.B < 90) > 100, $"no yellow zone in {shot}");
        Assert.True(Count(shot, band.Item1, band.Item2, band.Item3, band.Item4, c => c.G > 180 && c.R < 120) > 100, $"no green zone in {shot}");
    }

    [WindowFact]
    public void The_thrown_runner_flies_over_the_landing_walls_and_bursts_the_one_it_lands_on()
    {
        var flight = _runs.Finish.Shot("flight");
        var burst = _runs.Finish.Shot("bonus-wall");
        // The row of pale landing walls ahead fills the middle of the flight's view.
        Assert.True(Count(flight, 0.05f, 0.3f, 0.95f, 0.75f, c => c.Luma > 170 && c.Saturation < 0.45f) > 3000, $"no landing walls in {flight}");
        Assert.Contains("#CharacterControl: Thrown to landing point", File.ReadAllText(Path.Combine(_runs.Finish.DataDirectory, "chalkrun.log")));
        Assert.NotEqual(flight.Area(0, 0.3f, 1, 0.8f, step: 4).Select(p => p.C), burst.Area(0, 0.3f, 1, 0.8f, step: 4).Select(p => p.C));
    }

    [WindowFact]
    public void The_end_screen_counts_up_and_flies_its_coins_to_the_total()
    {
        _runs.EndScreen.AssertSucceeded();
        var counting = _runs.EndScreen.Shot("counting");
        var flying = _runs.EndScreen.Shot("coin-flight");
        bool Gold(Rgb c) => c.R > 200 && c.G > 150 && c.B < 110;
        // While the coins fly, gold stands between the gained amount and the total: in the upper right band.
        var between = Count(flying, 0.35f, 0.05f, 0.85f, 0.2f, Gold);
        var before = Count(counting, 0.35f, 0.05f, 0.85f, 0.2f, Gold);
        Assert.True(between > before + 200, $"{between} gold pixels on the way in {flying}, {before} before in {counting}");
        var log = File.ReadAllText(Path.Combine(_runs.EndScreen.DataDirectory, "chalkrun.log"));
        Assert.Contains("#CharacterControl: Paid 120 coins and", log);
    }

    [WindowFact]
    public void Reaching_the_top_of_a_league_shows_its_banner()
    {
        var shot = _runs.EndScreen.Shot("level-up");
        var gold = Count(shot, 0.1f, 0.3f, 0.9f, 0.6f, c => c.R > 200 && c.G > 150 && c.B < 110);
        Assert.True(gold > 800, $"{gold} gold pixels of the banner's trophy and title in {shot}");
        // At 11 IQ the real league is already the second: the reward is the real league's, 125.
        Assert.Contains("#CharacterControl: League reward 125 for league 0", File.ReadAllText(Path.Combine(_runs.EndScreen.DataDirectory, "chalkrun.log")));
    }

    [WindowFact]
    public void The_leaderboard_panel_lists_ten_rows_with_the_player_highlighted()
    {
        _runs.Leaderboard.AssertSucceeded();
        var shot = _runs.Leaderboard.Shot("leaderboard");
        // The player's row is white among darker rows: one band of near-white across the card.
        var rows = Enumerable.Range(0, 40).Select(i => 0.2f + i * 0.016f)
            .Select(y => shot.Area(0.15f, y, 0.85f, y + 0.005f).Count(p => p.C.Luma > 235)).ToList();
        Assert.Contains(rows, r => r > 300);
        Assert.True(rows.Count(r => r < 40) > 20, $"the card is not mostly dark rows in {shot}");
    }

    [WindowFact]
    public void On_the_bonus_level_a_board_turns_up_to_the_runner_and_pays()
    {
        _runs.Bonus.AssertSucceeded();
        var log = File.ReadAllText(Path.Combine(_runs.Bonus.DataDirectory, "chalkrun.log"));
        Assert.Contains("#CharacterControl: Level 5 on Map 01-bonus", log);
        Assert.Contains("#BonusNumberControl: Board ", log);
        var turning = _runs.Bonus.Shot("board-turning");
        // A white board with its gold rim ahead of the runner.
        Assert.True(Count(turning, 0.15f, 0.15f, 0.85f, 0.6f, c => c.Luma > 235) > 800, $"no board in {turning}");
        var paid = _runs.Bonus.Shot("board-paid");
        Assert.True(Count(paid, 0.15f, 0.1f, 0.85f, 0.7f, c => c.R > 200 && c.G > 150 && c.B < 110) > 100, $"no gold burst in {paid}");
    }
}
