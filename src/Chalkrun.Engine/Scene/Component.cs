using System.Collections;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Timing;

namespace Chalkrun.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in a scene (at creation if it is);</item>
/// <item><see cref="OnEnable"/> whenever the component becomes enabled on an active object;</item>
/// <item><see cref="Start"/> once, before its first <see cref="FixedUpdate"/> or <see cref="Update"/>;</item>
/// <item>every fixed step: <see cref="FixedUpdate"/>, then the physics step, then
/// <see cref="OnTriggerEnter"/> / <see cref="OnTriggerStay"/> / <see cref="OnTriggerExit"/>;</item>
/// <item>every frame: <see cref="Update"/>, scheduled calls and routines, tweens, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled, hidden or destroyed; <see cref="OnDestroy"/> at the end of the frame it was destroyed in.</item>
/// </list>
/// Per-frame and fixed updates are opt-in: only components whose class overrides them are visited.
/// Objects created during a frame start on the next phase that runs; destruction happens at the frame's end.
/// </summary>
public abstract class Component : ILifetime
{
    [Transient] private SceneObject? _sceneObject;
    private bool _enabled = true;
    [Transient] internal bool Awoken;
    [Transient] internal bool Started;
    [Transient] internal bool EnabledNotified;
    [Transient] internal bool Destroyed;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");
    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine this component lives in.</summary>
    public EngineContext Engine => SceneObject.Scene?.Engine ?? EngineContext.Current;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public bool IsAlive => !Destroyed && _sceneObject is { IsAlive: true };

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // A component made with its switch off (before it is attached) starts off.
            _sceneObject?.Scene?.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && _sceneObject is { ActiveInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on a template copy after its fields were copied and remapped, before Awake.</summary>
    protected internal virtual void OnCopied() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine; it stops when this object is hidden or destroyed.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle? handle) => Engine.Routines.Stop(handle);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> under <paramref name="name"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(string name, float seconds, Action action) => Engine.Scheduler.Schedule(this, name, seconds, action);

    public bool IsInvoking(string name) => Engine.Scheduler.IsScheduled(this, name);

    public void CancelInvoke(string? name = null) => Engine.Scheduler.Cancel(this, name);

    internal Component CloneRaw() => (Component)MemberwiseClone();

    internal void ResetForCopy()
    {
        _sceneObject = null;
        Awoken = Started = EnabledNotified = Destroyed = false;
    }

    public override string ToString() => $"{GetType().Name} on {_sceneObject?.Name ?? "(detached)"}";
}
