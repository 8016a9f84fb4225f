/*
 * Tests the runner's controller inside a whole game started by GameTestHost: choosing and loading
 * levels, starting the run, pace, the finish gauge, screens and the digit figures. xUnit builds a
 * new instance of the class for each test, so each has its own host and stored values, torn down
 * in Dispose. A test first lets the level load through WaitForLevel, then writes SecuredPrefs or
 * calls the controller directly. Where the result comes from an update or a tween, it steps the
 * game before reading it. The order matters: calls made without a step between them see the state
 * before any update has touched it.
 */
using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.Run;

public sealed class CharacterControlTests : IDisposable
{
    private readonly GameTestHost _game = new(startGame: true, seed: 5);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up again at each use, because the instance belongs to the scene. After a scene reload
    /// it is null, so the test for that reads CharacterControl.Instance itself.
    /// </summary>
    private static CharacterControl C => CharacterControl.Instance!;

    /// <summary>The level is loaded 0.3 s after start.</summary>
    private void WaitForLevel() => _game.StepGameSeconds(0.35f);

    [Fact]
    public void TheFirstLaunchStoresTheFirstStartValuesAndLoadsTheTutorial()
    {
        // Checked before any time passes, so the level read below can only have been stored while
        // the game was starting up.
        Assert.False(SecuredPrefs.HasKey(Global.Keys.Level));
        WaitForLevel();
        Assert.Equal(1, SecuredPrefs.GetInt(Global.Keys.Level));
        Assert.Equal(0, SecuredPrefs.GetInt(Global.Keys.TotalCoin));
        Assert.Equal(0f, SecuredPrefs.GetFloat(Global.Keys.PlayerExperience));
        Assert.Equal(-1, SecuredPrefs.GetInt(Global.Keys.LastRewardedLeague));
        // And the league panel's first bots, stored at its start.
        Assert.Equal(5, _game.Store.ReadAll().Count);
        Assert.True(SecuredPrefs.HasKey(Global.Keys.League));
        Assert.True(C.isTutoralActive);
        Assert.True(C.ActiveMap!.GetComponent<MapsScript>()!.isTutorialMap);
        Assert.Equal("Level 1", C.LevelText!.Text);
        Assert.Equal("0", C.HomeCoinText!.Text);
        Assert.Equal(CharacterControl.UIPanel.Home, C.ActiveUIPanel);
        Assert.True(C.UIPanelList[Screens.Home].ActiveSelf);
    }

