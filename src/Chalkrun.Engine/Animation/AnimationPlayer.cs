using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Animation;

/// <summary>
/// Plays one clip at a time on its object, once, in scaled time; the last pose stays. <see cref="clip"/>
/// is the default clip, played by <see cref="Play()"/> and, with <see cref="playAutomatically"/>, each
/// time the object is shown.
/// </summary>
public sealed class AnimationPlayer : Component
{
    public List<AnimationClip> Clips = [];
    /// <summary>The default clip; none plays nothing.</summary>
    public AnimationClip? clip;
    public bool playAutomatically = true;

    [Transient] private AnimationClip? _playing;
    [Transient] private float _time;

    public bool IsPlaying => _playing is not null;

    /// <summary>The clip of this player with that name, or none.</summary>
    public AnimationClip? GetClip(string name) => Clips.FirstOrDefault(c => c.Name == name);

    /// <summary>Plays the default clip from its start.</summary>
    public void Play()
    {
        if (clip is null) return;
        _playing = clip;
        _time = 0f;
        clip.Sample(SceneObject, 0f);
    }

    protected internal override void OnEnable()
    {
        if (playAutomatically) Play();
    }

    protected internal override void Update()
    {
        if (_playing is not { } c) return;
        _time += Engine.Time.DeltaTime;
        var done = _time >= c.Length;
        c.Sample(SceneObject, done ? c.Length : _time);
        if (done) _playing = null;
    }
}
