using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Animation;

/// <summary>A named clip: a function that poses an object (and what it holds) at a time into the clip.</summary>
public sealed class AnimationClip(string name, float length, Action<SceneObject, float> sample)
{
    public string Name { get; } = name;
    public float Length { get; } = Math.Max(0f, length);
    public Action<SceneObject, float> Sample { get; } = sample;
}
