namespace Chalkrun.Engine.Animation;

/// <summary>One state of a state machine: a looping or one-shot procedural animation.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, PoseFunction pose, float length = 1f, bool loop = true)
    {
        Name = name;
        Pose = pose;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public PoseFunction Pose { get; }
    /// <summary>Seconds of one cycle at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
}
