using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The camera behind the runner stays outside every wall: at a wall passed, a wall burst by a wrong
/// digit and a wall burst in fever the runner shows where it runs (as in the same run's shot with the
/// same camera and no wall near), and no one colour fills the view. In tall, wide and square windows,
/// played by the built-in player.
/// </summary>
public sealed class WallMomentWindowTests : IClassFixture<WallMomentWindowTests.Runs>
{
    /// <summary>A moment, the run that reaches it, the same run's shot to hold it against, where the runner
    /// stands in the view (fractions, from the top) and which of its pixels are counted.</summary>
    private sealed record View(string Run, string Reference, float Top, float Bottom, Func<Rgb, bool> Runner);

    // The runner's shoes (#FF4D6D, lit): bluer than they are green, unlike the brick, wood and orange of walls.
    private static bool Shoe(Rgb c) => c.R > 170 && c.B > c.G + 15 && c.R - c.B > 80;

    // Its limbs (#3A3A46, lit): in fever its trail is as pink as its shoes, so the dark limbs tell it.
    private static bool Limb(Rgb c) => c.Luma < 75 && c.Saturation < 0.35f;

    private static readonly Dictionary<string, View> Views = new()
    {
        ["wall-passed"] = new("misses", "run-start", 0.5f, 0.98f, Shoe),
        ["wall-burst"] = new("misses", "run-start", 0.5f, 0.98f, Shoe),
        // The fever camera is turned and lower: the runner stands higher in the view.
        ["fever-burst"] = new("fever", "fever", 0.15f, 0.6f, Limb),
    };

    public sealed class Runs : IDisposable
    {
        private readonly Dictionary<(string Size, string Run), Lazy<WindowRun>> _runs = [];

        public WindowRun For(string size, string kind)
        {
            Lazy<WindowRun> run;
            lock (_runs)
                if (!_runs.TryGetValue((size, kind), out run!))
                    _runs[(size, kind)] = run = new(() => kind == "fever"
                        // Level 4, seed 8, every wall right: fever from the fourth, and the next wall bursts in it.
                        ? WindowRun.Game(WindowRun.Until("fever", "fever-burst"), dir => RunWindowTests.StoreLevel(dir, 4),
                            ["--autoplay", "--seed", "8", "--window", size])
                        // Level 3, seed 8, some walls wrong: a pass and a burst.
                        : WindowRun.Game(WindowRun.Until("run-start", "wall-passed", "wall-burst"), dir => RunWindowTests.StoreLevel(dir, 3),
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

    [WindowTheory]
    [InlineData("540x960", "wall-passed")]
    [InlineData("540x960", "wall-burst")]
    [InlineData("1280x720", "wall-passed")]
    [InlineData("1280x720", "wall-burst")]
    [InlineData("1080x1920", "wall-passed")]
    [InlineData("1080x1920", "wall-burst")]
    [InlineData("960x960", "wall-passed")]
    [InlineData("960x960", "wall-burst")]
    [InlineData("540x960", "fever-burst")]
    [InlineData("1080x1920", "fever-burst")]
    [InlineData("1280x720", "fever-burst")]
    [InlineData("960x960", "fever-burst")]
    public void At_a_wall_the_runner_shows_and_no_wall_fills_the_view(string size, string moment)
    {
        var view = Views[moment];
        var run = _runs.For(size, view.Run);
        run.AssertSucceeded();
        var start = run.Shot(view.Reference);
        var shot = run.Shot(moment);
        int Runner(Picture p) => p.Area(0.3f, view.Top, 0.7f, view.Bottom, step: 2).Count(px => view.Runner(px.C));
        var (before, now) = (Runner(start), Runner(shot));
        Assert.True(before > 40 && now > before / 2, $"{now} pixels of the runner in {shot}, {before} in {start}");
        var all = shot.Area(0, 0, 1, 1, step: 3).ToList();
        var most = all.GroupBy(p => (p.C.R / 32, p.C.G / 32, p.C.B / 32)).Max(g => g.Count()) / (float)all.Count;
        Assert.True(most < 0.5f, $"{most:P0} of {shot} is one colour");
    }
}
