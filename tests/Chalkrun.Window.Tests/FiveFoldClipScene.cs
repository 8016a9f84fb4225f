/*
 * Starts the game with house ads set to short times, then adds a driver component that plays the
 * end of a run by itself. Each Update waits for a character with a map and 1.2 s of scaled time,
 * then takes at most one step: end the run with 30 coins, press x5, close the clip. After step 3
 * no case matches, so the driver idles.
 */
using Chalkrun.Engine;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Run;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Storage;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The real game brought to an end screen whose x5 is pressed: the house ads' rewarded clip plays, pays,
/// and is closed through its close control ("clip-closed"); the count-up and coin flight follow.
/// </summary>
public static class FiveFoldClipScene
{
    public static void Build(EngineContext engine)
    {
        var services = LocalServices.Build(engine.Data.Path, ads: new HouseAdSettings
        {
            FillRate = 1, LoadDelaySeconds = 0.2f, CloseDelaySeconds = 1f, RewardedClipSeconds = 1.5f, Seed = 1,
        });
        ChalkrunGame.Start(engine, services);
        SecuredPrefs.SetInt(Global.Keys.Level, 3);
        engine.Scene.Create("Driver").AddComponent<Driver>();
    }

    private sealed class Driver : Component
    {
        private int _step;

        protected override void Update()
        {
            if (CharacterControl.Instance is not { ActiveMap: not null } c || Engine.Time.ScaledTime < 1.2) return;
            switch (_step)
            {
                case 0:
                    _step = 1;
                    c.earnedCoins = 30;
                    c.EndGameJobs();
                    break;
                // The 2.2 s is absolute, not counted from step 0: if the map came later than that,
                // x5 is pressed on the next update.
                case 1 when Engine.Time.ScaledTime > 2.2:
                    _step = 2;
                    c.EndGameReward5XButton!.GetComponent<UIButton>()!.Click();
                    break;
                // Until the close control shows and the x5 button is hidden, the driver asks again
                // each frame.
                case 2 when Engine.Scene.Find("HouseAds/RewardedVideo/Close") is { ActiveInHierarchy: true } close &&
                            c.EndGameReward5XButton is { ActiveSelf: false }:
                    _step = 3;
                    Engine.CaptureMoment("clip-closed");
                    close.GetComponent<UIButton>()!.Click();
                    break;
            }
        }
    }
}
