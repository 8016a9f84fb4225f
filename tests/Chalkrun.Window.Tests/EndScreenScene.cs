using Chalkrun.Engine;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Storage;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The real game brought straight to an end screen that pays a five-fold reward of <c>coins</c>: the
/// count-up, the coin flight to the total and, from 9 IQ, the league's banner. "big-coin-flight" flies
/// hundreds of coins at once, for the frame rate of the largest flight.
/// </summary>
public static class EndScreenScene
{
    public static void Build(EngineContext engine, int coins)
    {
        ChalkrunGame.Start(engine, new GameOptions(), LocalServices.For(engine));
        SecuredPrefs.SetInt(Global.Keys.Level, 3);
        SecuredPrefs.SetInt(Global.Keys.IQ, 9);
        engine.Scene.Create("Driver").AddComponent(new Driver { coins = coins });
    }

    private sealed class Driver : Component
    {
        public int coins;
        private bool _done;

        protected override void Update()
        {
            if (_done || CharacterControl.Instance is not { ActiveMap: not null } c || Engine.Time.ScaledTime < 1.2) return;
            _done = true;
            c.earnedCoins = coins;
            c.EndGameJobs();
            // What the rewarded video pays when it has played out.
            c.Invoke("FiveFold", 1f, c.GainRewarded);
        }
    }
}
