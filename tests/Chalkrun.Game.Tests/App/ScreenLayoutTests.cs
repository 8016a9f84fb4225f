using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.App;

/// <summary>The screens at every window shape, with the house ads up: nothing under the banner, no title
/// under a pill, and an ad's action leading where it says.</summary>
public sealed class ScreenLayoutTests : IDisposable
{
    private GameTestHost? _game;
    private GameServices? _services;

    public void Dispose()
    {
        _game?.Dispose();
        _services?.Dispose();
    }

    private GameTestHost Start(int width, int height, IReadOnlyList<HouseAd>? creatives = null)
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-layout-").FullName;
        _services = LocalServices.Build(dir, ads: new HouseAdSettings
        {
            FillRate = 1, LoadDelaySeconds = 0.2f, CloseDelaySeconds = 1f, RewardedClipSeconds = 2f, Seed = 3, Creatives = creatives,
        });
        _game = new GameTestHost(dir, width: width, height: height, startGame: true, services: _services);
        Global.adPerGame = 3;
        _game.Step();
        SecuredPrefs.SetInt(Global.Keys.Level, 12);
        Assert.True(_game.Host.StepUntil(() => HouseAdStage.Instance is { BannerShown: true }, 120), "no banner came");
        CharacterControl.Instance!.LoadNextLevel();
        _game.StepGameSeconds(1.2f);
        return _game;
    }

    private static Rect On(SceneObject o) => o.GetComponent<UIRect>()!.ScreenRect;

    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Everything drawn on a screen: its images, texts and buttons that are shown.</summary>
    private static IEnumerable<SceneObject> Drawn(SceneObject screen) =>
        screen.GetComponentsInChildren<UIRect>().Select(r => r.SceneObject)
            .Where(o => o.ActiveInHierarchy && (o.GetComponent<UIImage>() is { Color.A: > 0.05f } || o.GetComponent<UIText>() is { Text.Length: > 0 }))
            .Where(o => o.Name != "Home" && o.Name != "InGame");

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(960, 960)]
    [InlineData(1080, 2340)]
    public void Nothing_of_the_home_screen_sits_under_the_banner_and_the_level_title_is_clear_of_the_pills(int width, int height)
    {
        var game = Start(width, height);
        var banner = HouseAdStage.Instance!.BannerPixels.Bottom;
        Assert.True(banner > 20, $"banner {banner} px high");
        var home = game.Engine.Scene.Find("Canvas/Home")!;
        Assert.All(Drawn(home), o => Assert.True(On(o).Y >= banner - 0.5f, $"{o.Name} at {On(o)} under the banner ({banner} px) at {width}x{height}"));
        Assert.All(Drawn(home), o => Assert.True(On(o).Y + On(o).Height <= height + 0.5f && On(o).X >= -0.5f && On(o).X + On(o).Width <= width + 0.5f,
            $"{o.Name} at {On(o)} outside the {width}x{height} window"));
        var title = game.Engine.Scene.Find("Canvas/Home/LevelText")!;
        Assert.Equal("Level 12", title.GetComponent<UIText>()!.Text);
        foreach (var pill in new[] { "Canvas/Home/FreeCoins", "Canvas/Home/HomeCoins" })
            Assert.False(Overlap(On(title), On(game.Engine.Scene.Find(pill)!)), $"the level title runs under {pill} at {width}x{height}");
        Assert.False(Overlap(On(game.Engine.Scene.Find("Canvas/Home/FreeCoins")!), On(game.Engine.Scene.Find("Canvas/Home/HomeCoins")!)),
            $"the +100 runs over the coins at {width}x{height}");
        var hint = On(game.Engine.Scene.Find("Canvas/Home/Hint")!);
        foreach (var door in new[] { "Canvas/Home/StoreButton", "Canvas/Home/LeaderboardButton", "Canvas/Home/LeagueButton" })
            Assert.False(Overlap(hint, On(game.Engine.Scene.Find(door)!)), $"the hint {hint} runs over {door} at {width}x{height}");

        // The store over the home screen: its card, goods and buttons above the banner too.
        CharacterControl.Instance!.GoToStore();
        game.Step();
        var store = game.Engine.Scene.Find("Canvas/Store")!;
        Assert.All(Drawn(store).Where(o => o.Name != "Backdrop"),
            o => Assert.True(On(o).Y >= banner - 0.5f, $"{o.Name} of the store at {On(o)} under the banner ({banner} px) at {width}x{height}"));
        CharacterControl.Instance!.LeaveTheStore();
        game.Step();

        // The run's screen too: its bars and counters end where the banner begins.
        game.Host.Tap(On(game.Engine.Scene.Find("Canvas/Home/Play")!).Center);
        game.StepGameSeconds(0.5f);
        Assert.True(HouseAdStage.Instance!.BannerShown || CharacterControl.Instance!.ActiveUIPanel == CharacterControl.UIPanel.InGame);
        var inGame = game.Engine.Scene.Find("Canvas/InGame")!;
        Assert.All(Drawn(inGame), o => Assert.True(On(o).Y >= HouseAdStage.Instance!.BannerPixels.Bottom - 0.5f, $"{o.Name} at {On(o)} under the banner"));
    }

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(960, 960, false)]
    [InlineData(540, 960, false)]
    public void On_a_wide_window_the_end_screen_stands_beside_the_runner_who_cheers_large_clear_of_the_banner(int width, int height, bool beside)
    {
        var game = Start(width, height);
        var hub = CharacterControl.Instance!;
        hub.EndGameJobs();
        hub.UpdateCameraPosition(CharacterControl.CameraPosition.EndGame);
        game.StepGameSeconds(hub.CameraMoveDuration + 0.2f);
        var end = game.Engine.Scene.Find("Canvas/EndGame")!;
        Assert.True(end.ActiveInHierarchy, "no end screen");
        var column = Drawn(end).Where(o => o.Name != "TotalCoins" && o.Transform.Parent?.SceneObject.Name != "TotalCoins").ToList();
        Assert.NotEmpty(column);
        Assert.All(Drawn(end), o => Assert.True(On(o).X + On(o).Width <= width + 0.5f, $"{o.Name} at {On(o)} past the window's right at {width}x{height}"));
        var rig = hub.CameraReferance!.Transform;
        if (!beside)
        {
            // Narrow windows keep the column in the middle and the runner below it, from the usual pose.
            Assert.Contains(column, o => On(o).X < width / 2f && On(o).X + On(o).Width > width / 2f);
            Assert.True(Vector3.Distance(rig.LocalPosition, hub.CamPositions[CharacterControl.CameraPosition.EndGame]) < 0.01f, $"the rig at {rig.LocalPosition}");
            return;
        }
        // The runner (about 1.7 m tall) seen through the camera: beside the column, a good share of the
        // window's height, its feet above the banner.
        var camera = Engine.Rendering.Camera.Main!;
        var feet = camera.WorldToScreenPoint(hub.Transform.Position);
        var head = camera.WorldToScreenPoint(hub.Transform.Position + new Vector3(0, 1.7f, 0));
        var tall = head.Y - feet.Y;
        Assert.True(tall > height * 0.35f, $"the runner is {tall} px tall in a {height} px window");
        var left = column.Min(o => On(o).X);
        Assert.True(feet.X + tall * 0.3f < left, $"the runner at x {feet.X} ({tall} px tall) runs under the column from {left}");
        Assert.True(feet.X - tall * 0.3f > 0, $"the runner at x {feet.X} is cut by the window's left edge");
        var banner = HouseAdStage.Instance!.BannerPixels.Top;
        Assert.True(feet.Y > banner + height * 0.05f, $"the runner's feet at y {feet.Y}, the banner's top at {banner}");
        Assert.True(head.Y < height, $"the runner's head at y {head.Y} is out of the window");
    }

    [Theory]
    [InlineData(540, 960, "Canvas/Home/LeagueButton")]
    [InlineData(1280, 720, "Canvas/Home/LeagueButton")]
    [InlineData(540, 960, "Canvas/Home/LeaderboardButton")]
    public void The_players_row_stays_inside_the_window_through_its_pulse(int width, int height, string opener)
    {
        var game = Start(width, height);
        game.Host.Tap(On(game.Engine.Scene.Find(opener)!).Center);
        game.Step();
        Chalkrun.Game.Progression.PlayerLeaderboarAnim? row = null;
        var grew = false;
        // Through the pulse: it grows to its widest and comes back.
        Assert.True(game.Host.StepUntil(() =>
        {
            row ??= game.Engine.Scene.Find("Canvas")!.GetComponentsInChildren<Chalkrun.Game.Progression.PlayerLeaderboarAnim>().FirstOrDefault(r => r.SceneObject.ActiveInHierarchy);
            if (row is null) return false;
            var r = On(row.SceneObject);
            Assert.True(r.X >= 0 && r.X + r.Width <= width, $"the player's row at {r} in the {width}x{height} window");
            grew |= row.Transform.LocalScale.X > 1.25f;
            return grew && row.Transform.LocalScale.X <= 1.001f;
        }, 240), "the player's row never pulsed");
        var iq = row!.SceneObject.GetComponentsInChildren<UIText>().Last();
        Assert.EndsWith(" IQ", iq.Text);
    }

    [Fact]
    public void Shop_now_in_a_house_ad_closes_it_and_opens_the_store()
    {
        var shipped = HouseAdCreatives.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "ads", "house-ads.json")), "house-ads", []);
        var game = Start(540, 960, shipped.Where(a => a.Id == "hats").ToList());
        ManagerAds.Instance!.ShowInterstitial();
        game.Step();
        Assert.Equal(AdFormat.Interstitial, HouseAdStage.Instance!.OnScreen);
        Assert.Equal("Shop now", game.Engine.Scene.Find("HouseAds/Interstitial/Action")!.GetComponentInChildren<UIText>()!.Text);
        game.Host.Tap(On(game.Engine.Scene.Find("HouseAds/Interstitial/Action")!).Center);
        game.Step();
        Assert.Null(HouseAdStage.Instance!.OnScreen);
        Assert.True(game.Engine.Scene.Find("Canvas/Store")!.ActiveInHierarchy, "the store did not open");
    }
}
