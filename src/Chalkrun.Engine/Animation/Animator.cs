using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Animation;

/// <summary>
/// A state machine over procedural poses: triggers, bools and a speed. Triggers stay set until a
/// transition uses them, as usual for state machines. Cross-fades blend from the pose that stood when
/// the transition fired.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    public float Speed = 1f;

    [Transient] private HashSet<string> _triggers = [];
    [Transient] private Dictionary<string, bool> _bools = [];
    [Transient] private Dictionary<string, Transform> _parts = [];
    [Transient] private Dictionary<Transform, (Vector3 Pos, Quaternion Rot)> _rest = [];
    [Transient] private Dictionary<Transform, (Vector3 Pos, Quaternion Rot)> _fadeFrom = [];
    [Transient] private float _fade;
    [Transient] private float _fadeLength;
    [Transient] private PoseWriter? _writer;

    public string? CurrentState { get; private set; }
    public float StateTime { get; private set; }

    /// <summary>Triggers set and not yet used by a transition.</summary>
    public IReadOnlyCollection<string> PendingTriggers => _triggers;

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    protected internal override void Awake()
    {
        _triggers = [];
        _bools = [];
        _parts = [];
        _rest = [];
        _fadeFrom = [];
        _writer = new PoseWriter(this);
        CurrentState = Controller?.DefaultState;
    }

    // Triggers set while hidden are stale by the time the object shows again.
    protected internal override void OnEnable() => _triggers.Clear();

    /// <summary>Takes over another animator's state, so a figure shown in place of another moves on where it was.</summary>
    public void CopyStateFrom(Animator other)
    {
        CurrentState = other.CurrentState;
        StateTime = other.StateTime;
        Speed = other.Speed;
        foreach (var (k, v) in other._bools) _bools[k] = v;
        _fadeLength = 0f;
    }

    protected internal override void Update()
    {
        if (Controller is null) return;
        CurrentState ??= Controller.DefaultState;
        var dt = Engine.Time.DeltaTime * Speed;
        StateTime += dt;
        TryTransition();
        if (!Controller.States.TryGetValue(CurrentState, out var state)) return;

        var time = state.Loop ? StateTime : MathF.Min(StateTime, state.Length);
        // Parts not posed by the state go back to their rest pose.
        foreach (var (t, rest) in _rest) { t.LocalPosition = rest.Pos; t.LocalRotation = rest.Rot; }
        state.Pose(_writer!, time);
        if (_fade < _fadeLength)
        {
            _fade += Engine.Time.DeltaTime;
            var k = Math.Clamp(_fade / _fadeLength, 0f, 1f);
            foreach (var (t, from) in _fadeFrom)
            {
                t.LocalPosition = Vector3.Lerp(from.Pos, t.LocalPosition, k);
                t.LocalRotation = Quaternion.Slerp(from.Rot, t.LocalRotation, k);
            }
        }
    }

    /// <summary>Jumps to a state at once, without a fade.</summary>
    public void Play(string state)
    {
        CurrentState = state;
        StateTime = 0f;
        _fadeLength = 0f;
    }

    private void TryTransition()
    {
        var state = Controller!.States.GetValueOrDefault(CurrentState!);
        foreach (var tr in Controller.Transitions)
        {
            if (tr.From is not null && tr.From != CurrentState) continue;
            if (tr.To == CurrentState && tr.Trigger is null) continue;
            var fires = tr.Trigger is { } trig ? _triggers.Contains(trig)
                : tr.Condition is { } c ? GetBool(c.Name) == c.Value
                : tr.OnEnd && state is { Loop: false } && StateTime >= state.Length;
            if (!fires) continue;
            if (tr.Trigger is not null) _triggers.Remove(tr.Trigger);
            _fadeFrom = _parts.Values.ToDictionary(t => t, t => (t.LocalPosition, t.LocalRotation));
            _fade = 0f;
            _fadeLength = tr.CrossFade;
            CurrentState = tr.To;
            StateTime = 0f;
            return;
        }
    }

    internal void SetPart(string part, Vector3? position, Quaternion? rotation)
    {
        if (!_parts.TryGetValue(part, out var t))
        {
            t = FindPart(Transform, part)!;
            if (t is null) return;
            _parts[part] = t;
            _rest[t] = (t.LocalPosition, t.LocalRotation);
        }
        var rest = _rest[t];
        if (position is { } p) t.LocalPosition = rest.Pos + p;
        if (rotation is { } r) t.LocalRotation = rest.Rot * r;
    }

    private static Transform? FindPart(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.SceneObject.Name == name) return child;
            var found = FindPart(child, name);
            if (found is not null) return found;
        }
        return null;
    }
}
