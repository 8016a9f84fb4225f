using System.Globalization;
using System.Numerics;
using Chalkrun.Game.Recognition;
using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// Digits drawn as people draw them, with the real pointer (xdotool) in the real 540 x 960 window: a 7 in
/// one stroke (bar and diagonal, no crossbar), a 9 as a loop and a stem, and a scribbled X that is no
/// digit. The chalk turns into what was read, and the handwriting screen asks before keeping a drawing
/// that reads as another digit. Each test waits for the game's own log line of the state it checks.
/// </summary>
public sealed class ReadingWindowTests
{
    private const int Width = 540, Height = 960;

    /// <summary>Points about every <paramref name="step"/> pixels from a to b.</summary>
    private static IEnumerable<Vector2> Line(Vector2 a, Vector2 b, float step = 12f)
    {
        var n = Math.Max(1, (int)(Vector2.Distance(a, b) / step));
        for (var i = 0; i <= n; i++) yield return Vector2.Lerp(a, b, i / (float)n);
    }

    /// <summary>A 7 as most people write it: the bar, then the diagonal, in one stroke.</summary>
    public static Vector2[][] OneStrokeSeven() =>
        [[.. Line(new(185, 370), new(355, 370)), .. Line(new(355, 370), new(245, 650)).Skip(1)]];

    /// <summary>A 9 as a loop drawn from its top right round to the left and back, then its stem down.</summary>
    public static Vector2[][] LoopAndStemNine()
    {
        var (centre, r) = (new Vector2(270, 430), 65f);
        var loop = Enumerable.Range(0, 31).Select(i =>
        {
            var a = (15f + 360f * i / 30f) * MathF.PI / 180f;
            return centre + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * r;
        });
        var top = centre + new Vector2(r, 0);
        return [[.. loop, .. Line(top, new(325, 660)).Skip(1)]];
    }

    /// <summary>An X scribbled in two strokes: no digit.</summary>
    public static Vector2[][] ScribbledX() =>
        [[.. Line(new(180, 380), new(360, 640))], [.. Line(new(360, 380), new(180, 640))]];

    /// <summary>A 3 as two bumps in one stroke, which no two-stroke digit begins with.</summary>
    public static Vector2[][] OneStrokeThree()
    {
        Vector2 Arc(Vector2 centre, float r, float degrees) => centre + new Vector2(MathF.Cos(degrees * MathF.PI / 180f), -MathF.Sin(degrees * MathF.PI / 180f)) * r;
        return [[.. Enumerable.Range(0, 17).Select(i => Arc(new(270, 430), 62f, 150 - 15 * i)),
            .. Enumerable.Range(0, 20).Select(i => Arc(new(270, 565), 75f, 75 - 15 * i))]];
    }

    /// <summary>A 4 as an L, then its stem: its first stroke could still become a 4.</summary>
    public static Vector2[][] TwoStrokeFour() =>
        [[.. Line(new(230, 400), new(195, 580)), .. Line(new(195, 580), new(345, 580)).Skip(1)], [.. Line(new(305, 450), new(305, 690))]];

    private static Vector2[][] Shape(string name) => name switch
    {
        "seven" => OneStrokeSeven(),
        "nine" => LoopAndStemNine(),
        "three" => OneStrokeThree(),
        "four" => TwoStrokeFour(),
        _ => ScribbledX(),
    };

