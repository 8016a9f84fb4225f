using System.Runtime.InteropServices;
using Chalkrun.Engine.Audio;
using Chalkrun.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chalkrun.Raylib.Audio;

/// <summary>
/// The engine's sound through Raylib's audio device. A one-shot clip becomes a sound with a few aliases,
/// so quick repeats overlap instead of cutting each other off; a loop is streamed from the clip's WAV
/// image, which loops without a gap.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Sound[]> _sounds = [];
    private readonly Dictionary<int, Sound> _playingSounds = [];
    private readonly Dictionary<int, (Music Music, GCHandle Data)> _loops = [];
    private int _nextId = 1;
    private int _soundsPlayed, _loopsPlayed;
    private readonly EngineLog _log;

    private RaylibAudio(EngineLog log) => _log = log;

    /// <summary>Opens the audio device; null when there is none (a server, a container), said in one log line.</summary>
    public static RaylibAudio? Open(EngineLog log)
    {
        // Raylib's own warning about a missing device would be a second line, and ALSA writes a screenful
        // to the console when a machine has no sound card: both are kept quiet here.
        AlsaQuiet.Install();
        SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            InitAudioDevice();
        }
        finally
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (IsAudioDeviceReady()) return new RaylibAudio(log);
        log.Info("No audio device: the game runs silent.");
        return null;
    }

    public int Play(AudioClip clip, bool loop, float volume, float pitch)
    {
        var id = _nextId++;
        if (loop)
        {
            var wav = clip.ToWav();
            var handle = GCHandle.Alloc(wav, GCHandleType.Pinned);
            // The stream reads the WAV image while it plays: it is given the pinned array itself, not a copy.
            Music music;
            fixed (byte* type = ".wav\0"u8) music = LoadMusicStreamFromMemory((sbyte*)type, (byte*)handle.AddrOfPinnedObject(), wav.Length);
            if (!IsMusicValid(music))
            {
                handle.Free();
                return id;
            }
            music.Looping = true;
            SetMusicVolume(music, volume);
            SetMusicPitch(music, pitch);
            PlayMusicStream(music);
            _loops[id] = (music, handle);
            _loopsPlayed++;
            return id;
        }
        var voices = SoundsOf(clip);
        if (voices.Length == 0) return id;
        var sound = voices.FirstOrDefault(s => !IsSoundPlaying(s), voices[0]);
        SetSoundVolume(sound, volume);
        SetSoundPitch(sound, pitch);
        PlaySound(sound);
        _playingSounds[id] = sound;
        _soundsPlayed++;
        return id;
    }

    private Sound[] SoundsOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var voices)) return voices;
        var pcm = clip.ToPcm16();
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            var first = LoadSoundFromWave(wave);
            if (!IsSoundValid(first)) voices = [];
            else
            {
                voices = new Sound[VoicesPerClip];
                voices[0] = first;
                for (var i = 1; i < voices.Length; i++) voices[i] = LoadSoundAlias(first);
            }
        }
        _sounds[clip] = voices;
        return voices;
    }

    public void Stop(int voice)
    {
        if (_loops.Remove(voice, out var loop))
        {
            StopMusicStream(loop.Music);
            UnloadMusicStream(loop.Music);
            loop.Data.Free();
        }
        else if (_playingSounds.Remove(voice, out var sound)) StopSound(sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_loops.TryGetValue(voice, out var loop)) SetMusicVolume(loop.Music, volume);
        else if (_playingSounds.TryGetValue(voice, out var sound)) SetSoundVolume(sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_loops.TryGetValue(voice, out var loop)) SetMusicPitch(loop.Music, pitch);
        else if (_playingSounds.TryGetValue(voice, out var sound)) SetSoundPitch(sound, pitch);
    }

    public bool IsPlaying(int voice) =>
        _loops.TryGetValue(voice, out var loop) ? IsMusicStreamPlaying(loop.Music)
        : _playingSounds.TryGetValue(voice, out var sound) && IsSoundPlaying(sound);

    public void Update()
    {
        foreach (var (music, _) in _loops.Values) UpdateMusicStream(music);
        // Finished one-shots are forgotten; an alias that was taken over by a newer sound is too.
        List<int>? done = null;
        foreach (var (id, sound) in _playingSounds)
            if (!IsSoundPlaying(sound)) (done ??= []).Add(id);
        if (done is not null) foreach (var id in done) _playingSounds.Remove(id);
    }

    public void Dispose()
    {
        foreach (var id in _loops.Keys.ToArray()) Stop(id);
        foreach (var voices in _sounds.Values)
        {
            for (var i = voices.Length - 1; i >= 1; i--) UnloadSoundAlias(voices[i]);
            if (voices.Length > 0) UnloadSound(voices[0]);
        }
        _sounds.Clear();
        _playingSounds.Clear();
        CloseAudioDevice();
        _log.Info($"Audio device closed after {_soundsPlayed} sounds and {_loopsPlayed} loops.");
    }
}

/// <summary>Turns off ALSA's messages on the console (it prints each failed probe of a missing card).</summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // ALSA's handler is variadic; its fixed arguments are all this one reads, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
