using Chalkrun.Engine.Storage;
using Chalkrun.Game.Storage;
using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The house banner's words at every window shape, in the real game's window (seed 3 fills the banner on
/// the home screen): the title and its two-line text stand between the icon and the action button, shrunk
/// to fit where the canvas is narrow, and with larger text on they are drawn larger and still stay there.
/// </summary>
public sealed class BannerWindowTests
{
    // The banner's layout in canvas units: its height, where its words begin and the room kept for the button.
    private const float BannerHeight = 64, TextLeft = 104, TextRightMargin = 124;

    private static readonly Dictionary<(int, int, bool), Picture> Shots = [];

    private static Picture Banner(int width, int height, bool largeText)
    {
        lock (Shots)
        {
            if (Shots.TryGetValue((width, height, largeText), out var cached)) return cached;
            var dir = Directory.CreateTempSubdirectory("chalkrun-banner-").FullName;
            try
            {
                var data = Path.Combine(dir, "data");
                if (largeText) HeadlessSetup.PrepareStore(data, () => SecuredPrefs.SetInt(Global.Keys.LargeText, 1));
                using var display = new PrivateDisplay(2400, 2400);
                using var game = new GameProcess(display, data, Path.Combine(dir, "shots"), WindowRun.Until("home", "banner"),
                    "--window", $"{width}x{height}", "--seed", "3");
                Assert.Equal(0, game.WaitForExit());
                return Shots[(width, height, largeText)] = game.Shot("exit");
            }
            finally
            {
                if (Environment.GetEnvironmentVariable("CHALKRUN_KEEP_TEST_SHOTS") is not { Length: > 0 }) Directory.Delete(dir, true);
            }
        }
    }

    /// <summary>The canvas' scale at a window size (reference 540 x 960, width and height matched half and half).</summary>
    private static float Scale(int width, int height) => MathF.Pow(2f, (MathF.Log2(width / 540f) + MathF.Log2(height / 960f)) / 2f);

    /// <summary>The banner's white letters (every ad writes in white), in engine pixels.</summary>
    private static List<(float X, float Y)> Letters(Picture shot, float scale) =>
        shot.EngineArea(0, 0, shot.Width, BannerHeight * scale).Where(p => Math.Min(p.C.R, Math.Min(p.C.G, p.C.B)) > 190)
            .Select(p => (p.X, p.Y)).ToList();

    /// <summary>Where the action button begins: its leftmost pixel on the banner's middle row, the button's colour
    /// read near its top edge (its label sits in the middle).</summary>
    private static float ButtonLeft(Picture shot, float scale)
    {
        var button = shot.Engine(shot.Width - 64 * scale, (BannerHeight / 2f + 17f) * scale);
        var y = BannerHeight * scale / 2f;
        for (var x = shot.Width / 2; x < shot.Width; x++)
            if (shot.Engine(x + 0.5f, y).DistanceTo(button) < 40) return x;
        return shot.Width;
    }

    [DesktopTheory]
    [InlineData(540, 960, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 2340, false)]
    [InlineData(1280, 720, false)]
    [InlineData(960, 960, false)]
    [InlineData(540, 960, true)]
    [InlineData(1080, 2340, true)]
    public void The_banner_words_stay_between_its_icon_and_its_button(int width, int height, bool largeText)
    {
        var shot = Banner(width, height, largeText);
        var scale = Scale(width, height);
        var letters = Letters(shot, scale).Where(p => p.X >= TextLeft * scale - 4).ToList();
        Assert.True(letters.Count > 150 * scale * scale, $"{letters.Count} letter pixels in the banner of {shot}");
        var right = letters.Max(p => p.X);
        var box = width - TextRightMargin * scale;
        Assert.True(right <= box + 2, $"the words reach x {right}, past their box's edge {box} in {shot}");
        var button = ButtonLeft(shot, scale);
        Assert.True(right < button - 4 * scale, $"the words reach x {right}, under the button from {button} in {shot}");
    }

    /// <summary>The height of the title's letters: the upper half of the banner, past the icon.</summary>
    private static float TitleHeight(Picture shot, float scale)
    {
        var title = Letters(shot, scale).Where(p => p.X >= TextLeft * scale && p.Y >= BannerHeight * scale / 2f).ToList();
        return title.Max(p => p.Y) - title.Min(p => p.Y);
    }

    [DesktopTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void Larger_text_draws_the_banner_title_larger(int width, int height)
    {
        var scale = Scale(width, height);
        var normal = TitleHeight(Banner(width, height, false), scale);
        var larger = TitleHeight(Banner(width, height, true), scale);
        Assert.True(larger > normal * 1.1f, $"the title is {larger} px tall with larger text, {normal} px without");
    }
}
