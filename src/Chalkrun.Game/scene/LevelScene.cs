using System.Numerics;
using Chalkrun.Engine;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;
using Chalkrun.Game.Store;
using Chalkrun.Game.Tutorial;
using Chalkrun.Game.UI;
using Chalkrun.Game.World;

namespace Chalkrun.Game.Scene;

/// <summary>Builds the level scene: light, character with its camera rig, the screens and the app services,
/// and wires the screen controls to the operations they call.</summary>
public static class LevelScene
{
    /// <summary>Offset of the camera inside its rig: above and behind the rig's origin, tilted down.</summary>
    public static readonly Vector3 CameraOffset = new(0, 1.1f, -5.6f);
    public const float CameraPitch = 12f;

    /// <summary>The runner: its ten figures, what it wears, and the camera rig that follows it.</summary>
    private sealed record Runner(SceneObject Character, PathFollower Follower, List<SceneObject> Numbers,
        List<Engine.Animation.Animator> Animators, ObjectBox WornItems, SceneObject Rig, SceneObject Camera, RunImpact Impact);

    /// <summary>The screens built on the home screen after the main ones, with the components that serve them.</summary>
    private sealed record SideScreens(ScreenAdaptation.Parts Extras, GameAudio Audio, LeaderboardBuilder.Parts Leaderboard,
        MarketScreenBuilder.Parts Market, LeaguePanelBuilder.Parts League);

    public static void Build(EngineContext engine, GameOptions options, GameServices services)
    {
        var scene = engine.Scene;
        // The map files are read and checked on a worker while the rest of the scene is built (their builds go on
        // workers of their own from there).
        var maps = Task.Run(() => MapBuilder.LoadTemplates(engine.Resources));
        AddSun(scene);
        var app = scene.Create("App");
        var maintainer = app.AddComponent(new Maintainer { vibrationService = services.Vibration });
        var runner = BuildRunner(scene);
        // Loose wall pieces and the ground they rest on take part in no trigger pair.
        foreach (var silent in Layers.Silent)
            for (var layer = 0; layer < 32; layer++) engine.Physics.IgnoreLayerCollision(silent, layer);
        var draw = BuildDrawing(scene, runner.Camera.Transform);

        var ui = ScreenBuilder.Build(scene);
        runner.Impact.streakText = ui.Streak;
        runner.Impact.costFlash = ui.CostFlash;
        maintainer.vibrationImage = ui.VibrationIcon;
        // Before the run controller, whose start dresses the runner from the store's record.
        var side = BuildSideScreens(engine, app, ui, runner.WornItems);
        FitnessBuilder.Build(scene, runner.Character.Transform.Position);
        var control = AddRunController(maps.GetAwaiter().GetResult(), runner, ui, side.Market);

        var appServices = AppServicesBuilder.Build(scene, app, maintainer, ui, services);
        FreeCoinsFlight(appServices, ui, side.Market);
        var pause = PauseScreenBuilder.Build(scene, app, maintainer);
        HandwritingScreenBuilder.Build(engine, ui, draw, runner.Camera.Transform);
        KeepClearOfTheBanner(ui.Panels[Screens.Home].Transform.Parent!.SceneObject, ui.Panels.Append(side.League.Panel));
        if (scene.Find("TutorialCanvas/TutorialPanel") is { } lesson) KeepClearOfTheBanner(lesson.Transform.Parent!.SceneObject, [lesson]);

        WireControls(engine, ui, side, control, draw, maintainer, appServices, pause);
        if (options.Autoplay) AddAutoPlayer(app, options, ui, side.Market);
    }

    private static void AddSun(SceneGraph scene)
    {
        var sun = scene.Create("Sun");
        // High and a little from behind the runner: the run's view is lit, the home view not in shadow.
        sun.Transform.Rotation = Rotations.Euler(64, 30, 0);
        // Lit tops stay below white, so pale roads keep their colour.
        sun.AddComponent(new DirectionalLight { Intensity = 0.62f, Ambient = new Color(0.44f, 0.46f, 0.52f) });
    }

