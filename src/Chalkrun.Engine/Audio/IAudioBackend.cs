namespace Chalkrun.Engine.Audio;

/// <summary>What plays sound for the engine: the window host's audio device.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts a clip; returns an id for the voice that plays it.</summary>
    int Play(AudioClip clip, bool loop, float volume, float pitch);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
    /// <summary>Once a frame: keeps streamed loops fed.</summary>
    void Update();
}
