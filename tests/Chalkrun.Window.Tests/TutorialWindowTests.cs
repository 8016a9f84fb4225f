using System.Numerics;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Tweening;
using Chalkrun.Game.Tutorial;
using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The first level's lessons and the escapee in the real window, played by the built-in player: each
/// lesson's card, the hand half way along its digit with the chalk line it leaves, the tap lesson's hand
/// under the gauge, a striped escapee ahead on the track and the burst of its catch.
/// </summary>
public sealed class TutorialWindowTests : IClassFixture<TutorialWindowTests.Runs>
{
    public sealed class Runs : IDisposable
    {
        // A fresh start: the tutorial, lesson by lesson.
        // Until the flight that follows the tap lesson.
        private readonly Lazy<WindowRun> _tutorial = new(() =>
            WindowRun.Game(WindowRun.Until("tutorial-0", "tutorial-1", "tutorial-2", "tutorial-3", "flight"), "--autoplay", "--seed", "3"));
        // Level 3 with every wall right: fever on the way catches the escapee.
        private readonly Lazy<WindowRun> _escapee = new(() =>
            WindowRun.Game(WindowRun.Until("escapee", "escapee-caught"), dir => RunWindowTests.StoreLevel(dir, 3), ["--autoplay", "--seed", "8"]));

        public WindowRun Tutorial => _tutorial.Value;
        public WindowRun Escapee => _escapee.Value;

        public void Dispose()
        {
            if (_tutorial.IsValueCreated) _tutorial.Value.Dispose();
            if (_escapee.IsValueCreated) _escapee.Value.Dispose();
        }
    }

    private readonly Runs _runs;

    public TutorialWindowTests(Runs runs) => _runs = runs;

    // The hand and its lines are a pale blue ghost, unlike the player's chalk.
    private static bool HandWhite(Rgb c) => c.B > 200 && c.B - c.R > 50 && c.G > 150;

    private static bool Chalk(Rgb c) => HandWhite(c);

    private static Rgb Blend(Engine.Rendering.Color under, Engine.Rendering.Color over)
    {
        byte Mix(float a, float b) => (byte)MathF.Round((a * (1 - over.A) + b * over.A) * 255);
        return new Rgb(Mix(under.R, over.R), Mix(under.G, over.G), Mix(under.B, over.B));
    }

    /// <summary>The lesson's path as the game lays it out at 540 x 960 (where the banner's canvas is at scale 1), above the banner.</summary>
    private static Vector3[] InWindow(Vector2[] path, int width, int height) =>
        TutorialHandPaths.InWindow(path, width, height,
            TutorialHandPaths.Raise(width, height, Game.UI.HouseAdScreen.BannerHeight, TutorialScreenBuilder.HandSize));

