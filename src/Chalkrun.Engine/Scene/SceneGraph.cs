using Chalkrun.Engine.Physics;

namespace Chalkrun.Engine.Scene;

/// <summary>
/// The loaded scene: its top-level objects and the bookkeeping of the component lifecycle
/// (see <see cref="Component"/> for the order). One per <see cref="EngineContext.LoadScene"/>.
/// </summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private bool _listsDirty;
    private readonly Dictionary<Type, IComponentRegistry> _registries = [];

    internal SceneGraph(EngineContext engine) => Engine = engine;

    public EngineContext Engine { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public bool IsTornDown { get; private set; }

    /// <summary>A new empty object in this scene.</summary>
    public SceneObject Create(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, this);
        if (parent is null) _roots.Add(obj);
        else
        {
            if (!ReferenceEquals(parent.SceneObject.Scene, this))
                throw new InvalidOperationException("The parent belongs to another scene.");
            parent.AttachChildRaw(obj.Transform);
        }
        return obj;
    }

    // ---- finding ----

    /// <summary>The first shown object with the tag, in hierarchy order.</summary>
    public SceneObject? FindWithTag(string tag) => AllObjects(false).FirstOrDefault(o => o.Tag == tag);

    public List<SceneObject> FindAllWithTag(string tag) => AllObjects(false).Where(o => o.Tag == tag).ToList();

    /// <summary>A top-level object by name, or a path such as "Canvas/Home/Play".</summary>
    public SceneObject? Find(string path)
    {
        // Walked step by step over the path itself: tools look controls up every frame.
        var rest = path.AsSpan();
        var slash = rest.IndexOf('/');
        var first = slash < 0 ? rest : rest[..slash];
        SceneObject? current = null;
        foreach (var r in _roots)
        {
            if (!first.SequenceEqual(r.Name) || r.IsDestroyPending) continue;
            current = r;
            break;
        }
        while (current is not null && slash >= 0)
        {
            rest = rest[(slash + 1)..];
            slash = rest.IndexOf('/');
            current = current.Transform.Find(slash < 0 ? rest : rest[..slash])?.SceneObject;
        }
        return current;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in AllObjects(includeInactive))
        {
            var c = obj.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        AllObjects(includeInactive).SelectMany(o => o.GetComponents<T>()).ToList();

    /// <summary>Every object, depth first in child order; hidden branches only when asked.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        var stack = new Stack<SceneObject>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) continue;
            yield return o;
            var children = o.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--) stack.Push(children[i].SceneObject);
        }
    }

    /// <summary>The shown components of class <typeparamref name="T"/>, kept up to date from now on
    /// (made on first asking, from the hierarchy as it stands).</summary>
    public ComponentRegistry<T> Registry<T>() where T : Component
    {
        if (_registries.TryGetValue(typeof(T), out var found)) return (ComponentRegistry<T>)found;
        var registry = new ComponentRegistry<T>();
        _registries[typeof(T)] = registry;
        for (var i = 0; i < _roots.Count; i++) Seed(_roots[i], registry);
        return registry;
    }

    private static void Seed<T>(SceneObject obj, ComponentRegistry<T> registry) where T : Component
    {
        if (obj.IsDestroyed || obj.IsDestroyPending || !obj.ActiveSelf) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T c && c.EnabledNotified && !c.Destroyed) ((IComponentRegistry)registry).Add(c);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Seed(children[i].SceneObject, registry);
    }

    private void Unregister(Component c)
    {
        if (_registries.Count > 0 && _registries.TryGetValue(c.GetType(), out var r)) r.Remove(c);
    }

    private static bool InDestroyedBranch(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.IsDestroyPending) return true;
        return false;
    }

    /// <summary>An object moved within this scene: into a branch destroyed this frame it is gone, out of one it is back.</summary>
    internal void OnReparented(SceneObject obj)
    {
        if (_registries.Count == 0) return;
        if (InDestroyedBranch(obj)) UnregisterBranch(obj);
        else RegisterBranch(obj);
    }

    private void RegisterBranch(SceneObject obj)
    {
        if (obj.IsDestroyPending || obj.IsDestroyed) return;
        foreach (var c in obj.Components)
            if (c.EnabledNotified && !c.Destroyed && _registries.TryGetValue(c.GetType(), out var r)) r.Add(c);
        foreach (var child in obj.Transform.Children) RegisterBranch(child.SceneObject);
    }

    /// <summary>What is destroyed this frame is gone for the player already.</summary>
    private void UnregisterBranch(SceneObject obj)
    {
        foreach (var c in obj.Components) Unregister(c);
        foreach (var child in obj.Transform.Children) UnregisterBranch(child.SceneObject);
    }

    // ---- roots ----

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Takes a detached hierarchy, now parented into this scene, and starts its lifecycle.</summary>
    internal void Adopt(SceneObject top)
    {
        SetSceneRecursive(top);
        if (top.ActiveInHierarchy) Activate(top);
    }

    private void SetSceneRecursive(SceneObject obj)
    {
        obj.Scene = this;
        foreach (var c in obj.Transform.Children) SetSceneRecursive(c.SceneObject);
    }

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return;
        AwakeComponent(c);
        if (c.Enabled) EnableComponent(c);
    }

    internal void OnActivityChanged(SceneObject obj, bool active)
    {
        if (active) Activate(obj);
        else Deactivate(obj);
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.Destroyed || !c.SceneObject.ActiveInHierarchy || !c.Awoken) return;
        if (c.Enabled) EnableComponent(c);
        else DisableComponent(c);
    }

    private void Activate(SceneObject obj)
    {
        // In the hierarchy, not only itself: an Awake above may have hidden the branch on the way down.
        if (!obj.ActiveInHierarchy) return;
        // Awake every component of the object first, then enable: components may find each other in Awake.
        var comps = obj.Components.ToArray();
        foreach (var c in comps) AwakeComponent(c);
        foreach (var c in comps)
            if (c.Enabled && !c.Destroyed && obj.ActiveInHierarchy) EnableComponent(c);
        foreach (var child in obj.Transform.Children.ToArray()) Activate(child.SceneObject);
    }

    /// <summary>Called for an object that just stopped being shown: by then its own ActiveSelf may already
    /// be false, so only its children are checked (a child hidden itself was already asleep).</summary>
    private void Deactivate(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            DisableComponent(c);
            // Hiding an object stops its routines, as destroying it does.
            Engine.Routines.StopAll(c);
        }
        foreach (var child in obj.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf) Deactivate(child.SceneObject);
    }

    private void AwakeComponent(Component c)
    {
        if (c.Awoken || c.Destroyed) return;
        c.Awoken = true;
        var kinds = CallbackKinds.Of(c.GetType());
        if ((kinds & Callbacks.Update) != 0) _updaters.Add(c);
        if ((kinds & Callbacks.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((kinds & Callbacks.LateUpdate) != 0) _lateUpdaters.Add(c);
        Guard(c, "Awake", static x => x.Awake());
    }

    private void EnableComponent(Component c)
    {
        if (c.EnabledNotified || c.Destroyed || !c.Enabled) return;
        c.EnabledNotified = true;
        if (_registries.Count > 0 && _registries.TryGetValue(c.GetType(), out var registry) && !InDestroyedBranch(c.SceneObject)) registry.Add(c);
        if (c is Collider col) Engine.Physics.Register(col);
        Guard(c, "OnEnable", static x => x.OnEnable());
        if (!c.Started) _pendingStart.Add(c);
    }

    private void DisableComponent(Component c)
    {
        if (!c.EnabledNotified) return;
        c.EnabledNotified = false;
        Unregister(c);
        if (c is Collider col) Engine.Physics.Unregister(col);
        Guard(c, "OnDisable", static x => x.OnDisable());
    }

    /// <summary>Calls Start on components that are due, in the order they became enabled.</summary>
    internal void RunStarts()
    {
        // Starts may create objects whose components need starting too: loop until none are left.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.Destroyed || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Guard(c, "Start", static x => x.Start());
            }
        }
    }

    internal void RunFixedUpdate() => RunList(_fixedUpdaters, "FixedUpdate", static c => c.FixedUpdate());
    internal void RunUpdate() => RunList(_updaters, "Update", static c => c.Update());
    internal void RunLateUpdate() => RunList(_lateUpdaters, "LateUpdate", static c => c.LateUpdate());

    private void RunList(List<Component> list, string phase, Action<Component> call)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { ReportException(c, phase, e); }
        }
    }

    internal void DispatchTrigger(Collider self, Collider other, TriggerPhase phase)
    {
        var obj = self.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        // Components leave the list only at the end of the frame; one added by a callback waits for the next step.
        var comps = obj.Components;
        var count = comps.Count;
        for (var i = 0; i < count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || (CallbackKinds.Of(c.GetType()) & Callbacks.Triggers) == 0) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: c.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: c.OnTriggerStay(other); break;
                    case TriggerPhase.Exit: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { ReportException(c, "OnTrigger" + phase, e); }
        }
    }

    /// <summary>Runs one lifecycle call of a component; the calls are static lambdas, so objects shown and hidden
    /// every frame make no delegate each time.</summary>
    private void Guard(Component c, string phase, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportException(c, phase, e); }
    }

    private void ReportException(Component c, string phase, Exception e) =>
        // One faulty component must not stop the game; the log keeps what happened.
        Engine.Log.Error($"{c.GetType().Name}.{phase} on '{c.SceneObject.Name}' failed: {e}");

    // ---- destruction ----

    internal void QueueDestroy(SceneObject obj)
    {
        obj.IsDestroyPending = true;
        _destroyObjects.Add(obj);
        if (_registries.Count > 0) UnregisterBranch(obj);
    }

    internal void QueueDestroy(Component c)
    {
        if (_destroyComponents.Contains(c)) return;
        _destroyComponents.Add(c);
    }

    internal bool HasPendingDestruction => _destroyObjects.Count > 0 || _destroyComponents.Count > 0;

    /// <summary>Destroys what was marked this frame (and what OnDestroy marks in turn).</summary>
    internal void ProcessDestroyQueue()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs) DestroyObjectNow(o);
        }
        if (_listsDirty) Compact();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        DisableComponent(c);
        if (c.Awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
        c.Destroyed = true;
        c.SceneObject.RemoveComponentRaw(c);
        Engine.Routines.StopAll(c);
        Engine.Scheduler.Cancel(c);
        _listsDirty = true;
    }

    private void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children go first, as if each were destroyed on its own, then this object.
        foreach (var child in obj.Transform.Children.ToArray()) DestroyObjectNow(child.SceneObject);
        var comps = obj.Components.ToArray();
        foreach (var c in comps) DisableComponent(c);
        foreach (var c in comps)
        {
            if (c.Awoken && !c.Destroyed) Guard(c, "OnDestroy", static x => x.OnDestroy());
            c.Destroyed = true;
            Engine.Routines.StopAll(c);
            Engine.Scheduler.Cancel(c);
        }
        if (obj.Transform.Parent is null) _roots.Remove(obj);
        else obj.Transform.DetachFromParentRaw();
        obj.IsDestroyed = true;
        obj.Scene = null;
        _listsDirty = true;
    }

    private void Compact()
    {
        _updaters.RemoveAll(c => c.Destroyed);
        _fixedUpdaters.RemoveAll(c => c.Destroyed);
        _lateUpdaters.RemoveAll(c => c.Destroyed);
        _pendingStart.RemoveAll(c => c.Destroyed);
        _listsDirty = false;
    }

    /// <summary>Destroys every object at once (scene change, shutdown).</summary>
    internal void TearDown()
    {
        if (IsTornDown) return;
        foreach (var root in _roots.ToArray()) QueueDestroy(root);
        ProcessDestroyQueue();
        IsTornDown = true;
    }
}

[Flags]
internal enum Callbacks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Triggers = 8,
}