    private static Runner BuildRunner(SceneGraph scene)
    {
        var character = scene.Create("Character");
        character.AddComponent(new BlobShadow { Radius = 0.55f, Opacity = 0.28f });
        var follower = character.AddComponent(new PathFollower { speed = 0, endOfPathInstruction = Engine.Paths.EndOfPathInstruction.Stop });
        CharacterBuilder.BuildNumberVolume(character.Transform);
        var numbers = new List<SceneObject>();
        var animators = new List<Engine.Animation.Animator>();
        for (var d = 0; d < 10; d++)
        {
            var (figure, animator) = CharacterBuilder.BuildFigure(d, character.Transform);
            numbers.Add(figure);
            animators.Add(animator);
        }

        var wornItems = Wearables.Build(character.Transform, numbers);

        var rig = SceneObject.Create("CameraRig", character.Transform);
        var cameraObject = SceneObject.Create("Main Camera", rig.Transform);
        cameraObject.Tag = Tags.FollowCamera;
        cameraObject.Transform.LocalPosition = CameraOffset;
        cameraObject.Transform.LocalRotation = Rotations.Euler(CameraPitch, 0, 0);
        cameraObject.AddComponent(new Camera { FieldOfView = 60f, FarClip = 400f });
        var impact = cameraObject.AddComponent(new RunImpact { restPosition = CameraOffset });
        return new Runner(character, follower, numbers, animators, wornItems, rig, cameraObject, impact);
    }

    /// <summary>The drawing and the tutorial's lessons, which watch it.</summary>
    private static DrawControl BuildDrawing(SceneGraph scene, Transform camera)
    {
        // The strokes live under the camera, so a drawing stays where it was drawn on screen while the camera runs on.
        var drawing = SceneObject.Create("DrawControl", camera);
        var draw = drawing.AddComponent(new DrawControl { gestureOnScreenTemplate = StrokeTemplate(), run = new RunDrawingLink() });
        var tutorial = TutorialScreenBuilder.Build(scene, camera, StrokeTemplate());
        // The hand's lines come first among the camera's children, so the player's chalk is drawn over them.
        tutorial.Transform.SetSiblingIndex(drawing.Transform.SiblingIndex);
        tutorial.bannerPixels = () => HouseAdStage.Instance?.BannerPixels.Bottom ?? 0f;
        draw.tutorialControl = tutorial;
        return draw;
    }

    private static SideScreens BuildSideScreens(EngineContext engine, SceneObject app, ScreenBuilder.Screens ui, ObjectBox wornItems)
    {
        var home = ui.Panels[Screens.Home].Transform;
        var extras = ScreenAdaptation.Apply(engine, ui);
        var audio = app.AddComponent(new GameAudio { soundImage = extras.SoundIcon, musicScreen = ui.Panels[Screens.Home] });
        var leaderboard = LeaderboardBuilder.Build(app, home.Parent!, ui.End);
        ui.Panels.Add(leaderboard.Panel);
        var market = MarketScreenBuilder.Build(app, ui.Store, home, wornItems);
        var league = LeaguePanelBuilder.Build(app, home.Parent!, home);
        return new SideScreens(extras, audio, leaderboard, market, league);
    }

