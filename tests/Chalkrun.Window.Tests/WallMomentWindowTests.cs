using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The camera behind the runner stays outside every wall: at a wall passed and a wall burst by a wrong
/// digit the runner shows where it runs (its pink shoes, as at the start of the run), and no one colour
/// fills the view. In a tall and a wide window, played by the built-in player.
/// </summary>
public sealed class WallMomentWindowTests : IClassFixture<WallMomentWindowTests.Runs>
{
    public sealed class Runs : IDisposable
    {
        private readonly Dictionary<string, Lazy<WindowRun>> _runs = [];

        public WindowRun For(string size)
        {
            Lazy<WindowRun> run;
            lock (_runs)
                if (!_runs.TryGetValue(size, out run!))
                    // Level 3, seed 8, some walls wrong: a pass and a burst.
                    _runs[size] = run = new(() => WindowRun.Game(WindowRun.Until("run-start", "wall-passed", "wall-burst"), dir => RunWindowTests.StoreLevel(dir, 3),
                        ["--autoplay", "--seed", "8", "--autoplay-miss", "0.4", "--window", size]));
            return run.Value;
        }

        public void Dispose()
        {
            foreach (var run in _runs.Values)
                if (run.IsValueCreated) run.Value.Dispose();
        }
    }

    private readonly Runs _runs;

    public WallMomentWindowTests(Runs runs) => _runs = runs;

    // The runner's shoes (#FF4D6D, lit): bluer than they are green, unlike the brick, wood and orange of walls.
    private static bool Shoe(Rgb c) => c.R > 170 && c.B > c.G + 15 && c.R - c.B > 80;

    // Where the runner runs, below the middle of the view.
    private static int ShoesWhereTheRunnerRuns(Picture shot) => shot.Area(0.3f, 0.5f, 0.7f, 0.98f, step: 2).Count(p => Shoe(p.C));

    [WindowTheory]
    [InlineData("540x960", "wall-passed")]
    [InlineData("540x960", "wall-burst")]
    [InlineData("1280x720", "wall-passed")]
    [InlineData("1280x720", "wall-burst")]
    public void At_a_wall_the_runner_shows_and_no_wall_fills_the_view(string size, string moment)
    {
        var run = _runs.For(size);
        run.AssertSucceeded();
        // The same camera with no wall near it.
        var start = run.Shot("run-start");
        var shot = run.Shot(moment);
        var (before, now) = (ShoesWhereTheRunnerRuns(start), ShoesWhereTheRunnerRuns(shot));
        Assert.True(before > 40 && now > before / 2, $"{now} pixels of the runner's shoes in {shot}, {before} at the start in {start}");
        var all = shot.Area(0, 0, 1, 1, step: 3).ToList();
        var most = all.GroupBy(p => (p.C.R / 32, p.C.G / 32, p.C.B / 32)).Max(g => g.Count()) / (float)all.Count;
        Assert.True(most < 0.5f, $"{most:P0} of {shot} is one colour");
    }
}
