using System.Diagnostics;
using Chalkrun.Engine.Audio;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.App;

/// <summary>
/// The game's sound: one call per event (<see cref="Play(GameSound)"/>, <see cref="StartLoop"/>,
/// <see cref="StopLoop"/>), the sound switch beside the vibration switch, and the home screen's music,
/// which plays while <see cref="musicScreen"/> is shown. With the switch off nothing sounds; loops asked
/// for meanwhile start when it is turned on again.
/// </summary>
public sealed class GameAudio : Component
{
    public const string logTag = "GameAudio";

    public static GameAudio? Instance;

    /// <summary>The icon of the sound switch button.</summary>
    public UIImage? soundImage;
    public bool isSoundON;
    /// <summary>The screen whose music is <see cref="GameSound.HomeMusic"/>.</summary>
    public SceneObject? musicScreen;

    /// <summary>Coins picked up within this many seconds of each other climb in pitch.</summary>
    public float coinChainSeconds = 0.45f;
    /// <summary>Semitones a chain of coins climbs at most.</summary>
    public int coinChainMaxSteps = 12;

    private static readonly Lazy<(SoundBank Bank, double Milliseconds)> Shared = new(() =>
    {
        var clock = Stopwatch.StartNew();
        var bank = SoundBank.Generate();
        return (bank, clock.Elapsed.TotalMilliseconds);
    });

    [Transient] private readonly Dictionary<GameSound, AudioVoice?> _loops = [];
    [Transient] private double _lastCoin = double.NegativeInfinity;
    [Transient] private int _coinSteps;

    /// <summary>The sounds, made once per process.</summary>
    public static SoundBank Bank => Shared.Value.Bank;

    /// <summary>Plays a one-shot sound of the game, when there is a game.</summary>
    public static void Play(GameSound sound) => Instance?.PlaySound(sound);

    protected override void Awake()
    {
        Instance = this;
        var fresh = !Shared.IsValueCreated;
        var ms = Shared.Value.Milliseconds;
        if (fresh) UtilScript.Log(logTag, $"Sounds made in {ms:0} ms");
    }

    protected override void Start() => UpdateSwitchSound();

    protected override void OnDestroy()
    {
        foreach (var v in _loops.Values) v?.Stop();
        _loops.Clear();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        var wantMusic = musicScreen is { ActiveInHierarchy: true };
        if (wantMusic != _loops.ContainsKey(GameSound.HomeMusic))
        {
            if (wantMusic) StartLoop(GameSound.HomeMusic);
            else StopLoop(GameSound.HomeMusic);
        }
    }

    public void PlaySound(GameSound sound)
    {
        if (SoundBank.IsLoop(sound))
        {
            StartLoop(sound);
            return;
        }
        if (!isSoundON) return;
        var pitch = 1f;
        if (sound == GameSound.Coin)
        {
            var now = Engine.Time.UnscaledTime;
            _coinSteps = now - _lastCoin <= coinChainSeconds ? Math.Min(_coinSteps + 1, coinChainMaxSteps) : 0;
            _lastCoin = now;
            pitch = MathF.Pow(2f, _coinSteps / 12f);
        }
        Engine.Audio.Play(Bank[sound], 1f, pitch);
    }

    /// <summary>Starts a loop unless it already plays.</summary>
    public void StartLoop(GameSound sound)
    {
        if (_loops.TryGetValue(sound, out var playing) && (playing is not null || !isSoundON)) return;
        _loops[sound] = isSoundON ? Engine.Audio.PlayLooped(Bank[sound]) : null;
    }

    public void StopLoop(GameSound sound)
    {
        if (_loops.Remove(sound, out var voice)) voice?.Stop();
    }

    /// <summary>Stops every loop of the run (chalk, fever, gauge, count-up); the home music keeps to its screen.</summary>
    public void StopRunLoops()
    {
        foreach (var sound in _loops.Keys.ToArray())
            if (sound != GameSound.HomeMusic) StopLoop(sound);
    }

    public bool IsLooping(GameSound sound) => _loops.TryGetValue(sound, out var v) && v is not null;

    /// <summary>The sound switch: 1 on (also when never set), 0 off. Writing it refreshes the switch and what sounds.</summary>
    public static int sound
    {
        get => SecuredPrefs.GetInt(Global.Keys.Sound, 1);
        set
        {
            SecuredPrefs.SetInt(Global.Keys.Sound, value);
            Instance?.UpdateSwitchSound();
        }
    }

    /// <summary>The sound button: swaps the stored switch between on and off.</summary>
    public void SwitchSound()
    {
        sound = sound == 1 ? 0 : 1;
        UtilScript.Log(logTag, sound == 1 ? "Sound on" : "Sound off");
    }

    /// <summary>Refreshes the switch icon and starts or silences what should sound.</summary>
    public void UpdateSwitchSound()
    {
        isSoundON = sound == 1;
        if (soundImage is not null) soundImage.Color = isSoundON ? Color.White : Global.halfOpacityColor;
        foreach (var sound in _loops.Keys.ToArray())
        {
            var voice = _loops[sound];
            if (isSoundON && voice is null) _loops[sound] = Engine.Audio.PlayLooped(Bank[sound]);
            else if (!isSoundON && voice is not null)
            {
                voice.Stop();
                _loops[sound] = null;
            }
        }
    }
}
