using System.Diagnostics;
using Chalkrun.Engine.Audio;
using Chalkrun.Engine.Input;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.App;

/// <summary>The sound bank as generated, and the game's use of it through the sound facade.</summary>
public sealed class SoundBankTests
{
    private static readonly SoundBank Bank = SoundBank.Generate();

    public static TheoryData<GameSound, float> Lengths => new()
    {
        { GameSound.ButtonTick, 0.06f },
        { GameSound.ChalkLoop, 0.8f },
        { GameSound.RightAnswer, 0.9f },
        { GameSound.WallBurst, 1.0f },
        { GameSound.Coin, 0.3f },
        { GameSound.FeverStart, 0.9f },
        { GameSound.FeverLoop, 0.8f },
        { GameSound.GaugeSwingLoop, 1.2f },
        { GameSound.Jump, 0.4f },
        { GameSound.Landing, 0.35f },
        { GameSound.CountUpLoop, 0.48f },
        { GameSound.CoinFlight, 0.7f },
        { GameSound.LevelUp, 1.3f },
        { GameSound.HomeMusic, 16 * 60f / 96f },
        { GameSound.Refused, 0.32f },
    };

    [Fact]
    public void EverySoundOfTheGameIsInTheBank() =>
        Assert.Equal(Enum.GetValues<GameSound>().Order(), Bank.Clips.Keys.Order());

    [Theory]
    [MemberData(nameof(Lengths))]
    public void EachSoundIsAudibleUnclippedAndOfItsLength(GameSound sound, float seconds)
    {
        var clip = Bank[sound];
        Assert.Equal(seconds, clip.Length, 2);
        Assert.InRange(clip.Peak, 0.2f, 1f);
        Assert.True(clip.Rms > 0.02f, $"{sound} is nearly silent (RMS {clip.Rms})");
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void OneShotsEndInSilenceAndLoopsRunOnWithoutAJump(GameSound sound, float seconds)
    {
        _ = seconds;
        var s = Bank[sound].Samples;
        if (!SoundBank.IsLoop(sound))
        {
            Assert.True(MathF.Abs(s[^1]) < 0.01f, $"{sound} ends at {s[^1]}");
            return;
        }
        // The step from the last sample to the first is no larger than the clip's own steps get.
        var steps = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).Order().ToArray();
        var usual = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= usual, $"{sound} jumps {MathF.Abs(s[0] - s[^1])} at its loop point (steps up to {usual})");
    }

    [Fact]
    public void TheBankIsTheSameEveryTime()
    {
        var again = SoundBank.Generate();
        foreach (var sound in Enum.GetValues<GameSound>()) Assert.Equal(Bank[sound].Samples, again[sound].Samples);
    }

    [Fact]
    public void AClipBecomesA16BitMonoWaveFile()
    {
        var clip = new AudioClip("test", 8000, [0f, 0.5f, -0.5f, 1f, -1f]);
        var wav = clip.ToWav();
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        Assert.Equal((short)16, BitConverter.ToInt16(wav, 34));
        Assert.Equal([0, 16384, -16384, 32767, -32767], Enumerable.Range(0, 5).Select(i => (int)BitConverter.ToInt16(wav, 44 + 2 * i)));
    }
}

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

/// <summary>The real executable, run headless: no sound device is opened, nothing about sound goes wrong.</summary>
public sealed class HeadlessSoundTests
{
    [Fact]
    public async Task AHeadlessRunMakesItsSoundsAndLogsNoAudioProblem()
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-sound-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), "--headless", "--frames", "60", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(0, p.ExitCode);
        Assert.Equal("", await stderr + await stdout);
        var log = File.ReadAllLines(Path.Combine(dir, "chalkrun.log"));
        Assert.Contains(log, l => l.Contains("#GameAudio: Sounds made in"));
        Assert.DoesNotContain(log, l => l.Contains(" ERROR ") || l.Contains(" WARNING "));
        Directory.Delete(dir, true);
    }
}
