/*
 * Takes each row of phases through four stages: bring the run into the phase, leave it, let ten
 * game seconds pass and compare with the progress noted just before leaving, then have AutoPlayer
 * play the next run and balance the coins. Much of the proof is read from the game's log. Each
 * search starts at a line count taken earlier, so a count must be taken before the action whose
 * lines it is meant to catch. A quit stops after the third stage, as no next run follows it.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Chalkrun.Engine.Input;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;
using Chalkrun.Game.Tools.Autoplay;
using Chalkrun.Game.World;
using Chalkrun.Game.UI;

namespace Chalkrun.Game.Tests.Run;

/// <summary>
/// A run left in any phase (restart from the pause panel, next, quit) leaves nothing of itself running: no
/// end of the old level, no runner or camera moving on the home screen, no gauge or fever in the next run,
/// which the built-in player then plays to its end and is paid for once.
/// </summary>
public sealed partial class EndOfRunTests
{
    /// <summary>
    /// Restart and Quit go through the pause menu, opened with Escape. Next is a tap on the end
    /// screen's button, so it only suits a phase that has brought that button up.
    /// </summary>
    public enum Leave { Restart, Next, Quit }

    /// <summary>Phase, level it is played on, and how the run is left.</summary>
    public static TheoryData<string, int, Leave> Phases => new()
    {
        { "running", 3, Leave.Restart },
        { "drawing", 3, Leave.Restart },
        { "slow-down", 3, Leave.Restart },
        { "fever", 3, Leave.Restart },
        { "gauge", 3, Leave.Restart },
        { "flight", 3, Leave.Restart },
        { "bonus-level", 5, Leave.Restart },
        { "bonus-stop", 5, Leave.Restart },
        { "lesson", 1, Leave.Restart },
        { "end-screen", 3, Leave.Next },
        { "flight", 3, Leave.Quit },
    };

    /// <summary>
    /// Only one of the two groups matches in a line: "Paid 12 coins" fills the first with 12,
    /// "League reward 50 for" the second with 50. A change in the wording of these log lines would
    /// make the coin balance below fail.
    /// </summary>
    [GeneratedRegex(@"#CharacterControl: (?:Paid (\d+) coins|League reward (\d+) for)")]
    private static partial Regex PaidLine();

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_run_left_in_any_phase_leaves_nothing_running_and_the_next_run_plays_to_its_end(string phase, int level, Leave leave)
    {
        using var run = new RunningGame(level: level, seed: 6);
        var c = run.C;
        var engine = run.Game.Engine;
        var host = run.Host;
        var path = run.Map.path!;

        bool Logged(string text, int from) => run.Game.LogLinesSince(from).Any(l => l.Contains(text, StringComparison.Ordinal));
        void StepUntilLogged(string text)
        {
            // Counted when called, so a line logged earlier in the run does not end the wait. Call
            // it before the steps that are to produce the text.
            var from = run.LogLines.Count();
            Assert.True(host.StepUntil(() => Logged(text, from), 60 * 60), $"'{text}' never came in the phase {phase}");
        }

        // There is no default case: a misspelt phase in the table would leave the run right at its
        // start and test nothing of that phase.
        switch (phase)
        {
            case "running" or "bonus-level":
                run.Game.StepGameSeconds(1.5f);
                break;
            case "drawing":
                // The pointer goes down and is never lifted, so the run is left in the middle of a
                // stroke, at (248, 440) after six moves.
                host.PointerDown(new Vector2(200, 500));
                for (var i = 1; i <= 6; i++)
                {
                    host.Step();
                    host.PointerMove(new Vector2(200 + 8 * i, 500 - 10 * i));
                }
                host.Step(2);
                Assert.True(engine.Time.Scale < 1f, "a drawing slows the game");
                break;
            case "slow-down":
                c.Crashed();
                run.Game.StepGameSeconds(0.3f);
                break;
            case "fever":
                c.ActivateFeverMode();
                run.Game.StepGameSeconds(0.5f);
                Assert.True(c.isFeverActive);
                break;
            case "gauge":
                // Placed 3 short of the gauge and not on it, so the runner crosses the mark by
                // running and sets off the finish in the usual way. The flight, bonus stop and end
                // screen phases do the same.
                c.pathFollower!.distanceTravelled = path.Length - FinishBuilder.GaugeDistance - 3f;
                StepUntilLogged("Finish jump mode");
                Assert.True(c.JumpSliderAnimation!.IsPlaying);
                break;
            case "flight":
                c.pathFollower!.distanceTravelled = path.Length - FinishBuilder.GaugeDistance - 3f;
                // No press is sent: the gauge is left to itself and the throw still comes.
                StepUntilLogged("Thrown to landing point");
                run.Game.StepGameSeconds(0.3f);
                break;
            case "bonus-stop":
                c.pathFollower!.distanceTravelled = path.Length - FinishBuilder.BonusStopDistance - 3f;
                StepUntilLogged("Bonus level finished");
                run.Game.StepGameSeconds(0.5f);
                break;
            case "lesson":
                Assert.True(host.StepUntil(() => run.Tutorial.IsTutorialOnScreen, 60 * 60), "no lesson came");
                break;
            case "end-screen":
                c.pathFollower!.distanceTravelled = path.Length - FinishBuilder.GaugeDistance - 3f;
                Assert.True(host.StepUntil(() => c.ActiveUIPanel == CharacterControl.UIPanel.EndGame, 60 * 60));
                // The next button only appears some time after the offer is turned down, hence the
                // second wait.
                c.NoThanks();
                Assert.True(host.StepUntil(() => c.EndGameNextButton!.ActiveSelf, 60 * 60), "next never came");
                break;
        }

        // Read after the phase is reached and before the run is left. On the end screen the
        // finished level is already stored and paid by now, so an unchanged value later means that
        // Next did not count it twice.
        var storedLevel = SecuredPrefs.GetInt(Global.Keys.Level);
        var storedCoins = SecuredPrefs.GetInt(Global.Keys.TotalCoin);
        var left = run.LogLines.Count();
        switch (leave)
        {
            case Leave.Restart:
                engine.Input.QueueKey(Key.Escape);
                // The queued key is only taken in by a step, so the menu can't be asked about
                // before it.
                host.Step();
                Assert.True(PauseMenu.Instance!.IsPaused, "the run pauses");
                PauseMenu.Instance.RestartLevel();
                break;
            case Leave.Next:
                host.Tap(c.EndGameNextButton!.GetComponent<UIRect>()!.ScreenRect.Center);
                break;
            case Leave.Quit:
                engine.Input.QueueKey(Key.Escape);
                host.Step();
                PauseMenu.Instance!.Quit();
                Assert.True(engine.App.QuitRequested);
                break;
        }

        // Whatever the old run had pending has had its time, and more.
        run.Game.StepGameSeconds(10f);
        var what = $"{phase}, left by {leave}";
        Assert.False(Logged("End of level", left), "the old run ended itself: " + what);
        Assert.Equal(storedLevel, SecuredPrefs.GetInt(Global.Keys.Level));
        Assert.Equal(storedCoins, SecuredPrefs.GetInt(Global.Keys.TotalCoin));
        // A drawing slows the game, so a run left in mid-stroke must give the time scale back.
        Assert.Equal(1f, engine.Time.Scale);
        Assert.False(c.isFeverActive, what);
        Assert.False(c.isFinishJumpActivated, what);
        Assert.False(c.JumpSlider!.SceneObject.ActiveSelf, "the gauge still shows: " + what);
        Assert.False(c.isDrawingActive, what);
        if (leave == Leave.Quit) return;

        Assert.Equal(CharacterControl.UIPanel.Home, c.ActiveUIPanel);
        // Zero distance as well as zero speed, ten seconds on: the runner did not move and then
        // stop, it never set off.
        Assert.Equal(0f, c.pathFollower!.distanceTravelled);
        Assert.Equal(0f, c.pathFollower.speed);
        Assert.True(Vector3.Distance(c.CamPositions[CharacterControl.CameraPosition.Home], c.CameraReferance!.Transform.LocalPosition) < 0.01f,
            "the camera left its home pose: " + what);
        Assert.True(Vector3.Distance(c.CharacterStartPos, c.Transform.Position) < 0.01f, "the runner moved on the home screen: " + what);

        // The built-in player plays the level from its home screen to the next level's.
        var next = SecuredPrefs.GetInt(Global.Keys.Level) + 1;
        var played = run.LogLines.Count();
        engine.Scene.Find("App")!.AddComponent(new AutoPlayer { playButton = engine.Scene.Find("Canvas/Home/Play")!.GetComponent<UIButton>() });
        Assert.True(host.StepUntil(() => c.ActiveUIPanel == CharacterControl.UIPanel.InGame, 60 * 30), "the built-in player never pressed PLAY");
        Assert.False(c.JumpSlider.SceneObject.ActiveSelf, "the gauge shows in the next run: " + what);
        Assert.False(c.isFeverActive, what);
        Assert.True(host.StepUntil(() => Logged("Level " + next + " on ", played), 60 * 60 * 5), "the level was never played to its end: " + what);

        var lines = run.Game.LogLinesSince(played).ToList();
        Assert.Single(lines, l => l.Contains("#CharacterControl: End of level", StringComparison.Ordinal));
        // Coins are paid in more than one line, so all of them are added up: with 100 stored, 12
        // paid and a league reward of 50, the store must hold 162. A payment made twice but logged
        // once would show here.
        var paid = lines.Select(l => PaidLine().Match(l)).Where(m => m.Success)
            .Sum(m => int.Parse(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value));
        Assert.Equal(next, SecuredPrefs.GetInt(Global.Keys.Level));
        Assert.Equal(storedCoins + paid, SecuredPrefs.GetInt(Global.Keys.TotalCoin));
    }
}
