using System.Text.Json;
using Chalkrun.Game.Storage;
using Chalkrun.Game.World;
using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The run in the real window, played by the built-in player: the moments a player watches (a wall
/// turning green, a wall bursting, fever, a question) checked in their screenshots.
/// </summary>
public sealed class RunWindowTests : IClassFixture<RunWindowTests.Runs>
{
    public sealed class Runs : IDisposable
    {
        // Level 4, seed 8: every wall right, fever from the fourth, an answer wall on the way.
        private readonly Lazy<WindowRun> _clean = new(() => Play(4, WindowRun.Until("wall-passed", "fever", "question"), "--seed", "8"));
        // Level 3, seed 8, some walls wrong: bursts.
        private readonly Lazy<WindowRun> _misses = new(() => Play(3, WindowRun.Until("wall-burst"), "--seed", "8", "--autoplay-miss", "0.4"));

        public WindowRun Clean => _clean.Value;
        public WindowRun Misses => _misses.Value;

        private static WindowRun Play(int level, WindowRun.Moments until, params string[] extra) =>
            WindowRun.Game(until, dir => StoreLevel(dir, level), ["--autoplay", .. extra]);

        public void Dispose()
        {
            if (_clean.IsValueCreated) _clean.Value.Dispose();
            if (_misses.IsValueCreated) _misses.Value.Dispose();
        }
    }

    /// <summary>A data folder whose store already holds a level.</summary>
    public static void StoreLevel(string dataDir, int level) => HeadlessSetup.PrepareStore(dataDir, () =>
    {
        SecuredPrefs.SetInt(Global.Keys.Level, level);
        SecuredPrefs.SetInt(Global.Keys.TotalCoin, 0);
    });

    private readonly Runs _runs;

    public RunWindowTests(Runs runs) => _runs = runs;

    private static Rgb Of(Engine.Rendering.Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255));

    private static string Log(WindowRun run) => File.ReadAllText(Path.Combine(run.DataDirectory, "chalkrun.log"));

    [WindowFact]
    public void A_wall_passed_with_the_right_digit_turns_green()
    {
        _runs.Clean.AssertSucceeded();
        var shot = _runs.Clean.Shot("wall-passed");
        var all = shot.Area(0, 0, 1, 1, step: 3).ToList();
        var green = all.Count(p => Hue(p.C) is > 135 and < 175 && p.C.Saturation > 0.35f);
        // The passed wall is drawn faint between the camera and the runner, so its green shows over the runner, not over the whole view.
        Assert.True(green > all.Count / 40, $"{green} of {all.Count} pixels are the passed green in {shot}");
    }

    [WindowFact]
    public void A_wall_burst_by_a_wrong_digit_throws_its_pieces_around()
    {
        _runs.Misses.AssertSucceeded();
        var log = Log(_runs.Misses);
        var mapName = log.Split('\n').Last(l => l.Contains("#CharacterControl: Level 3 on Map ", StringComparison.Ordinal)).Split("Map ")[1].Trim();
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "maps", mapName + ".json")));
        var wall = Of(Engine.Rendering.Color.FromHex(json.RootElement.GetProperty("wallColor").GetString()!));
        var shot = _runs.Misses.Shot("wall-burst");
        bool IsWall(Rgb c) => Hue(c) is { } h && MathF.Abs(h - Hue(wall)!.Value) < 14 && c.Saturation > 0.3f;
        // Pieces on both sides and up in the air, not one standing wall.
        var left = shot.Area(0, 0.2f, 0.5f, 0.7f, step: 2).Count(p => IsWall(p.C));
        var right = shot.Area(0.5f, 0.2f, 1, 0.7f, step: 2).Count(p => IsWall(p.C));
        var high = shot.Area(0, 0.25f, 1, 0.45f, step: 2).Count(p => IsWall(p.C));
        Assert.True(left > 300 && right > 300 && high > 200, $"wall pieces left {left}, right {right}, high {high} in {shot}");
        Assert.Contains("burst:", log);
    }

    [WindowFact]
    public void Fever_turns_the_camera_and_trails_particles()
    {
        var shot = _runs.Clean.Shot("fever");
        var trail = shot.Area(0, 0.2f, 1, 0.8f, step: 2).Count(p =>
            p.C.DistanceTo(new Rgb(255, 94, 138)) < 90 || p.C.DistanceTo(new Rgb(255, 182, 39)) < 90);
        Assert.True(trail > 80, $"{trail} trail pixels in {shot}");
        Assert.Contains("#CharacterControl: Fever started", Log(_runs.Clean));
    }

    [WindowFact]
    public void A_question_on_an_answer_wall_reads_as_dark_letters_on_the_pale_wall()
    {
        var shot = _runs.Clean.Shot("question");
        AssertQuestionReads(shot);
    }

    public static void AssertQuestionReads(Picture shot)
    {
        var pale = Of(WallTemplates.QuestionColor);
        var wall = shot.Area(0.05f, 0.1f, 0.95f, 0.6f).Where(p => p.C.DistanceTo(pale) < 120 && p.C.Luma > 150).ToList();
        Assert.True(wall.Count > shot.Width * shot.Height / 25, $"no pale answer wall in {shot}");
        var (x0, x1) = (wall.Min(p => p.X), wall.Max(p => p.X));
        var (y0, y1) = (wall.Min(p => p.Y), wall.Max(p => p.Y));
        // The question's band: the upper part of the wall.
        var band = shot.Area(x0 / (float)shot.Width, y0 / (float)shot.Height, x1 / (float)shot.Width,
            (y0 + (y1 - y0) * 0.45f) / shot.Height).ToList();
        var ink = band.Where(p => p.C.Luma < 90).ToList();
        Assert.InRange(ink.Count, band.Count / 30, band.Count / 2);
        // A line of characters across the wall, not a dark patch.
        var span = ink.Max(p => p.X) - ink.Min(p => p.X);
        Assert.True(span > (x1 - x0) / 2, $"the question spans {span} of the wall's {x1 - x0} pixels in {shot}");
        var columns = ink.Select(p => p.X / 4).Distinct().Count();
        Assert.True(columns < span / 4 * 0.95, $"the ink fills every column of {shot}: no gaps between characters");
    }

    private static float? Hue(Rgb c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var d = max - min;
        if (d < 0.08f) return null;
        var h = max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        return (h * 60 + 360) % 360;
    }
}
