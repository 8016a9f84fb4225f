namespace Chalkrun.Engine.Animation;

/// <summary>States and transitions, shared by every animator that uses them.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string defaultState) => DefaultState = defaultState;

    public string DefaultState { get; }
    public Dictionary<string, AnimatorState> States { get; } = [];
    public List<AnimatorTransition> Transitions { get; } = [];

    public AnimatorController Add(AnimatorState state)
    {
        States[state.Name] = state;
        return this;
    }

    public AnimatorController Add(AnimatorTransition transition)
    {
        Transitions.Add(transition);
        return this;
    }
}
