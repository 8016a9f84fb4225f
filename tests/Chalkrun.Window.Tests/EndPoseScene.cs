using Chalkrun.Engine;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Storage;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The real game's finish from near the end of the track: the runner, carrying a pink 5, runs the last
/// stretch, the gauge is stopped at once, the runner is thrown and the end screen comes up as after a run,
/// and stays up (nobody presses anything), so the window can be resized under it.
/// </summary>
public static class EndPoseScene
{
    public const int Digit = 5;

    public static void Build(EngineContext engine)
    {
        ChalkrunGame.Start(engine, new GameOptions(), LocalServices.For(engine));
        SecuredPrefs.SetInt(Global.Keys.Level, 2);
        engine.Scene.Create("Driver").AddComponent(new Driver());
    }

    private sealed class Driver : Component
    {
        private int _step;
        private double _at;

        protected override void Update()
        {
            if (CharacterControl.Instance is not { ActiveMap: not null, pathFollower.trackPath: { } track } c || Engine.Time.ScaledTime < 1.2) return;
            switch (_step)
            {
                case 0:
                    // Near the end of the track, then PLAY: the last stretch, the gauge and the throw as in a run.
                    c.pathFollower.distanceTravelled = track.Length - 60f;
                    c.CarryDigit(Digit);
                    (_step, _at) = (1, Engine.Time.ScaledTime);
                    break;
                case 1 when Engine.Time.ScaledTime > _at + 0.5 && c.ActiveNumber == Digit:
                    _step = 2;
                    Engine.Scene.Find("Canvas/Home/Play")!.GetComponent<UIButton>()!.Click();
                    break;
                case 2 when c.isFinishJumpActivated:
                    _step = 3;
                    c.OnPointer_Down();
                    break;
            }
        }
    }
}
