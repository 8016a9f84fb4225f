/*
 * Checks the Maintainer inside a started game: launch settings, vibration, low memory and the
 * loading popup. The constructor builds a host, gives the engine a vibrator and records its
 * requests in _vibrations; xUnit makes a new instance per test, so the list starts empty each
 * time. The tests call the Maintainer directly and step the game where a result needs time to
 * pass.
 */
using Chalkrun.Engine.Rendering;
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.App;

public sealed class MaintainerTests : IDisposable
{
    private readonly GameTestHost _game;
    /// <summary>
    /// The values passed by the engine's Vibrated event, in the order they were raised.
    /// </summary>
    private readonly List<int> _vibrations = [];

    public MaintainerTests()
    {
        _game = new GameTestHost(startGame: true);
        // The vibrator stands in for a phone's: the engine reports each request.
        _game.Engine.App.HasVibrator = true;
        _game.Engine.App.Vibrated += _vibrations.Add;
        Maintainer.Instance!.isVibrationSupporting = true;
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    private static Maintainer M => Maintainer.Instance!;

    [Fact]
    public void LaunchSettingsAreApplied()
    {
        var app = _game.Engine.App;
        Assert.Equal(60, app.TargetFrameRate);
        Assert.True(app.RunInBackground);
        Assert.True(app.MultiTouchEnabled);
        Assert.True(app.SleepTimeout < 0);
    }

    [Fact]
    public void AFreshInstallVibratesOnlyOnceSwitchedOn()
    {
        Assert.Equal(Global.halfOpacityColor, M.vibrationImage!.Color);
        M.Vibrate(true);
        M.Vibrate(false);
        Assert.Empty(_vibrations);

        // Once switched on, Vibrate(true) comes out as 100 and Vibrate(false) as 200; a second
        // switch turns it off again.
        M.SwitchVibrate();
        Assert.Equal(1, Global.vibration);
        Assert.Equal(Color.White, M.vibrationImage.Color);
        M.Vibrate(true);
        M.Vibrate(false);
        Assert.Equal([100, 200], _vibrations);

        M.SwitchVibrate();
        Assert.Equal(0, Global.vibration);
        Assert.False(M.isVibrationON);
    }

    [Fact]
    public void ContinuousVibrationPulsesEveryQuarterSecondUntilStopped()
    {
        // Started and stopped with no step between, it must give no pulse at all: the first one
        // comes after a wait, not with the call.
        M.SwitchVibrate();
        M.VibrateContinuous(true);
        M.VibrateContinuous(false);
        _game.StepGameSeconds(1f);
        Assert.Empty(_vibrations);

        M.VibrateContinuous(true);
        // Pulses fall at 0.25, 0.5, 0.75 and 1 second; the extra hundredth makes sure the fourth
        // is inside the step.
        _game.StepGameSeconds(1.01f);
        Assert.Equal([100, 100, 100, 100], _vibrations);
        M.VibrateContinuous(false);
        _game.StepGameSeconds(1f);
        Assert.Equal(4, _vibrations.Count);
    }

    [Fact]
    public void ContinuousVibrationRunsInScaledTime()
    {
        // Once the level stands: loading a level ends whatever vibrated in the run before it.
        Assert.True(_game.Host.StepUntil(() => Chalkrun.Game.Run.CharacterControl.Instance?.ActiveMap is not null, 120));
        M.SwitchVibrate();
        // Past the first level's load, which ends any run and its vibration.
        _game.StepGameSeconds(1f);
        _game.Engine.Time.Scale = 0.5f;
        M.VibrateContinuous(true);
        // At half speed 1.01 seconds are 0.505 seconds of game time, which holds the pulses at
        // 0.25 and 0.5 and no third.
        _game.Host.StepSeconds(1.01f);
        Assert.Equal(2, _vibrations.Count);
    }

    [Fact]
    public void LowMemoryIsLoggedAndMemoryCleared()
    {
        // With this setting on, the low-memory signal must also bring the quality level down to 0,
        // beside writing its log lines.
        Global.lowerQualityOnLowMemory = true;
        _game.Engine.App.RaiseLowMemory();
        Assert.Contains(_game.LogLines, l => l == "#Maintainer: Low Memory Detected");
        Assert.Contains(_game.LogLines, l => l == "#UtilScript: Clearing RAM. Collecting Garbage, unloading unused assets");
        Assert.Equal(0, _game.Engine.App.QualityLevel);
    }

    [Fact]
    public void TheLoadingPopupShowsAndHidesWhenThereIsOne()
    {
        // Called before the test assigns its own popup, and must not throw.
        M.Loading(true);
        var popup = Chalkrun.Engine.Scene.SceneObject.Create("Loading");
        M.loadingPopup = popup;
        M.Loading(true);
        Assert.True(popup.ActiveSelf);
        M.Loading(false);
        Assert.False(popup.ActiveSelf);
    }
}
