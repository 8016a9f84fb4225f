using System.Numerics;
using Chalkrun.Engine;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;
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

    public static void Build(EngineContext engine, GameOptions options, GameServices services)
    {
        var scene = engine.Scene;

        var sun = scene.Create("Sun");
        // High and a little from behind the runner: the run's view is lit, the home view not in shadow.
        sun.Transform.Rotation = Rotations.Euler(64, 30, 0);
        // Lit tops stay below white, so pale roads keep their colour.
        sun.AddComponent(new DirectionalLight { Intensity = 0.62f, Ambient = new Color(0.44f, 0.46f, 0.52f) });

        var app = scene.Create("App");
        var maintainer = app.AddComponent(new Maintainer { vibrationService = services.Vibration });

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

        // Loose wall pieces and the ground they rest on take part in no trigger pair.
        foreach (var silent in Layers.Silent)
            for (var layer = 0; layer < 32; layer++) engine.Physics.IgnoreLayerCollision(silent, layer);

        // The strokes live under the camera, so a drawing stays where it was drawn on screen while the camera runs on.
        var drawing = SceneObject.Create("DrawControl", cameraObject.Transform);
        var draw = drawing.AddComponent(new DrawControl { gestureOnScreenTemplate = StrokeTemplate(), run = new RunDrawingLink() });
        var tutorial = TutorialScreenBuilder.Build(scene, cameraObject.Transform, StrokeTemplate());
        tutorial.bannerPixels = () => HouseAdStage.Instance?.BannerPixels.Bottom ?? 0f;
        draw.tutorialControl = tutorial;

        var ui = ScreenBuilder.Build(scene);
        impact.streakText = ui.Streak;
        impact.costFlash = ui.CostFlash;
        var extras = ScreenAdaptation.Apply(engine, ui);
        var audio = app.AddComponent(new GameAudio { soundImage = extras.SoundIcon, musicScreen = ui.Panels[Screens.Home] });
        var leaderboard = LeaderboardBuilder.Build(app, ui.Panels[Screens.Home].Transform.Parent!, ui.End);
        ui.Panels.Add(leaderboard.Panel);
        // Before the run controller, whose start dresses the runner from the store's record.
        var market = MarketScreenBuilder.Build(app, ui.Store, ui.Panels[Screens.Home].Transform, wornItems);
        var league = LeaguePanelBuilder.Build(app, ui.Panels[Screens.Home].Transform.Parent!, ui.Panels[Screens.Home].Transform);
        FitnessBuilder.Build(scene, character.Transform.Position);
        var effects = RunEffects.Build(character.Transform);

        var control = new CharacterControl
        {
            Maps = MapBuilder.LoadTemplates(engine.Resources),
            HomeStore = market.Market,
            Numbers = numbers,
            animator = animators,
            UIPanelList = ui.Panels,
            TextMessageList = ui.TextMessages,
            CameraReferance = rig,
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
            pathFollower = follower,
            CoinMessageTextTemplate = ui.CoinMessageTemplate,
            switcingParticle = effects.Switching,
            feverParticle = effects.Fever,
            feverSpark = effects.Spark,
            jumpCurve = JumpCurve,
            EscapeeCatchParticle = EscapeeBuilder.CatchParticle(),
        };
        follower.LevelBarImage = ui.LevelBarFill;
        for (var d = 0; d < 10; d++) numbers[d].SetActive(d == control.ActiveNumber);
        character.AddComponent(control);
        character.AddComponent<EndScreenCheer>();
        // The rig starts in the home pose, so the first home screen does not swing into place.
        rig.Transform.LocalPosition = control.CamPositions[CharacterControl.CameraPosition.Home];
        rig.Transform.LocalRotation = Rotations.Euler(control.CamRotations[CharacterControl.CameraPosition.Home]);

        maintainer.vibrationImage = ui.VibrationIcon;
        ui.Play.Clicked += control.StartGame;
        // The runner from behind, a moment into the run, dressed as the store left it.
        ui.Play.Clicked += () => engine.CaptureMoment("run-start", 1.2f);
        ui.Vibration.Clicked += maintainer.SwitchVibrate;
        extras.Sound.Clicked += audio.SwitchSound;
        ui.Next.Clicked += control.LoadNextLevel;
        ui.Next.IsDefault = true;
        ui.End.NoThanks.Clicked += control.NoThanks;
        ui.End.Reward5X.Clicked += () => ManagerAds.Instance?.SetRBVideoSourceAndShow(ManagerAds.SourceGain);
        ui.StoreButton.Clicked += control.GoToStore;
        ui.Store.Close.Clicked += control.LeaveTheStore;
        ui.LeaderboardButton.Clicked += () =>
        {
            leaderboard.Panel.SetActive(true);
            control.LeaderBoardButton();
            engine.CaptureMoment("leaderboard", 1.5f);
        };
        leaderboard.Close.Clicked += () => leaderboard.Panel.SetActive(false);
        control.IQChanged += league.Manager.OnIQChanged;
        league.Open.Clicked += () =>
        {
            league.Panel.SetActive(true);
            league.Manager.OnLeaderboardOpened();
            engine.CaptureMoment("league", 1.5f);
        };
        league.Close.Clicked += () => league.Panel.SetActive(false);
        ui.PressArea.Down += _ => control.OnPointer_Down();
        ui.PressArea.Up += _ => control.OnPointer_Up();
        ui.PressArea.Down += draw.OnPointerDown;
        ui.PressArea.Move += draw.OnPointerMove;
        ui.PressArea.Up += draw.OnPointerUp;

        var appServices = AppServicesBuilder.Build(scene, app, maintainer, ui, services);
        FreeCoinsFlight(appServices, ui, market);
        // A click on the end screen takes its count-up or coin flight to the end.
        ui.PressArea.Down += _ => control.SkipPayShow();
        // A drawing in progress would go on being read after the pause: it starts over.
        PauseScreenBuilder.Build(scene, app, maintainer).Pausing += () => DrawControl.Instance?.ClearAllDrawings();
        HandwritingScreenBuilder.Build(engine, ui, draw, cameraObject.Transform);
        KeepClearOfTheBanner(ui.Panels[0].Transform.Parent!.SceneObject, ui.Panels.Append(league.Panel));
        if (scene.Find("TutorialCanvas/TutorialPanel") is { } lesson) KeepClearOfTheBanner(lesson.Transform.Parent!.SceneObject, [lesson]);

        if (options.Autoplay)
            app.AddComponent(new Tools.Autoplay.AutoPlayer
            {
                missProbability = options.AutoplayMiss, playButton = ui.Play,
                shopper = options.AutoplayShop
                    ? new Tools.Autoplay.AutoShopper(ui.StoreButton, ui.Store.Close, new(market.Market, market.HatTab, market.NecklaceTab,
                        market.Unlock, market.Upgrade, market.HatSlots, market.NecklaceSlots))
                    : null,
            });
    }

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
                ManagerAds.FreeCoinsArrived();
                return;
            }
            CoinShower.Fly(icon, from, icon, counter, before, amount, ManagerAds.FreeCoinsArrived);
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