    /// <summary>The hub of the run, on the character, handed every part it drives.</summary>
    private static CharacterControl AddRunController(List<SceneObject> maps, Runner runner, ScreenBuilder.Screens ui, MarketScreenBuilder.Parts market)
    {
        var effects = RunEffects.Build(runner.Character.Transform);
        var control = new CharacterControl
        {
            Maps = maps,
            HomeStore = market.Market,
            Numbers = runner.Numbers,
            animator = runner.Animators,
            UIPanelList = ui.Panels,
            TextMessageList = ui.TextMessages,
            CameraReferance = runner.Rig,
            BannerPixels = () => HouseAdStage.Instance?.BannerPixels ?? default,
            LevelText = ui.LevelText,
            HomeCoinText = ui.HomeCoinText,
            CollectedCoinText = ui.CollectedCoinText,
            EndGameMoneyText = ui.EndGameMoneyText,
            EndGameGainedCoinText = ui.EndGameGainedCoinText,
            EndGameIQText = ui.EndGameIQText,
            BonusFillBarText = ui.BonusFillBarText,
            LeagueRewardText = ui.LeagueRewardText,
            EndGameNextButton = ui.EndGameNextButton,
            EndGameReward5XButton = ui.EndGameReward5XButton,
            EndGameNoThanksButton = ui.EndGameNoThanksButton,
            BonusCirclePanel = ui.BonusCirclePanel,
            JumpSlider = ui.JumpSlider,
            GaugeVerdict = ui.GaugeVerdict,
            feverGreenImage = ui.FeverFill,
            bonusGreenImage = ui.BonusFill,
            pathFollower = runner.Follower,
            CoinMessageTextTemplate = ui.CoinMessageTemplate,
            switcingParticle = effects.Switching,
            feverParticle = effects.Fever,
            feverSpark = effects.Spark,
            jumpCurve = JumpCurve,
            EscapeeCatchParticle = EscapeeBuilder.CatchParticle(),
        };
        runner.Follower.LevelBarImage = ui.LevelBarFill;
        for (var d = 0; d < 10; d++) runner.Numbers[d].SetActive(d == control.ActiveNumber);
        runner.Character.AddComponent(control);
        runner.Character.AddComponent<EndScreenCheer>();
        // The rig starts in the home pose, so the first home screen does not swing into place.
        runner.Rig.Transform.LocalPosition = control.CamPositions[CharacterControl.CameraPosition.Home];
        runner.Rig.Transform.LocalRotation = Rotations.Euler(control.CamRotations[CharacterControl.CameraPosition.Home]);
        return control;
    }

    /// <summary>Every control of the level's screens to the operation it calls. Where one control has
    /// several handlers, they run in the order written here.</summary>
    private static void WireControls(EngineContext engine, ScreenBuilder.Screens ui, SideScreens side, CharacterControl control,
        DrawControl draw, Maintainer maintainer, AppServicesBuilder.Parts services, PauseMenu pause)
    {
        // ---- home ----
        ui.Play.Clicked += control.StartGame;
        // The runner from behind, a moment into the run, dressed as the store left it.
        ui.Play.Clicked += () => engine.CaptureMoment("run-start", 1.2f);
        ui.Vibration.Clicked += maintainer.SwitchVibrate;
        side.Extras.Sound.Clicked += side.Audio.SwitchSound;
        services.FreeCoins.Clicked += () => ManagerAds.Instance?.SetRBVideoSourceAndShow(ManagerAds.SourceFree);
        ui.StoreButton.Clicked += control.GoToStore;
        ui.Store.Close.Clicked += control.LeaveTheStore;
        ui.LeaderboardButton.Clicked += () =>
        {
            side.Leaderboard.Panel.SetActive(true);
            control.LeaderBoardButton();
            engine.CaptureMoment("leaderboard", 1.5f);
        };
        side.Leaderboard.Close.Clicked += () => side.Leaderboard.Panel.SetActive(false);
        control.IQChanged += side.League.Manager.OnIQChanged;
        side.League.Open.Clicked += () =>
        {
            side.League.Panel.SetActive(true);
            side.League.Manager.OnLeaderboardOpened();
            engine.CaptureMoment("league", 1.5f);
        };
        side.League.Close.Clicked += () => side.League.Panel.SetActive(false);

        // ---- end of game ----
        // The next level first; then a finished game may bring an interstitial (the game-count cadence) over its home screen.
        ui.Next.Clicked += () =>
        {
            control.LoadNextLevel();
            ManagerAds.Instance?.CheckInterstitial(ManagerAds.CheckType.GameCount);
        };
        ui.Next.IsDefault = true;
        ui.End.NoThanks.Clicked += control.NoThanks;
        ui.End.Reward5X.Clicked += () => ManagerAds.Instance?.SetRBVideoSourceAndShow(ManagerAds.SourceGain);
        // "Teach me your 7" opens the handwriting screen on that digit (given to the offer by its builder).
        ui.End.Teach.button!.Clicked += ui.End.Teach.Accept;

        // ---- the press area under every screen: the gauge, the drawing, then a click that ends the end screen's show ----
        ui.PressArea.Down += _ => control.OnPointer_Down();
        ui.PressArea.Up += _ => control.OnPointer_Up();
        ui.PressArea.Down += draw.OnPointerDown;
        ui.PressArea.Move += draw.OnPointerMove;
        ui.PressArea.Up += draw.OnPointerUp;
        // A click on the end screen takes its count-up or coin flight to the end.
        ui.PressArea.Down += _ => control.SkipPayShow();

        // A drawing in progress would go on being read after the pause: it starts over.
        pause.Pausing += () => DrawControl.Instance?.ClearAllDrawings();
    }