    /// <summary>Where the hand's fingertip is when the lesson's screenshot is taken (0.45 s into its 1.5 s
    /// stroke, eased as its tween is), in engine pixels.</summary>
    private static Vector2 HandAtCapture(Vector2[] path, int width, int height)
    {
        var curve = CatmullRom.Sample(InWindow(path, width, height), 10);
        var at = curve.PointAt(Easing.Evaluate(Easing.Default, 0.45f / TutorialControl.DrawSeconds) * curve.Length);
        return new Vector2(at.X, at.Y);
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_drawing_lesson_shows_its_card_and_the_hand_half_way_along_its_digit_with_the_line_behind_it(int step)
    {
        var run = _runs.Tutorial;
        run.AssertSucceeded();
        Assert.Contains($"#TutorialControl: Lesson {step} ended on a recognized {TutorialControl.ExpectedDigit(step)}", run.Log);
        var shot = run.Shot("tutorial-" + step);
        AssertCard(shot);

        var path = TutorialHandPaths.Lessons[step].Path;
        // The hand: a white glove whose palm lies below its fingertip, wider than any line.
        var tip = HandAtCapture(path, shot.Width, shot.Height);
        // The ghost's palm about its fingertip (the path stands a little higher above a banner).
        var palm = shot.EngineArea(tip.X - 40, tip.Y - 90, tip.X + 70, tip.Y + 70).Count(p => HandWhite(p.C));
        Assert.True(palm > 700, $"{palm} white pixels of the hand's palm below {tip} in {shot}");

        // Its line: chalk from near the path's start (the first point is taken a frame into the stroke) on.
        var curve = CatmullRom.Sample(InWindow(path, shot.Width, shot.Height), 10);
        var early = curve.PointAt(0.1f * curve.Length);
        var nearStart = shot.EngineArea(early.X - 18, early.Y - 18, early.X + 18, early.Y + 18).Count(p => Chalk(p.C));
        Assert.True(nearStart > 100, $"{nearStart} chalk pixels of the line's start about {early} in {shot}");
        var line = shot.Area(0.1f, 0.55f, 0.9f, 0.9f).Count(p => Chalk(p.C));
        Assert.True(line > 2500, $"{line} chalk pixels of the hand's line in {shot}");
    }

    [WindowFact]
    public void The_tap_lesson_shows_its_card_and_the_hand_on_the_tap_spot_under_the_swinging_gauge()
    {
        var run = _runs.Tutorial;
        Assert.Contains("#TutorialControl: Lesson 3 ended on the tap", run.Log);
        var shot = run.Shot("tutorial-3");
        AssertCard(shot);
        var tip = new Vector2(0.49f * shot.Width, 0.24f * shot.Height);
        // Mid-pulse the hand is a little smaller than its own size, its palm still below the tip.
        var palm = shot.EngineArea(tip.X - 40, tip.Y - 90, tip.X + 70, tip.Y + 40).Count(p => HandWhite(p.C));
        Assert.True(palm > 700, $"{palm} white pixels of the hand's palm below the tap spot in {shot}");
        // The gauge rises with the screens clear of the banner, the hand keeps to its spot: look just above the hand.
        var gauge = shot.EngineArea(0.1f * shot.Width, tip.Y + 10, 0.9f * shot.Width, tip.Y + 140).Count(p => p.C.R > 200 && p.C.G < 110 && p.C.B < 140);
        Assert.True(gauge > 300, $"no swinging gauge above the hand in {shot}");
    }

    [DesktopFact]
    public void While_the_player_draws_over_the_ghost_its_demonstration_fades_and_leaves_the_chalk_uncovered()
    {
        const int width = 540, height = 960;
        var root = Directory.CreateTempSubdirectory("chalkrun-ghost-").FullName;
        try
        {
            using var display = new PrivateDisplay(1280, 1024);
            using var game = GameProcess.Open(display, Path.Combine(root, "data"), Path.Combine(root, "shots"), null,
                "--window", $"{width}x{height}", "--seed", "3", "--steady-frames");
            Assert.True(game.WaitForLog("#ObstacleParent: Walls:"), game.Log + game.Output);
            var window = display.GameWindow();
            Assert.NotNull(window);
            Assert.True(game.WaitForLog("Screenshot " + Path.Combine(root, "shots")), "the home screen was never shown:\n" + game.Log);
            display.Xdo("mousemove", "--window", window!, HomeScreen.PlayWords[0], HomeScreen.PlayWords[1], "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            Assert.True(game.WaitForLog("#TutorialControl: Lesson 0 shown"), game.Log);
            // The demonstration at full strength first, as the lesson's own picture shows it.
            Assert.True(game.WaitForLog("-tutorial-0.png"), game.Log);

            // The player copies the hand right over its path, as a new player does.
            var raised = game.Log.Split('\n').LastOrDefault(l => l.Contains("#TutorialControl: Lesson paths ", StringComparison.Ordinal)) is { } line
                ? float.Parse(line.Split("Lesson paths ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)
                : 0f;
            var curve = CatmullRom.Sample(TutorialHandPaths.InWindow(TutorialHandPaths.twoPath, width, height, raised), 10);
            var spots = Enumerable.Range(0, 41).Select(i => curve.PointAt(i / 40f * curve.Length)).Select(p => new Vector2(p.X, height - p.Y)).ToArray();
            game.Draw(display, window!, [spots]);
            Assert.True(game.WaitForLog("-drawing.png"), game.Log);
            Assert.Equal(0, game.Close());

            var demonstration = game.Shot("tutorial-0");
            var drawing = game.Shot("drawing");
            // The road under the lesson's card, where the hand and its line are.
            int Ghost(Picture shot) => shot.Area(0.1f, 0.52f, 0.9f, 0.95f, step: 2).Count(p => HandWhite(p.C));
            var (before, during) = (Ghost(demonstration), Ghost(drawing));
            Assert.True(before > 1000 && during < before / 4, $"{before} ghost pixels in {demonstration}, {during} while the player draws in {drawing}");

            // Where the player's stroke has gone by the capture (its 14th point), its own chalk shows on top: a
            // neutral white line with a dark rim, with none of the ghost's pale blue over it.
            static bool NeutralWhite(Rgb c) => c.Luma > 195 && c.Saturation < 0.1f && c.B <= c.R + 16;
            static bool Near(Picture shot, Vector2 s, int reach, Func<Rgb, bool> rule) =>
                Enumerable.Range(-reach, 2 * reach + 1).Any(dx => Enumerable.Range(-reach, 2 * reach + 1).Any(dy => rule(shot[(int)s.X + dx, (int)s.Y + dy])));
            // (The ghost's line begins a little along the path, and the 14th point is about the 14th spot.)
            var drawn = spots[3..13];
            var bare = drawn.Where(s => !(Near(drawing, s, 2, NeutralWhite) && Near(drawing, s, 15, c => c.Luma < 90) && !Near(drawing, s, 1, HandWhite))).ToList();
            var chalk = drawn.Length - bare.Count;
            Assert.True(chalk >= drawn.Length - 1, $"{chalk} of {drawn.Length} spots of the player's stroke show its chalk uncovered in {drawing} (not at {string.Join(", ", bare.Select(b => $"{b.X:F0},{b.Y:F0} {drawing[(int)b.X, (int)b.Y]}"))})");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("CHALKRUN_KEEP_TEST_SHOTS") is not { Length: > 0 })
                try { Directory.Delete(root, true); }
                catch (IOException) { }
        }
    }

    /// <summary>The lesson's card: a white band across the middle with dark words on it.</summary>
    private static void AssertCard(Picture shot)
    {
        var band = shot.Area(0.12f, 0.39f, 0.88f, 0.48f, step: 2).ToList();
        var white = band.Count(p => p.C.Luma > 215 && p.C.Saturation < 0.1f);
        var ink = band.Count(p => p.C.Luma < 90);
        Assert.True(white > band.Count * 0.6, $"{white} of {band.Count} card pixels are white in {shot}");
        Assert.True(ink > band.Count / 40 && ink < band.Count / 3, $"{ink} of {band.Count} card pixels are words in {shot}");
    }

    [WindowFact]
    public void A_striped_escapee_runs_ahead_on_the_track_and_bursts_in_gold_when_caught()
    {
        var run = _runs.Escapee;
        run.AssertSucceeded();
        Assert.Contains("#EscapeeControl: The escapee runs", run.Log);
        Assert.Contains("#CharacterControl: Escapee caught: 10 coins", run.Log);

        // Ahead of the runner: dark bands meeting white ones, the escapee's stripes.
        var ahead = run.Shot("escapee");
        // Dark bands are near black; the white ones, on round strokes, shade down to mid grey.
        static int Band(Rgb c) => c.Luma < 60 && c.Saturation < 0.45f ? 1 : c.Luma > 110 && c.Saturation < 0.15f ? 2 : 0;
        var meetings = 0;
        for (var y = (int)(0.12f * ahead.Height); y < 0.55f * ahead.Height; y++)
            for (var x = (int)(0.15f * ahead.Width); x < 0.85f * ahead.Width; x++)
            {
                var here = Band(ahead[x, y]);
                if (here == 0) continue;
                if (Band(ahead[x + 1, y]) is var right and not 0 && right != here) meetings++;
                if (Band(ahead[x, y + 1]) is var below and not 0 && below != here) meetings++;
            }
        Assert.True(meetings >= 600, $"{meetings} meetings of dark and white stripes ahead in {ahead}");

        // The catch: a burst of gold thrown up around where the escapee was, over the road and into the sky.
        var caught = run.Shot("escapee-caught");
        static bool Gold(Rgb c) => c.R > 215 && c.G > 170 && c.R - c.B > 45;
        var gold = caught.Area(0.1f, 0.14f, 0.9f, 0.5f, step: 2).Count(p => Gold(p.C));
        var before = ahead.Area(0.1f, 0.14f, 0.9f, 0.5f, step: 2).Count(p => Gold(p.C));
        Assert.True(gold > 1700 && gold > before + 1200, $"{gold} gold pixels of the catch's burst in {caught}, {before} before it in {ahead}");
    }
}
