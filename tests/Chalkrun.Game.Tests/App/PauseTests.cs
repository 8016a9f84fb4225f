/*
 * Plays a running level through queued keys, pointer input and focus changes, then reads the pause
 * menu, the engine's clock and the runner's distance. The game reacts to input and focus only as
 * frames are stepped, so each such change is followed by a step before anything is asserted. The
 * fixture begins inside a run on level 3; tests about the home screen first call LoadNextLevel and
 * step two frames to get there.
 */
using System.Numerics;
using Chalkrun.Engine.Input;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;
using Chalkrun.Game.UI;

namespace Chalkrun.Game.Tests.App;

/// <summary>Pause as a desktop game has it: Esc and a lost focus stop the run; Esc elsewhere asks before quitting.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly RunningGame _run = new(level: 3);

    public void Dispose() => _run.Dispose();

    private PauseMenu Menu => PauseMenu.Instance!;

    private void Escape()
    {
        // The key is only queued here; the step after it is the frame in which the game sees it.
        _run.Game.Engine.Input.QueueKey(Key.Escape);
        _run.Host.Step();
    }

    [Fact]
    public void EscDuringARunStopsTimeClearsTheDrawingAndEscAgainGoesOn()
    {
        // The pointer goes down and moves but is not lifted, so Esc arrives with a drawing under
        // way and the stage has something to be reset from.
        _run.Host.PointerDown(new Vector2(200, 400));
        _run.Host.Step(2);
        _run.Host.PointerMove(new Vector2(230, 420));
        _run.Host.Step(2);
        var scale = _run.Game.Engine.Time.Scale;
        Escape();
        Assert.True(Menu.IsPaused);
        Assert.Equal(DrawControl.DrawingStages.NotStarted, _run.Draw.Stage);
        // Both values are taken after the pause took hold, so 90 more frames must leave them
        // exactly equal, with no tolerance.
        var distance = _run.C.pathFollower!.distanceTravelled;
        var clock = _run.Game.Engine.Time.ScaledTime;
        _run.Host.Step(90);
        Assert.Equal(distance, _run.C.pathFollower.distanceTravelled);
        Assert.Equal(clock, _run.Game.Engine.Time.ScaledTime);
        // A press on the paused screen draws nothing.
        _run.Host.Stroke([new Vector2(100, 200), new Vector2(120, 220), new Vector2(140, 240), new Vector2(160, 260), new Vector2(180, 280)]);
        Assert.Equal(DrawControl.DrawingStages.NotStarted, _run.Draw.Stage);
        Escape();
        Assert.False(Menu.IsPaused);
        _run.Host.Step(30);
        Assert.True(_run.C.pathFollower.distanceTravelled > distance);
        _run.Game.StepGameSeconds(0.6f);
        Assert.Equal(1f, _run.Game.Engine.Time.Scale);
        _ = scale;
    }

    [Fact]
    public void LosingTheFocusPausesARunButNotTheHomeScreen()
    {
        _run.Game.Engine.App.SetFocus(false);
        _run.Host.Step();
        Assert.True(Menu.IsPaused);
        // The run is resumed by hand before going home, so a pause found later could come only
        // from the second loss of focus.
        _run.Game.Engine.App.SetFocus(true);
        Menu.Resume();
        _run.C.LoadNextLevel();
        _run.Host.Step(2);
        _run.Game.Engine.App.SetFocus(false);
        _run.Host.Step();
        Assert.False(Menu.IsPaused);
    }

    [Fact]
    public void RestartingTheLevelGoesBackToItsHomeScreenAtNormalSpeed()
    {
        // A distance of 120 gives the restart something to undo; the zero checked below then shows
        // that the run was reset.
        _run.C.pathFollower!.distanceTravelled = 120;
        Escape();
        Menu.RestartLevel();
        _run.Host.Step(2);
        Assert.False(Menu.IsPaused);
        Assert.Equal(CharacterControl.UIPanel.Home, _run.C.ActiveUIPanel);
        Assert.Equal(3, SecuredPrefs.GetInt(Global.Keys.Level));
        Assert.Equal(0, _run.C.pathFollower.distanceTravelled);
        Assert.False(_run.Game.Engine.Time.Paused);
    }

    [Fact]
    public void EscOnTheHomeScreenAsksBeforeQuitting()
    {
        _run.C.LoadNextLevel();
        _run.Host.Step(2);
        Escape();
        Assert.True(Menu.quitPanel!.ActiveSelf);
        Assert.False(Menu.IsPaused);
        Escape();
        Assert.False(Menu.quitPanel.ActiveSelf);
        Assert.False(_run.Game.Engine.App.QuitRequested);
        // The second Esc closed the question without quitting, so it has to be asked again before
        // Quit answers it.
        Menu.AskToQuit();
        Menu.Quit();
        Assert.True(_run.Game.Engine.App.QuitRequested);
    }
}
