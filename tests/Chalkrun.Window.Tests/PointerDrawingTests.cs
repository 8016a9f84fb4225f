using System.Globalization;
using System.Numerics;
using System.Text;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Tools.Autoplay;
using Chalkrun.Game.World;
using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// A digit drawn in the real window with the real X pointer (xdotool): press, moves, release. The same
/// drawing given as an input script reads the same.
/// </summary>
public sealed class PointerDrawingTests
{
    private const int Width = 540, Height = 960;

    /// <summary>A one-stroke handwritten 2 from the shipped samples, in window pixels from the top left.</summary>
    private static Vector2[] HandwrittenTwo()
    {
        var hand = new Handwriting(new TextAssets(Path.Combine(AppContext.BaseDirectory, "assets")));
        var random = new EngineRandom(4);
        while (true)
        {
            var strokes = hand.Draw(2, Width, Height, random);
            if (strokes.Length == 1) return strokes[0].Select(p => new Vector2(p.X, Height - p.Y)).ToArray();
        }
    }

    private static readonly Vector2 Play = HomeScreen.Play;

    /// <summary>The recognizer's line about the drawing, without its time stamp.</summary>
    private static string DrawingLine(string log)
    {
        var line = log.Split('\n').FirstOrDefault(l => l.Contains("#DrawControl: Drawing: ", StringComparison.Ordinal));
        Assert.True(line is not null, "no drawing was read:\n" + log);
        return line![line.IndexOf('#')..].Trim();
    }

    [DesktopFact]
    public void A_digit_drawn_with_the_real_pointer_is_read_shown_as_chalk_and_carried_and_an_input_script_reads_it_the_same()
    {
        var stroke = HandwrittenTwo();
        var root = Directory.CreateTempSubdirectory("chalkrun-pointer-").FullName;
        try
        {
            string read;
            Picture drawing, after;
            using (var display = new PrivateDisplay(1280, 1024))
            using (var game = GameProcess.Open(display, Path.Combine(root, "live"), Path.Combine(root, "shots"), null, "--seed", "3"))
            {
                // The settled home screen.
                Assert.True(game.WaitForLog("-home.png"), game.Log + game.Output);
                var window = display.GameWindow();
                Assert.NotNull(window);
                display.Xdo("mousemove", "--window", window!, Num(Play.X), Num(Play.Y), "mousedown", "1", "sleep", "0.1", "mouseup", "1");
                Assert.True(game.WaitForLog("Run started"), game.Log);
                game.Draw(display, window!, [stroke]);
                Assert.True(game.WaitForLog("#DrawControl: Drawing: "), game.Log);
                Assert.True(game.WaitForLog("-digit-2.png"), game.Log);
                Assert.Equal(0, game.Close());
                read = DrawingLine(game.Log);
                Assert.StartsWith("#DrawControl: Drawing: 2, %", read);
                Assert.Contains("#CharacterControl: Carried digit: 2", game.Log);
                drawing = game.Shot("drawing");
                after = game.Shot("digit-2");
            }

            // While drawing: a chalk line with a dark rim where the pointer went.
            var chalk = stroke.Take(12).Count(p => drawing[(int)p.X, (int)p.Y].DistanceTo(new Rgb(255, 253, 244)) < 40);
            Assert.True(chalk >= 10, $"only {chalk} of the first 12 pointer spots are chalk in {drawing}");
            // After: the runner is the digit 2, in its own colour, in the lower middle of the window.
            var colour = CharacterBuilder.DigitColors[2];
            var expected = new Rgb((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255));
            var runner = after.Area(0.3f, 0.5f, 0.7f, 0.85f, step: 2).Count(p => Hue(p.C) is { } h && MathF.Abs(h - Hue(expected)!.Value) < 15 && p.C.Saturation > 0.35f);
            Assert.True(runner > 300, $"{runner} pixels of the runner's colour in {after}");

            // The same drawing as a script: each spot held for nine frames (the pointer held each until the game had seen it).
            var script = new StringBuilder("# PLAY on the settled home screen, then the same handwritten 2\n");
            script.AppendLine("wait home");
            script.AppendLine($"0 down {Num(Play.X)} {Num(Play.Y)}").AppendLine($"1 up {Num(Play.X)} {Num(Play.Y)}");
            var frame = 30;
            script.AppendLine($"{frame} down {Num(stroke[0].X)} {Num(stroke[0].Y)}");
            foreach (var p in stroke.Skip(1)) script.AppendLine($"{frame += 9} move {Num(p.X)} {Num(p.Y)}");
            script.AppendLine($"{frame + 9} up {Num(stroke[^1].X)} {Num(stroke[^1].Y)}");
            var file = Path.Combine(root, "drawing.txt");
            File.WriteAllText(file, script.ToString());
            using var run = WindowRun.Game(WindowRun.Until("drawing-read"), "--input-script", file, "--seed", "3");
            run.AssertSucceeded();
            // The same digit by the same closest sample: both drawings took every spot, at their own frames.
            Assert.Equal(Reading(read), Reading(DrawingLine(File.ReadAllText(Path.Combine(run.DataDirectory, "chalkrun.log")))));
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("CHALKRUN_KEEP_TEST_SHOTS") is not { Length: > 0 }) Directory.Delete(root, true);
        }
    }

    /// <summary>The digit and the sample file of a drawing line ("#DrawControl: Drawing: 2, %91.2, File Name: x.xml").</summary>
    private static (string Digit, string Sample) Reading(string line)
    {
        var parts = line.Split(',');
        return (parts[0], parts[^1].Trim());
    }

    private static string Num(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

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
