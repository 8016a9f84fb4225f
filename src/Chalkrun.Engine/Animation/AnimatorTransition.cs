namespace Chalkrun.Engine.Animation;

/// <summary>A move from one state (or any, when <see cref="From"/> is null) to another.</summary>
public sealed record AnimatorTransition(string? From, string To)
{
    /// <summary>Fires when this trigger is set.</summary>
    public string? Trigger { get; init; }
    /// <summary>Fires while this bool has the wanted value.</summary>
    public (string Name, bool Value)? Condition { get; init; }
    /// <summary>Fires when a one-shot state has played to its end.</summary>
    public bool OnEnd { get; init; }
    public float CrossFade { get; init; } = 0.15f;
}
