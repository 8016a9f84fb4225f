namespace Chalkrun.Engine.Audio;

/// <summary>One playing sound: stop it, or change its volume and pitch while it plays.</summary>
public sealed class AudioVoice
{
    private readonly AudioSystem _owner;

    internal AudioVoice(AudioSystem owner, int id, AudioClip clip, bool looped, float volume, float pitch)
    {
        _owner = owner;
        Id = id;
        Clip = clip;
        Looped = looped;
        Volume = volume;
        Pitch = pitch;
    }

    internal int Id { get; set; }
    public AudioClip Clip { get; }
    public bool Looped { get; }
    public float Volume { get; private set; }
    public float Pitch { get; private set; }
    public bool Stopped { get; private set; }

    /// <summary>Whether it still sounds: a one-shot ends by itself, a loop when stopped.</summary>
    public bool IsPlaying => !Stopped && _owner.IsPlaying(this);

    public void Stop()
    {
        if (Stopped) return;
        Stopped = true;
        _owner.Stop(this);
    }

    public void SetVolume(float volume)
    {
        Volume = AudioSystem.Clamp01(volume);
        if (!Stopped) _owner.Backend?.SetVolume(Id, Volume);
    }

    public void SetPitch(float pitch)
    {
        Pitch = AudioSystem.ClampPitch(pitch);
        if (!Stopped) _owner.Backend?.SetPitch(Id, Pitch);
    }
}
