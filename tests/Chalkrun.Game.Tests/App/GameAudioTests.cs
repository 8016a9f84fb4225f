using Chalkrun.Engine.Audio;
using Chalkrun.Engine.Input;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.App;

public sealed class GameAudioTests : IDisposable
{
    private readonly GameTestHost _game = new(startGame: true);
    private readonly List<AudioVoice> _started = [];

    public GameAudioTests()
    {
        _game.Engine.Audio.Started += _started.Add;
        _game.StepGameSeconds(0.35f);
    }

    public void Dispose() => _game.Dispose();

    private static GameAudio A => GameAudio.Instance!;

    private IEnumerable<string> Played => _started.Select(v => v.Clip.Name);

    private UIButton Button(string path) => _game.Engine.Scene.Find(path)!.GetComponent<UIButton>()!;

    private void Tap(UIButton b) => _game.Host.Tap(b.GetComponent<UIRect>()!.ScreenRect.Center);

    [Fact]
    public void AFreshInstallHasSoundOnAndTheHomeScreenPlaysItsMusic()
    {
        Assert.Equal(1, GameAudio.sound);
        Assert.False(SecuredPrefs.HasKey(Global.Keys.Sound));
        Assert.Equal(Color.White, A.soundImage!.Color);
        Assert.True(A.IsLooping(GameSound.HomeMusic));
        Assert.Contains(nameof(GameSound.HomeMusic), Played);
    }

    [Fact]
    public void PressingPlayTicksAndTheMusicStopsWithTheHomeScreen()
    {
        var music = _started.Single(v => v.Clip.Name == nameof(GameSound.HomeMusic));
        Tap(Button("Canvas/Home/Play"));
        Assert.Equal(CharacterControl.UIPanel.InGame, CharacterControl.Instance!.ActiveUIPanel);
        Assert.Contains(nameof(GameSound.ButtonTick), Played);
        _game.Step();
        Assert.True(music.Stopped);
        Assert.False(A.IsLooping(GameSound.HomeMusic));
    }

    [Fact]
    public void TheSoundSwitchIsStoredGreysItsIconAndSilencesEverything()
    {
        Tap(Button("Canvas/Home/Sound"));
        Assert.Equal(0, GameAudio.sound);
        Assert.Equal(0, SecuredPrefs.GetInt(Global.Keys.Sound, -1));
        Assert.Equal(Global.halfOpacityColor, A.soundImage!.Color);
        Assert.False(A.IsLooping(GameSound.HomeMusic));
        Assert.Empty(_game.Engine.Audio.Loops);

        _started.Clear();
        GameAudio.Play(GameSound.Coin);
        A.StartLoop(GameSound.ChalkLoop);
        Assert.Empty(_started);

        // Turned on again, the loops that are wanted start: the home music and the chalk asked for meanwhile.
        Tap(Button("Canvas/Home/Sound"));
        Assert.Equal(1, GameAudio.sound);
        Assert.True(A.IsLooping(GameSound.ChalkLoop));
        Assert.True(A.IsLooping(GameSound.HomeMusic));
        A.StopLoop(GameSound.ChalkLoop);
        Assert.False(A.IsLooping(GameSound.ChalkLoop));
    }

    [Fact]
    public void TheSoundSwitchSurvivesARestart()
    {
        GameAudio.sound = 0;
        var dir = _game.DataDir;
        _game.Host.Dispose();
        using var again = new GameTestHost(dataDir: dir, startGame: true);
        again.Step();
        Assert.False(GameAudio.Instance!.isSoundON);
        Assert.Equal(Global.halfOpacityColor, GameAudio.Instance.soundImage!.Color);
    }

    [Fact]
    public void CoinsPickedUpInQuickSuccessionClimbInPitchAndStartLowAgainAfterAPause()
    {
        _started.Clear();
        for (var i = 0; i < 3; i++)
        {
            GameAudio.Play(GameSound.Coin);
            _game.Host.StepSeconds(0.1f);
        }
        _game.Host.StepSeconds(1f);
        GameAudio.Play(GameSound.Coin);
        var pitches = _started.Select(v => v.Pitch).ToArray();
        Assert.Equal(4, pitches.Length);
        Assert.Equal(1f, pitches[0], 3);
        Assert.Equal(MathF.Pow(2, 1 / 12f), pitches[1], 3);
        Assert.Equal(MathF.Pow(2, 2 / 12f), pitches[2], 3);
        Assert.Equal(1f, pitches[3], 3);
    }

    [Fact]
    public void StartingALoopTwiceKeepsOneVoice()
    {
        A.StartLoop(GameSound.FeverLoop);
        A.StartLoop(GameSound.FeverLoop);
        Assert.Single(_game.Engine.Audio.Loops, v => v.Clip.Name == nameof(GameSound.FeverLoop));
        // Asked to play as a one-shot, a loop sound starts its loop.
        GameAudio.Play(GameSound.GaugeSwingLoop);
        Assert.True(A.IsLooping(GameSound.GaugeSwingLoop));
        // The run's loops end together; the home screen keeps its music.
        A.StopRunLoops();
        Assert.False(A.IsLooping(GameSound.FeverLoop));
        Assert.False(A.IsLooping(GameSound.GaugeSwingLoop));
        Assert.True(A.IsLooping(GameSound.HomeMusic));
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void SpaceOrEnterPressesPlayOnTheHomeScreen(Key key)
    {
        _game.Engine.Input.QueueKey(key);
        _game.Step();
        Assert.Equal(CharacterControl.UIPanel.InGame, CharacterControl.Instance!.ActiveUIPanel);
        Assert.Contains(nameof(GameSound.ButtonTick), Played);
        // In the run there is no default button: another press does nothing.
        _game.Engine.Input.QueueKey(key);
        _game.Step();
        Assert.Equal(CharacterControl.UIPanel.InGame, CharacterControl.Instance.ActiveUIPanel);
        Assert.Null(DefaultButtons.Current(_game.Engine.Scene));
    }

    [Fact]
    public void AHiddenOrDisabledDefaultButtonIsNotPressed()
    {
        var play = Button("Canvas/Home/Play");
        Assert.Same(play, DefaultButtons.Current(_game.Engine.Scene));
        play.Interactable = false;
        Assert.Null(DefaultButtons.Current(_game.Engine.Scene));
        play.Interactable = true;
        play.SceneObject.SetActive(false);
        Assert.Null(DefaultButtons.Current(_game.Engine.Scene));
        play.SceneObject.SetActive(true);
        // The store laid over the home screen covers PLAY: Space does not press it blind.
        Tap(Button("Canvas/Home/StoreButton"));
        Assert.Null(DefaultButtons.Current(_game.Engine.Scene));
        _game.Engine.Input.QueueKey(Key.Space);
        _game.Step();
        Assert.Equal(CharacterControl.UIPanel.Home, CharacterControl.Instance!.ActiveUIPanel);
    }
}