    private static string Num(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static string Temp(string name) => Directory.CreateTempSubdirectory($"chalkrun-reading-{name}-").FullName;

    private static void Clean(string dir)
    {
        if (Environment.GetEnvironmentVariable("CHALKRUN_KEEP_TEST_SHOTS") is { Length: > 0 }) return;
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>Starts level 2 in the window and presses PLAY; the game and its window.</summary>
    private static (GameProcess Game, string Window) StartRun(PrivateDisplay display, string root)
    {
        var data = Path.Combine(root, "data");
        RunWindowTests.StoreLevel(data, 2);
        var game = new GameProcess(display, data, Path.Combine(root, "shots"), 100_000, "--seed", "3");
        Assert.True(game.WaitForLog("#ObstacleParent: Walls:"), game.Log + game.Output);
        var window = display.GameWindow();
        Assert.NotNull(window);
        Assert.True(game.WaitForLog("Screenshot " + Path.Combine(root, "shots")), "the home screen was never shown:\n" + game.Log);
        display.Xdo("mousemove", "--window", window!, Num(HomeScreen.Play.X), Num(HomeScreen.Play.Y), "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        Assert.True(game.WaitForLog("Run started"), game.Log);
        return (game, window!);
    }

    private static Rgb Of(Engine.Rendering.Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255));

    /// <summary>The share of the figure's points (placed as the game places it over the drawing, moved by
    /// <paramref name="offset"/>) that show the figure's colour in the picture.</summary>
    private static float FigureShare(Picture shot, int reading, Vector2[][] drawn, Rgb colour, Vector2 offset)
    {
        var points = drawn.SelectMany(s => s).Select(p => new Point(p.X, -(Height - p.Y))).ToList();
        var (centre, height) = ChalkReading.Frame(points);
        var spots = new List<Vector2>();
        foreach (var stroke in ChalkReading.FigureStrokes(reading))
            for (var i = 1; i < stroke.Length; i++)
                for (var t = 0f; t < 1f; t += 0.25f)
                {
                    var g = Vector2.Lerp(stroke[i - 1], stroke[i], t);
                    var up = centre + new Vector2(g.X, g.Y - 0.5f) * height;
                    spots.Add(new Vector2(up.X, Height - up.Y) + offset);
                }
        var inside = spots.Where(s => s.X >= 0 && s.Y >= 0 && s.X < shot.Width && s.Y < shot.Height).ToList();
        return inside.Count == 0 ? 0 : inside.Count(s => shot[(int)s.X, (int)s.Y].DistanceTo(colour) < 30) / (float)inside.Count;
    }

    private static string After(string log, string mark) => log[(log.IndexOf(mark, StringComparison.Ordinal) + mark.Length)..];

    /// <summary>Draws in a fresh run and waits until the chalk shows the reading; the log then.</summary>
    private static string DrawInARun(PrivateDisplay display, string root, Vector2[][] strokes, out GameProcess game)
    {
        (game, var window) = StartRun(display, root);
        game.Draw(display, window, strokes);
        Assert.True(game.WaitForLog("#DrawControl: Chalk shows: "), game.Log);
        return game.Log;
    }

    private static string ReadIn(string log) => After(log, "#DrawControl: Drawing: ").Split(',')[0];

    [DesktopFact]
    public void The_chalk_turns_into_what_was_read_where_it_was_drawn()
    {
        var root = Temp("chalk");
        try
        {
            using var display = new PrivateDisplay(1280, 1024);
            var strokes = LoopAndStemNine();
            var log = DrawInARun(display, root, strokes, out var game);
            using (game)
            {
                var read = ReadIn(log);
                var shows = After(log, "#DrawControl: Chalk shows: ").Split('\n')[0].Trim();
                // What is read is what the chalk shows; a one-stroke drawing's at the lift of its stroke already.
                Assert.Contains("#DrawControl: First stroke reads: ", log);
                Assert.Equal(read == "-1" ? "?" : read, shows);

                // The strokes have turned into the figure of the reading, where they were drawn: its chalk
                // along the figure's lines, and far less of it beside them.
                var moment = read == "-1" ? "chalk-refused" : "chalk-" + read;
                Assert.True(game.WaitForLog("-" + moment + ".png"), game.Log);
                var shot = game.Shot(moment);
                var reading = int.Parse(read, CultureInfo.InvariantCulture);
                var colour = Of(reading < 0 ? ChalkReading.RefusedColor : ChalkReading.FigureColor);
                var on = FigureShare(shot, reading, strokes, colour, Vector2.Zero);
                var beside = FigureShare(shot, reading, strokes, colour, new Vector2(30, 30));
                Assert.True(on > 0.6f && on - beside > 0.35f, $"{on:P0} of the figure's line is chalk, {beside:P0} beside it, in {shot}");
            }
        }
        finally
        {
            Clean(root);
        }
    }

    [ManyWritersTheory]
    [InlineData("seven")]
    [InlineData("nine")]
    [InlineData("x")]
    public void A_digit_drawn_as_people_draw_it_is_read_right_and_a_scribble_is_refused(string drawing)
    {
        var root = Temp(drawing);
        try
        {
            using var display = new PrivateDisplay(1280, 1024);
            var log = DrawInARun(display, root, Shape(drawing), out var game);
            using (game)
            {
                var read = ReadIn(log);
                switch (drawing)
                {
                    case "seven":
                        Assert.True(read == "7", "the one-stroke 7 was read as " + read + "\n" + log);
                        Assert.True(game.WaitForLog("#CharacterControl: Carried digit: 7"), game.Log);
                        break;
                    case "nine":
                        Assert.True(read == "9", "the loop-and-stem 9 was read as " + read + "\n" + log);
                        Assert.True(game.WaitForLog("#CharacterControl: Carried digit: 9"), game.Log);
                        break;
                    default:
                        Assert.True(read == "-1", "the scribbled X was read as " + read + "\n" + log);
                        Assert.Contains("#DrawControl: Chalk shows: ?", log);
                        // The runner meets the next wall still carrying its first digit.
                        Assert.True(game.WaitForLog("#ObstacleControl: Wall "), game.Log);
                        var wall = After(game.Log, "#ObstacleControl: Wall ").Split('\n')[0];
                        Assert.True(wall.StartsWith("passed with 1", StringComparison.Ordinal) || wall.StartsWith("burst: 1 is not", StringComparison.Ordinal), wall);
                        Assert.DoesNotContain("#CharacterControl: Carried digit:", game.Log);
                        break;
                }
            }
        }
        finally
        {
            Clean(root);
        }
    }

    [ManyWritersTheory]
    [InlineData("three")]
    [InlineData("four")]
    public void A_first_stroke_that_begins_no_two_stroke_digit_is_taken_at_the_lift_and_a_two_stroke_four_still_waits(string drawing)
    {
        var root = Temp(drawing);
        try
        {
            using var display = new PrivateDisplay(1280, 1024);
            var (game, window) = StartRun(display, root);
            using (game)
            {
                Assert.True(game.WaitForLog(" first strokes of two-stroke digits read"), game.Log);
                game.Draw(display, window, Shape(drawing));
                Assert.True(game.WaitForLog("#DrawControl: Chalk shows: "), game.Log);
                var read = ReadIn(game.Log);
                const string endsAtLift = "#DrawControl: No second stroke can follow: the drawing ends at the lift as ";
                if (drawing == "three")
                {
                    Assert.True(read == "3", "the one-stroke 3 was read as " + read + "\n" + game.Log);
                    // Ended at the lift: the line comes between the first stroke's reading and the drawing's.
                    var lift = game.Log.IndexOf(endsAtLift + "3", StringComparison.Ordinal);
                    Assert.True(lift > game.Log.IndexOf("#DrawControl: First stroke reads: 3", StringComparison.Ordinal) &&
                                lift < game.Log.IndexOf("#DrawControl: Drawing: 3", StringComparison.Ordinal), game.Log);
                    Assert.True(game.WaitForLog("#CharacterControl: Carried digit: 3"), game.Log);
                }
                else
                {
                    Assert.True(read == "4", "the two-stroke 4 was read as " + read + "\n" + game.Log);
                    Assert.DoesNotContain(endsAtLift, game.Log);
                    Assert.True(game.WaitForLog("#CharacterControl: Carried digit: 4"), game.Log);
                }
            }
        }
        finally
        {
            Clean(root);
        }
    }

    [DesktopFact]
    public void The_handwriting_screen_asks_before_keeping_a_drawing_that_reads_as_another_digit()
    {
        var root = Temp("ask");
        try
        {
            using var display = new PrivateDisplay(1280, 1024);
            var data = Path.Combine(root, "data");
            RunWindowTests.StoreLevel(data, 2);
            using var game = new GameProcess(display, data, Path.Combine(root, "shots"), 100_000, "--seed", "3");
            Assert.True(game.WaitForLog("#ObstacleParent: Walls:"), game.Log + game.Output);
            var window = display.GameWindow()!;
            Assert.True(game.WaitForLog("Screenshot " + Path.Combine(root, "shots")), game.Log);
            void Click(float x, float y) =>
                display.Xdo("mousemove", "--window", window, Num(x), Num(y), "mousedown", "1", "sleep", "0.1", "mouseup", "1");

            // The home screen's hand, then the 8 of the digit row.
            Click(56, 128);
            Assert.True(game.WaitForLog("-handwriting.png"), game.Log);
            Click(Width * (0.5f + 3.5f * 50f / 540f), Height * (1 - 0.885f));
            // A plain 1 in the drawing band.
            game.Draw(display, window, [[.. Line(new(255, 560), new(275, 840))]]);
            Assert.True(game.WaitForLog("; asked before keeping it"), game.Log);
            Assert.Contains("#HandwritingControl: Own 8: read as 1, %", game.Log);
            Assert.False(Directory.Exists(Path.Combine(data, "my-samples")) && Directory.EnumerateFiles(Path.Combine(data, "my-samples")).Any(),
                "kept before the answer");
            Assert.True(game.WaitForLog("-handwriting-ask.png"), game.Log);
            var asked = game.Shot("handwriting-ask");
            // The answers stand where redo and clear all stood: the green keep on the left.
            var keep = asked.Area(0.2f, 0.48f, 0.4f, 0.52f, step: 2).Count(p => p.C.G > 180 && p.C.R < 120);
            Assert.True(keep > 30, $"no keep button in {asked}");

            Click(Width * 0.3f, Height * 0.5f);
            Assert.True(game.WaitForLog("#HandwritingControl: Own 8: kept as 8-"), game.Log);
            Assert.Single(Directory.GetFiles(Path.Combine(data, "my-samples"), "8-*.xml"));
        }
        finally
        {
            Clean(root);
        }
    }
}