    private static void AddAutoPlayer(SceneObject app, GameOptions options, ScreenBuilder.Screens ui, MarketScreenBuilder.Parts market) =>
        app.AddComponent(new Tools.Autoplay.AutoPlayer
        {
            missProbability = options.AutoplayMiss, playButton = ui.Play,
            shopper = options.AutoplayShop
                ? new Tools.Autoplay.AutoShopper(ui.StoreButton, ui.Store.Close, new(market.Market, market.HatTab, market.NecklaceTab,
                    market.Unlock, market.Upgrade, market.HatSlots, market.NecklaceSlots))
                : null,
        });

    /// <summary>Every full-window screen of the main canvas ends where the banner begins.</summary>
    private static void KeepClearOfTheBanner(SceneObject canvas, IEnumerable<SceneObject> panels)
    {
        var screens = panels
            .Select(p => p.GetComponent<UIRect>())
            .OfType<UIRect>()
            .Where(r => r.AnchorMin == System.Numerics.Vector2.Zero && r.AnchorMax == System.Numerics.Vector2.One)
            .Distinct()
            .ToList();
        canvas.AddComponent(new BannerClearance { screens = screens, bannerPixels = () => HouseAdStage.Instance?.BannerPixels ?? default });
    }

    /// <summary>The free coins of a video fly from the +100 that was pressed to the coins beside it.</summary>
    private static void FreeCoinsFlight(AppServicesBuilder.Parts services, ScreenBuilder.Screens ui, MarketScreenBuilder.Parts market)
    {
        services.Ads.FreeCoinsShown += (before, amount) =>
        {
            var inStore = ui.Store.Panel.ActiveInHierarchy && market.Market.StoreCoinText is not null;
            var counter = inStore ? market.Market.StoreCoinText! : ui.HomeCoinText;
            var from = (inStore ? market.Free : services.FreeCoins).SceneObject.GetComponent<UIRect>();
            var icon = counter.Transform.Parent is { ChildCount: > 1 } holder ? holder.GetChild(1).SceneObject.GetComponent<UIRect>() : null;
            if (from is null || icon is null)
            {
                services.Ads.FreeCoinsArrived();
                return;
            }
            CoinShower.Fly(icon, from, icon, counter, before, amount, services.Ads.FreeCoinsArrived);
        };
    }

    /// <summary>The finish flight's pace: a quick start off the run-up that eases into the landing.</summary>
    private static float JumpCurve(float t) => 1f - (1f - t) * (1f - t) * (1f - 0.35f * t);

    /// <summary>One stroke of a drawing: thick chalk with round ends and a dark rim, drawn over the world.</summary>
    internal static SceneObject StrokeTemplate()
    {
        var template = SceneObject.CreateTemplate("Stroke");
        template.AddComponent(new LineRenderer
        {
            Width = 0.1f,
            Color = Palette.Chalk,
            OutlineColor = new Color(0.17f, 0.18f, 0.26f, 0.55f),
            OutlineWidth = 0.02f,
            RoundCaps = true,
            DrawOnTop = true,
            UseWorldSpace = false,
        });
        return template;
    }
}
