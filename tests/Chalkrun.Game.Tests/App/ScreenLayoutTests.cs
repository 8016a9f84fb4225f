/*
 * Starts the game in windows of many shapes and compares rectangles in window pixels, with y
 * counted from the bottom edge, where the banner sits. Start builds the game, waits for the banner
 * and goes to the home screen on level 12; each test then opens the screen it is about. On reads
 * an object's rectangle, Drawn picks the visible objects of a screen and Overlap compares two
 * rectangles. For the end screen the runner's box is projected through the camera into the same
 * pixels, so it can be held against the buttons and the banner.
 */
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
        // Either field may still be null if Start failed half way. The game is closed before the
        // services it uses.
        _game?.Dispose();
        _services?.Dispose();
    }

    private GameTestHost Start(int width, int height, IReadOnlyList<HouseAd>? creatives = null)
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-layout-").FullName;
        // The full fill rate and the short loading delay bring the banner within the 120 frames
        // waited for below, and the fixed seed keeps the ads the same from run to run.
        _services = LocalServices.Build(dir, ads: new HouseAdSettings
        {
            FillRate = 1, LoadDelaySeconds = 0.2f, CloseDelaySeconds = 1f, RewardedClipSeconds = 2f, Seed = 3, Creatives = creatives,
        });
        _game = new GameTestHost(dir, width: width, height: height, startGame: true, services: _services);
        Global.adPerGame = 3;
        _game.Step();
        // Stored before LoadNextLevel, so the home screen built by that call shows the title
        // "Level 12" that a test expects.
        SecuredPrefs.SetInt(Global.Keys.Level, 12);
        // The banner has to be up before any rectangle is read, or the checks against its height
        // would have nothing to measure.
        Assert.True(_game.Host.StepUntil(() => HouseAdStage.Instance is { BannerShown: true }, 120), "no banner came");
        CharacterControl.Instance!.LoadNextLevel();
        _game.StepGameSeconds(1.2f);
        return _game;
    }

    private static Rect On(SceneObject o) => o.GetComponent<UIRect>()!.ScreenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one from 0 to 10
    /// and one starting at 10 give 10 &lt; 10, which is false.
    /// </summary>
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
        // Guards the checks below: with a banner of no height, almost any layout would pass them.
        Assert.True(banner > 20, $"banner {banner} px high");
        var home = game.Engine.Scene.Find("Canvas/Home")!;
        // Drawn leaves out the objects named Home and InGame, so the screens' own roots are not
        // held to this rule. The half pixel allows for rounding in the scaled layout.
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
        // The backdrop is excepted by name, so it may reach under the banner while the card and
        // its contents may not.
        Assert.All(Drawn(store).Where(o => o.Name != "Backdrop"),
            o => Assert.True(On(o).Y >= banner - 0.5f, $"{o.Name} of the store at {On(o)} under the banner ({banner} px) at {width}x{height}"));
        // The store is closed and a frame stepped before PLAY is tapped, so that the tap meets the
        // home screen.
        CharacterControl.Instance!.LeaveTheStore();
        game.Step();

        // The run's screen too: its bars and counters end where the banner begins.
        game.Host.Tap(On(game.Engine.Scene.Find("Canvas/Home/Play")!).Center);
        game.StepGameSeconds(0.5f);
        Assert.True(HouseAdStage.Instance!.BannerShown || CharacterControl.Instance!.ActiveUIPanel == CharacterControl.UIPanel.InGame);
        var inGame = game.Engine.Scene.Find("Canvas/InGame")!;
        // The height is read again instead of using the value from the home screen, because the
        // banner may have changed when the run began.
        Assert.All(Drawn(inGame), o => Assert.True(On(o).Y >= HouseAdStage.Instance!.BannerPixels.Bottom - 0.5f, $"{o.Name} at {On(o)} under the banner"));
    }

    /// <summary>The runner's box (<see cref="EndPose"/>) seen through the real camera, in window pixels.</summary>
    private static Rect RunnerOnScreen(CharacterControl hub)
    {
        var camera = Engine.Rendering.Camera.Main!;
        // Starting from the opposite extremes lets the first corner replace both values.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var c = 0; c < 8; c++)
        {
            // The three low bits of c choose the corner: 0 takes the minimum on each axis, and 5,
            // binary 101, takes the maximum X and Z with the minimum Y. All eight are needed
            // because any of them can be outermost once projected.
            var corner = new Vector3((c & 1) == 0 ? EndPose.BoxMin.X : EndPose.BoxMax.X, (c & 2) == 0 ? EndPose.BoxMin.Y : EndPose.BoxMax.Y,
                (c & 4) == 0 ? EndPose.BoxMin.Z : EndPose.BoxMax.Z);
            // The box is given in the runner's own space, so each corner goes to world space first
            // and then through the camera to pixels.
            var p = camera.WorldToScreenPoint(hub.Transform.TransformPoint(corner));
            // A point behind the camera has no meaningful place on the screen and would spoil the
            // rectangle, so the test stops there.
            Assert.True(p.Z > 0, "the runner is behind the camera");
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The runner whole in the window, above the banner and clear of everything the end screen draws,
    /// at least <paramref name="share"/> of the window's height.</summary>
    private static void AssertRunnerClear(GameTestHost game, int width, int height, float share, string what)
    {
        var hub = CharacterControl.Instance!;
        var end = game.Engine.Scene.Find("Canvas/EndGame")!;
        var runner = RunnerOnScreen(hub);
        var (bottom, top) = HouseAdStage.Instance!.BannerPixels;
        Assert.True(runner.X >= 0 && runner.Y >= bottom && runner.X + runner.Width <= width && runner.Y + runner.Height <= height - top,
            $"the runner at {runner} is cut by the {width}x{height} window or its banner ({bottom}, {top}) {what}");
        // Without a least height, a camera pulled far back would pass every other check. A share
        // of 0.14 asks for 134.4 px in a 960 px window.
        Assert.True(runner.Height >= height * share, $"the runner is {runner.Height} px tall in a {height} px window {what}");
        // The row's buttons pop in from nothing: their place is their rectangle before their own scale.
        foreach (var o in Drawn(end))
        {
            var rect = o.GetComponent<UIRect>()!;
            var scale = rect.Canvas!.ScaleFactor;
            // For direct children of the end screen the place is worked out from the local
            // rectangle times the canvas scale, so 100 units at a scale of 2 become 200 px
            // whatever the button's own scale is at that moment. TotalCoins and deeper objects use
            // their rectangle on screen.
            var at = rect.ParentRect == end.GetComponent<UIRect>() && o.Name != "TotalCoins"
                ? new Rect(rect.LocalRect.X * scale, rect.LocalRect.Y * scale, rect.LocalRect.Width * scale, rect.LocalRect.Height * scale)
                : On(o);
            Assert.False(Overlap(runner, at), $"the runner at {runner} is behind {o.Name} at {at} {what}");
        }
    }

    [Theory]
    [InlineData(540, 960, 0.14f)]
    [InlineData(1080, 1920, 0.14f)]
    [InlineData(1080, 2340, 0.14f)]
    [InlineData(1280, 720, 0.35f)]
    [InlineData(1920, 1080, 0.35f)]
    [InlineData(960, 960, 0.25f)]
    [InlineData(1100, 900, 0.25f)]
    [InlineData(800, 1000, 0.14f)]
    public void The_end_camera_frames_the_runner_whole_and_clear_of_the_end_screen_at_every_shape(int width, int height, float share)
    {
        var game = Start(width, height);
        var hub = CharacterControl.Instance!;
        hub.EndGameJobs();
        hub.UpdateCameraPosition(CharacterControl.CameraPosition.EndGame);
        // The rig travels for CameraMoveDuration; the extra 0.2 s makes sure it has arrived before
        // anything is measured.
        game.StepGameSeconds(hub.CameraMoveDuration + 0.2f);
        var end = game.Engine.Scene.Find("Canvas/EndGame")!;
        Assert.True(end.ActiveInHierarchy, "no end screen");
        Assert.All(Drawn(end), o => Assert.True(On(o).X + On(o).Width <= width + 0.5f, $"{o.Name} at {On(o)} past the window's right at {width}x{height}"));
        var rig = hub.CameraReferance!.Transform;
        // Confirms that the rig stands at its pose, so a failure in the check below concerns the
        // framing and not a camera still on its way.
        Assert.True(Vector3.Distance(rig.LocalPosition, hub.EndPoseTaken!.Value.Position) < 0.01f, $"the rig at {rig.LocalPosition}, not at its end pose");
        AssertRunnerClear(game, width, height, share, $"at {width}x{height}");

        // The offer to teach a digit comes up under the buttons: the runner makes room for it.
        game.Engine.Scene.Find("Canvas/EndGame/Teach")!.SetActive(true);
        game.StepGameSeconds(hub.EndPoseFollowDuration + 0.2f);
        // The offer takes some of the room, so a smaller runner is accepted here: 0.1 of the
        // height, or 96 px of 960.
        AssertRunnerClear(game, width, height, 0.1f, $"with the teach offer at {width}x{height}");
    }

    [Theory]
    [InlineData(540, 960, 960, 960)]
    [InlineData(960, 960, 1280, 720)]
    [InlineData(1280, 720, 540, 960)]
    [InlineData(1080, 1920, 1100, 900)]
    public void A_window_resized_on_the_end_screen_gets_the_pose_of_its_new_shape(int width, int height, int newWidth, int newHeight)
    {
        var game = Start(width, height);
        var hub = CharacterControl.Instance!;
        hub.EndGameJobs();
        hub.UpdateCameraPosition(CharacterControl.CameraPosition.EndGame);
        game.StepGameSeconds(hub.CameraMoveDuration + 0.2f);
        // Kept as a value from before the resize, to tell the new pose from the old one.
        var before = hub.EndPoseTaken!.Value;
        game.Engine.Screen.Resize(newWidth, newHeight);
        var rig = hub.CameraReferance!.Transform;
        // Both conditions are needed. The rig already stands at the old pose, so nearness alone
        // would end the wait at once; the pose must first differ by more than 0.05 and the rig
        // then come within 0.01 of it.
        Assert.True(game.Host.StepUntil(() => hub.EndPoseTaken is { } p && Vector3.Distance(p.Position, before.Position) > 0.05f &&
                                             Vector3.Distance(rig.LocalPosition, p.Position) < 0.01f, 240), "the rig kept its pose");
        AssertRunnerClear(game, newWidth, newHeight, 0.14f, $"resized from {width}x{height} to {newWidth}x{newHeight}");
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
            // The row may not be active in the first frames after the tap, so it is looked for in
            // each frame until found and then kept.
            row ??= game.Engine.Scene.Find("Canvas")!.GetComponentsInChildren<Chalkrun.Game.Progression.PlayerLeaderboarAnim>().FirstOrDefault(r => r.SceneObject.ActiveInHierarchy);
            if (row is null) return false;
            var r = On(row.SceneObject);
            // Checked inside the wait, so it holds in every frame of the pulse, the widest
            // included, and not just at the end.
            Assert.True(r.X >= 0 && r.X + r.Width <= width, $"the player's row at {r} in the {width}x{height} window");
            // Once the scale has passed 1.25 this stays true. Without it the wait would end on a
            // frame before the pulse, when the scale is still 1.
            grew |= row.Transform.LocalScale.X > 1.25f;
            return grew && row.Transform.LocalScale.X <= 1.001f;
        }, 240), "the player's row never pulsed");
        var iq = row!.SceneObject.GetComponentsInChildren<UIText>().Last();
        Assert.EndsWith(" IQ", iq.Text);
    }

    [Fact]
    public void Shop_now_in_a_house_ad_closes_it_and_opens_the_store()
    {
        // The ads are read from the file beside the tests and cut down to the one with the id
        // hats, so the interstitial shown can only be the one whose button is tested.
        var shipped = HouseAdCreatives.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "ads", "house-ads.json")), "house-ads", []);
        var game = Start(540, 960, shipped.Where(a => a.Id == "hats").ToList());
        ManagerAds.Instance!.ShowInterstitial();
        game.Step();
        // The ad must be seen on screen before the tap; otherwise the null checked afterwards
        // could also mean that it never opened.
        Assert.Equal(AdFormat.Interstitial, HouseAdStage.Instance!.OnScreen);
        Assert.Equal("Shop now", game.Engine.Scene.Find("HouseAds/Interstitial/Action")!.GetComponentInChildren<UIText>()!.Text);
        game.Host.Tap(On(game.Engine.Scene.Find("HouseAds/Interstitial/Action")!).Center);
        game.Step();
        Assert.Null(HouseAdStage.Instance!.OnScreen);
        Assert.True(game.Engine.Scene.Find("Canvas/Store")!.ActiveInHierarchy, "the store did not open");
    }
}
