using System.Numerics;

namespace Chalkrun.Engine.Scene;

/// <summary>
/// A node of the scene: a name, a tag, a layer, a transform with ordered children and components.
/// An object made with <see cref="CreateTemplate"/> belongs to no scene: it is a template, copied into
/// the scene by <see cref="Instantiate(SceneObject, Transform?)"/>, and none of its components run.
/// </summary>
public sealed class SceneObject : ILifetime
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal SceneObject(string name, SceneGraph? scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    /// <summary>A detached object, the start of a template hierarchy.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    private Task? _content;
    private int _fillingThread;

    /// <summary>A template whose components and children <paramref name="fill"/> makes on a worker thread,
    /// starting now. Whoever reads it first (a copy, a component, a child) waits until it is made, and only
    /// if it is not made yet; an exception of <paramref name="fill"/> comes out there.</summary>
    public static SceneObject CreateTemplateInBackground(string name, Action<SceneObject> fill)
    {
        var template = new SceneObject(name, null);
        template._content = Task.Run(() =>
        {
            template._fillingThread = Environment.CurrentManagedThreadId;
            fill(template);
        });
        return template;
    }

    /// <summary>True once a template made in the background is ready (always for any other object).</summary>
    public bool IsContentReady => _content is not { IsCompleted: false };

    internal void AwaitContent()
    {
        if (_content is not { } content || _fillingThread == Environment.CurrentManagedThreadId) return;
        if (!content.IsCompleted && EngineContext.HasCurrent)
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            content.Wait();
            EngineContext.Current.Log.Info($"Template '{Name}' was still being made: waited {waited.Elapsed.TotalMilliseconds:0} ms for it.");
        }
        _content = null;
        content.GetAwaiter().GetResult();
    }

    /// <summary>A new object in the loaded scene of the running engine, at its top level or under a parent.</summary>
    public static SceneObject Create(string name, Transform? parent = null)
    {
        if (parent is not null && parent.SceneObject.Scene is null)
        {
            var child = new SceneObject(name, null);
            child.Transform.SetParent(parent, false);
            return child;
        }
        var scene = parent?.SceneObject.Scene ?? EngineContext.Current.Scene;
        return scene.Create(name, parent);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Layer index 0–31; masks test <c>1 &lt;&lt; Layer</c>.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for templates and destroyed objects.</summary>
    public SceneGraph? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was called; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    public bool IsTemplate => Scene is null && !IsDestroyed;

    public IReadOnlyList<Component> Components
    {
        get
        {
            if (_content is not null) AwaitContent();
            return _components;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown in the scene: active itself, with every ancestor active, and in a scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (Scene is null || IsDestroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Shows or hides this object and, with it, its children.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActivityChanged(was);
    }

    internal void OnHierarchyActivityChanged(bool wasActiveInHierarchy)
    {
        if (Scene is null) return;
        if (ActiveInHierarchy != wasActiveInHierarchy) Scene.OnActivityChanged(this, ActiveInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made by the caller (its fields already set).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        Scene?.OnComponentAdded(component);
        return component;
    }

    internal void AddComponentRaw(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponentRaw(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        if (_content is not null) AwaitContent();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        if (_content is not null) AwaitContent();
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) list.Add(t);
        return list;
    }

    /// <summary>Adds this object's components of type T to <paramref name="results"/> (a list kept by a caller that asks every frame).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        if (_content is not null) AwaitContent();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or below it, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (_content is not null) AwaitContent();
        if (!includeInactive && !_activeSelf && Scene is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (_content is not null) AwaitContent();
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf && Scene is not null) return;
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type T on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>A copy of <paramref name="template"/> and everything below it, with every component and
    /// its field values; references inside the copied hierarchy point to the copies.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        TemplateCopier.Copy(template, parent, null);

    /// <summary>A copy placed at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        TemplateCopier.Copy(template, parent, (position, rotation));

    /// <summary>Destroys the object, its children and their components at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        if (obj.Scene is null)
        {
            TemplateCopier.DestroyDetached(obj);
            return;
        }
        obj.Scene.QueueDestroy(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.Destroyed) return;
        var owner = component.SceneObject;
        if (owner.Scene is null)
        {
            component.Destroyed = true;
            owner.RemoveComponentRaw(component);
            return;
        }
        owner.Scene.QueueDestroy(component);
    }

    public override string ToString() => Name;
}