    [Fact]
    public void LevelsChooseTutorialBonusOrANewRegularMap()
    {
        WaitForLevel();
        // No map has index -1, so the first regular level passes the comparison. Bonus levels
        // don't touch this value: level 6 is compared with level 4, not with the bonus map of
        // level 5.
        var previousRegular = -1;
        for (var level = 1; level <= 16; level++)
        {
            SecuredPrefs.SetInt(Global.Keys.Level, level);
            // The level is read from the stored value, so it has to be written first. Over the
            // loop, level 1 gives map 0, levels 5, 10 and 15 give map 1, and the rest give an
            // index from 2 up.
            var index = C.SelectLevelMap();
            if (level == 1) Assert.Equal(0, index);
            else if (level % 5 == 0) Assert.Equal(1, index);
            else
            {
                Assert.InRange(index, 2, C.Maps.Count - 1);
                Assert.NotEqual(previousRegular, index);
                previousRegular = index;
            }
            // Compared on each pass, not just where the flags turn on: level 2 must clear the
            // tutorial flag of level 1, and level 6 the bonus flags of level 5.
            Assert.Equal(level == 1, C.isTutoralActive);
            Assert.Equal(index == 1, C.isBonusLevel);
            Assert.Equal(index == 1, C.isBonusSpeedActive);
            // The fever bar and the bonus bar take turns. The parent is checked because it holds
            // the whole bar, while the image is only its fill.
            Assert.Equal(index != 1, C.feverGreenImage!.Transform.Parent!.SceneObject.ActiveSelf);
            Assert.Equal(index == 1, C.bonusGreenImage!.Transform.Parent!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void TheBonusBarTextShowsTheCountersAsTheyStand()
    {
        WaitForLevel();
        C.CountBonusBoards(10);
        for (var i = 0; i < 3; i++) C.AddBonusFillValue();
        // The bar's own updates wrote it already: the map's choice must write it again.
        C.BonusFillBarText!.Text = "";
        // Level 10 is a multiple of 5, so the bonus map is chosen. Choosing it must keep the
        // counters: 10 boards counted and 3 added still read "3 / 10".
        SecuredPrefs.SetInt(Global.Keys.Level, 10);
        C.SelectLevelMap();
        Assert.Equal("3 / 10", C.BonusFillBarText!.Text);
    }

    [Fact]
    public void LoadingALevelReplacesTheMapAndResetsTheRun()
    {
        WaitForLevel();
        var firstMap = C.ActiveMap!;
        // At the gauge, stopped, with the level's coins in.
        C.ActivateFinishJumpMode();
        _game.Step();
        // The swing is started afresh with no step before the press, so the gauge is certainly
        // playing when OnPointer_Down looks at it; otherwise the press would not count.
        C.JumpSliderAnimation!.Stop();
        C.JumpSliderAnimation.Play();
        C.OnPointer_Down();
        Assert.True(C.isJumpTapSucces);
        C.CollectCoin(9);
        // Collected coins are not counted at once but arrive over the following steps, so the test
        // waits for all 9 before it loads the next level.
        Assert.True(_game.Host.StepUntil(() => C.collectedCoins == 9, 60), "the coins never arrived");
        // Moved well away from the start, so that the position check below fails unless loading
        // really puts the runner back.
        C.Transform.Position = new Vector3(5, 5, 5);
        SecuredPrefs.SetInt(Global.Keys.Level, 7);
        SecuredPrefs.SetInt(Global.Keys.TotalCoin, 120);
        C.LoadNextLevel();
        _game.Step();
        Assert.True(firstMap.IsDestroyed);
        Assert.False(C.isFinishJumpActivated);
        Assert.False(C.isJumpTapSucces);
        // The 9 coins of the abandoned run are dropped, not paid: the home screen shows the stored
        // 120, not 129.
        Assert.Equal(0, C.collectedCoins);
        Assert.Equal("0", C.CollectedCoinText!.Text);
        Assert.Equal("120", C.HomeCoinText!.Text);
        Assert.Equal("Level 7", C.LevelText!.Text);
        Assert.Equal(C.CharacterStartPos, C.Transform.Position);
        Assert.Equal(0, C.pathFollower!.speed);
        Assert.True(C.pathFollower.Enabled);
        // The throw power left by the press goes back to the top of the gauge's range, so an
        // earlier tap has no say in the next jump.
        Assert.Equal(C.JumpSlider!.MaxValue, C.throwPowerForJumping);
    }

    [Fact]
    public void StartingTheRunMovesTheCameraBehindAndRunsAtTheNormalSpeed()
    {
        WaitForLevel();
        // Gives the camera time to settle in its home pose, so the move checked after StartGame
        // has a known beginning.
        _game.StepGameSeconds(1.1f);
        var rig = C.CameraReferance!.Transform;
        AssertNear(C.CamPositions[CharacterControl.CameraPosition.Home], rig.LocalPosition);

        C.StartGame();
        Assert.True(C.isDrawingActive);
        Assert.Equal(CharacterControl.UIPanel.InGame, C.ActiveUIPanel);
        Assert.False(C.UIPanelList[Screens.Home].ActiveSelf);
        // Read with no step after StartGame: the pace is set at once, not worked up to.
        Assert.Equal(10f, C.pathFollower!.speed);
        Assert.All(C.animator, a => Assert.Equal(1f, a.Speed));
        _game.StepGameSeconds(1.05f);
        AssertNear(C.CamPositions[CharacterControl.CameraPosition.Ingame_Default], rig.LocalPosition);
        // The stored camera rotations are Euler angles, while the rig holds a quaternion, so they
        // are converted before comparing.
        AssertNear(Rotations.Euler(C.CamRotations[CharacterControl.CameraPosition.Ingame_Default]), rig.LocalRotation);
        Assert.Equal("Run", C.animator[C.ActiveNumber].CurrentState);
        // 1.05 s at speed 10 is 10.5 along the path. A slow start or a late one would fall below
        // 10.
        Assert.InRange(C.pathFollower.distanceTravelled, 10f, 11f);
    }

    [Fact]
    public void PlayOnTheHomeScreenStartsTheRun()
    {
        WaitForLevel();
        var play = _game.Engine.Scene.Find("Canvas/Home/Play")!;
        // The tap goes through the button's place on the screen, so this also covers the button's
        // position and its link to the start of the run, which a call to StartGame would skip.
        _game.Host.Tap(play.GetComponent<Chalkrun.Engine.UI.UIRect>()!.ScreenRect.Center);
        Assert.True(C.isDrawingActive);
        Assert.Equal(CharacterControl.UIPanel.InGame, C.ActiveUIPanel);
    }

    /// <summary>
    /// The normal pace is 10 times the regulator, so 1.75 gives 17.5 with the animation at 1.75. On
    /// the bonus map the same regulator gives 12 and 1.2, as the bonus speed takes its place.
    /// </summary>
    public static TheoryData<CharacterControl.AnimatorSpeed, float, bool, float, float> SpeedModes => new()
    {
        // mode, regulator, (bonus level), follower speed, animation speed
        { CharacterControl.AnimatorSpeed.Normal, 1.75f, false, 17.5f, 1.75f },
        { CharacterControl.AnimatorSpeed.Fast, 1f, false, 20f, 1.5f },
        { CharacterControl.AnimatorSpeed.Slow, 1f, false, 8f, 0.5f },
        { CharacterControl.AnimatorSpeed.Normal, 1.75f, true, 12f, 1.2f },
    };

    [Theory]
    [MemberData(nameof(SpeedModes))]
    public void SpeedModesSetTheRunAndAnimationSpeed(CharacterControl.AnimatorSpeed mode, float regulator, bool bonus, float run, float anim)
    {
        WaitForLevel();
        if (bonus)
        {
            SecuredPrefs.SetInt(Global.Keys.Level, 10);
            C.SelectLevelMap();
        }
        // The regulator of a row is not written into the controller. The boosted rows reach it
        // through BoostSpeed, and the others rely on the value a freshly loaded level has, which
        // the next check confirms.
        if (regulator == SpeedTable.Boost) C.BoostSpeed(false);
        // On the bonus map the pace is the bonus speed's, whatever the multiplier stood at.
        if (!bonus) Assert.Equal(regulator, C.speedRegulator);
        C.SetAnimatorSpeed(mode);
        Assert.Equal(run, C.pathFollower!.speed, 4);
        Assert.All(C.animator, a => Assert.Equal(anim, a.Speed, 4));
    }

    [Fact]
    public void ADisabledFollowerKeepsItsSpeed()
    {
        WaitForLevel();
        C.pathFollower!.speed = 3;
        // Only the movement is held back by a disabled follower: its speed stays 3, while the
        // figures still take the animation speed of the fast mode.
        C.pathFollower.Enabled = false;
        C.SetAnimatorSpeed(CharacterControl.AnimatorSpeed.Fast);
        Assert.Equal(3, C.pathFollower.speed);
        Assert.All(C.animator, a => Assert.Equal(1.5f, a.Speed));
    }

    [Fact]
    public void APressOnlyCountsWhileTheFinishGaugeSwings()
    {
        WaitForLevel();
        C.StartGame();
        var power = C.throwPowerForJumping;
        // The run is under way but the gauge is not, so this press must leave both the power and
        // the success flag alone.
        C.OnPointer_Down();
        Assert.Equal(power, C.throwPowerForJumping);
        Assert.False(C.isJumpTapSucces);

        C.ActivateFinishJumpMode();
        _game.Step();
        C.JumpSliderAnimation!.Stop();
        C.JumpSliderAnimation.Play();
        // Set after Play and with no step before the press, so the animation can't overwrite it.
        // The power drops the sign: -0.4 gives 0.4.
        C.JumpSlider!.Value = -0.4f;
        C.OnPointer_Down();
        Assert.Equal(0.4f, C.throwPowerForJumping, 5);
        Assert.True(C.isJumpTapSucces);
        Assert.False(C.JumpSliderAnimation.IsPlaying);
        Assert.Contains(_game.LogLines, l => l.StartsWith("#CharacterControl: Throw Power for Jumping: 0.4"));
    }

    [Fact]
    public void ShowingTheHomeScreenClosesTheStoreOverlay()
    {
        WaitForLevel();
        // Opened directly, not through ShowUIPanel, so going home must also close an overlay that
        // the active panel does not account for.
        C.UIPanelList[Screens.Store].SetActive(true);
        C.ShowUIPanel(CharacterControl.UIPanel.Home);
        Assert.False(C.UIPanelList[Screens.Store].ActiveSelf);
        Assert.False(C.UIPanelList[Screens.Leaderboard].ActiveSelf);
        Assert.True(C.UIPanelList[Screens.Home].ActiveSelf);
    }

    [Fact]
    public void TriggersAndBoolsReachAllTenStateMachines()
    {
        WaitForLevel();
        C.SetAnimatorBool("FeverRun", true);
        C.SetAnimatorTrigger("Jumper");
        Assert.All(C.animator, a => Assert.True(a.GetBool("FeverRun")));
        // Checked before any step, since a state machine may use up a waiting trigger when it
        // updates. Hidden digits need it too, or a digit shown later would be in another state
        // than the one it replaces.
        Assert.All(C.animator, a => Assert.Contains("Jumper", a.PendingTriggers));
        Assert.Equal(10, C.animator.Count);
    }

    [Fact]
    public void TheTopOfTheJumpFiresStartFallingOnce()
    {
        WaitForLevel();
        // With the follower off, the height comes only from the lines below. Up 1 keeps the rise
        // going; down 0.5 from there is the first fall, which ends it although the runner is still
        // above where it started.
        C.pathFollower!.Enabled = false;
        C.RisingValue = C.Transform.Position.Y;
        C.isRisingStarted = true;
        C.Transform.Position += new Vector3(0, 1, 0);
        _game.Step();
        Assert.True(C.isRisingStarted);
        C.Transform.Position -= new Vector3(0, 0.5f, 0);
        _game.Step();
        Assert.False(C.isRisingStarted);
        // One more step lets the state machine act on the trigger fired in the step before.
        _game.Step();
        Assert.Equal("Falling", C.animator[C.ActiveNumber].CurrentState);
    }

    [Fact]
    public void OnlyTheCarriedDigitIsShown()
    {
        WaitForLevel();
        Assert.Equal(1, C.ActiveNumber);
        for (var d = 0; d < 10; d++) Assert.Equal(d == 1, C.Numbers[d].ActiveSelf);
    }

    [Fact]
    public void SingleInstancesDoNotOutliveTheirScene()
    {
        WaitForLevel();
        Assert.NotNull(CharacterControl.Instance);
        Assert.NotNull(Chalkrun.Game.App.Maintainer.Instance);
        _game.Engine.LoadScene();
        Assert.Null(CharacterControl.Instance);
        Assert.Null(Chalkrun.Game.App.Maintainer.Instance);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
}
