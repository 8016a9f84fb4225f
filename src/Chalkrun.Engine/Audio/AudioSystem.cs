namespace Chalkrun.Engine.Audio;

/// <summary>
/// The engine's sound: play a clip once or looped, stop it, set its volume and pitch. The host gives it
/// a <see cref="Backend"/>; without one (headless, no audio device) every call still works and nothing
/// sounds, so the game never has to ask whether there is sound.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioVoice> _loops = [];
    private int _nextSilentId = -1;

    private IAudioBackend? _backend;

    /// <summary>The device that plays; null plays nothing. A device that arrives while loops play
    /// (a host may open it after its first frame) takes them over from where they are asked for.</summary>
    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            if (value is null) return;
            foreach (var loop in _loops) loop.Id = value.Play(loop.Clip, true, loop.Volume, loop.Pitch);
        }
    }

    /// <summary>Raised for every sound started, heard or not (diagnostics and tests).</summary>
    public event Action<AudioVoice>? Started;

    /// <summary>Loops that play now.</summary>
    public IReadOnlyList<AudioVoice> Loops => _loops;

    public AudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f) => Start(clip, false, volume, pitch);

    public AudioVoice PlayLooped(AudioClip clip, float volume = 1f, float pitch = 1f) => Start(clip, true, volume, pitch);

    private AudioVoice Start(AudioClip clip, bool loop, float volume, float pitch)
    {
        volume = Clamp01(volume);
        pitch = ClampPitch(pitch);
        var id = Backend?.Play(clip, loop, volume, pitch) ?? _nextSilentId--;
        var voice = new AudioVoice(this, id, clip, loop, volume, pitch);
        if (loop) _loops.Add(voice);
        Started?.Invoke(voice);
        return voice;
    }

    internal void Stop(AudioVoice voice)
    {
        _loops.Remove(voice);
        Backend?.Stop(voice.Id);
    }

    internal bool IsPlaying(AudioVoice voice) => Backend is { } b ? b.IsPlaying(voice.Id) : voice.Looped;

    /// <summary>Stops every loop.</summary>
    public void StopAll()
    {
        foreach (var v in _loops.ToArray()) v.Stop();
    }

    /// <summary>Called by the host once a frame.</summary>
    public void Update() => Backend?.Update();

    internal static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    internal static float ClampPitch(float v) => float.IsFinite(v) ? Math.Clamp(v, 0.25f, 4f) : 1f;

    public void Dispose()
    {
        _loops.Clear();
        _backend?.Dispose();
        _backend = null;
    }
}
