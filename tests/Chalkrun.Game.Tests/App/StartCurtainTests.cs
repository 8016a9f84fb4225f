/*
 * Starts the real game in the test host and follows its first half second or so: the curtain and
 * the home screen under it, then the camera rig. The steps are timed, so a slower start or a
 * longer lift of the curtain makes the first test fail.
 */
using Chalkrun.Engine.UI;
using Chalkrun.Game.Run;
using Chalkrun.Game.UI;

namespace Chalkrun.Game.Tests.App;

/// <summary>The first moments: a curtain over the window until the first level stands, then the home screen.</summary>
public sealed class StartCurtainTests : IDisposable
{
    private readonly GameTestHost _game = new(startGame: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheCurtainCoversTheStartTakesNoPressAndLiftsOnceTheLevelStands()
    {
        var curtain = _game.Engine.Scene.Find("StartCurtain")!;
        var play = _game.Engine.Scene.Find("Canvas/Home/Play")!.GetComponent<UIRect>()!;
        _game.Step();
        Assert.True(curtain.ActiveSelf);
        Assert.Null(CharacterControl.Instance!.ActiveMap);
        // The tap lands on the Play button's centre. The panel staying at Home shows that the
        // curtain swallowed it.
        _game.Host.Tap(play.ScreenRect.Center);
        Assert.Equal(CharacterControl.UIPanel.Home, CharacterControl.Instance.ActiveUIPanel);

        _game.StepGameSeconds(0.35f);
        Assert.NotNull(CharacterControl.Instance.ActiveMap);
        _game.Host.StepSeconds(0.3f);
        Assert.False(curtain.ActiveSelf);
    }

    [Fact]
    public void TheCameraStartsInItsHomePoseSoTheFirstHomeScreenDoesNotSwing()
    {
        var c = CharacterControl.Instance!;
        var rig = c.CameraReferance!.Transform;
        var home = c.CamPositions[CharacterControl.CameraPosition.Home];
        // Compared exactly and before any step, so the pose must be set during the start, not
        // reached by a movement.
        Assert.Equal(home, rig.LocalPosition);
        _game.StepGameSeconds(0.5f);
        Assert.Equal(home.X, rig.LocalPosition.X, 4);
        Assert.Equal(home.Y, rig.LocalPosition.Y, 4);
        Assert.Equal(home.Z, rig.LocalPosition.Z, 4);
    }
}
