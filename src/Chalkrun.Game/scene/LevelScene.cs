using System.Numerics;
using Chalkrun.Engine;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Scene;

/// <summary>Builds the level scene: light, character with its camera rig, the screens and the app services,
/// and wires the screen controls to the operations they call.</summary>
public static class LevelScene
{
    /// <summary>Offset of the camera inside its rig: above and behind the rig's origin, tilted down.</summary>
    public static readonly Vector3 CameraOffset = new(0, 1.1f, -5.6f);
    public const float CameraPitch = 12f;

    public static void Build(EngineContext engine)
    {
        var scene = engine.Scene;

        var sun = scene.Create("Sun");
        // High and a little from behind the runner: the run's view is lit, the home view not in shadow.
        sun.Transform.Rotation = Rotations.Euler(64, 30, 0);
        // Lit tops stay below white, so pale roads keep their colour.
        sun.AddComponent(new DirectionalLight { Intensity = 0.62f, Ambient = new Color(0.44f, 0.46f, 0.52f) });

        var app = scene.Create("App");
        var maintainer = app.AddComponent<Maintainer>();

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

        var rig = SceneObject.Create("CameraRig", character.Transform);
        var cameraObject = SceneObject.Create("Main Camera", rig.Transform);
        cameraObject.Tag = MapsScript.FollowCameraTag;
        cameraObject.Transform.LocalPosition = CameraOffset;
        cameraObject.Transform.LocalRotation = Rotations.Euler(CameraPitch, 0, 0);
        cameraObject.AddComponent(new Camera { FieldOfView = 60f, FarClip = 400f });

        var ui = ScreenBuilder.Build(scene);
        var extras = ScreenAdaptation.Apply(engine, ui);
        var audio = app.AddComponent(new GameAudio { soundImage = extras.SoundIcon, musicScreen = ui.Panels[0] });

        var control = new CharacterControl
        {
            Maps = MapBuilder.LoadTemplates(engine.Resources),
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
            feverGreenImage = ui.FeverFill,
            bonusGreenImage = ui.BonusFill,
            pathFollower = follower,
        };
        follower.LevelBarImage = ui.LevelBarFill;
        for (var d = 0; d < 10; d++) numbers[d].SetActive(d == control.ActiveNumber);
        character.AddComponent(control);
        // The rig starts in the home pose, so the first home screen does not swing into place.
        rig.Transform.LocalPosition = control.CamPositions[CharacterControl.CameraPosition.Home];
        rig.Transform.LocalRotation = Rotations.Euler(control.CamRotations[CharacterControl.CameraPosition.Home]);

        maintainer.vibrationImage = ui.VibrationIcon;
        ui.Play.Clicked += control.StartGame;
        ui.Vibration.Clicked += maintainer.SwitchVibrate;
        extras.Sound.Clicked += audio.SwitchSound;
        ui.Next.Clicked += control.LoadNextLevel;
        ui.PressArea.Down += _ => control.OnPointer_Down();
        ui.PressArea.Up += _ => control.OnPointer_Up();
    }
}
