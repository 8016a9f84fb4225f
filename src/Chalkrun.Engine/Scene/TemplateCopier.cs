using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Chalkrun.Engine.Scene;

/// <summary>
/// Deep copies of object hierarchies. Each component is copied field by field; a field that refers to
/// an object, transform or component inside the copied hierarchy is pointed at its copy, lists, arrays
/// and dictionaries get copies of their own, and everything else (meshes, materials, texts) is shared.
/// Fields marked <see cref="TransientAttribute"/> start as in a newly made component.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldPlan> FieldCache = new();

    public static SceneObject Copy(SceneObject template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"Template '{template.Name}' was destroyed.");
        template.AwaitContent();
        var (objects, components) = TakeMaps();
        var top = CloneTree(template, objects, components);

        foreach (var (source, copy) in components) FixFields(source, copy, objects, components);

        if (parent is not null) parent.AttachChildRaw(top.Transform);
        if (pose is { } p)
        {
            top.Transform.Position = p.Position;
            top.Transform.Rotation = p.Rotation;
        }

        foreach (var copy in components.Values) copy.OnCopied();
        GiveBackMaps(objects, components);

        var scene = parent is not null ? parent.SceneObject.Scene : EngineContext.Current.Scene;
        if (scene is null) return top; // a copy under a template stays a template
        if (parent is null) scene.AddRoot(top);
        scene.Adopt(top);
        return top;
    }

    // The maps from each original to its copy, kept from copy to copy (a flight of coins copies two dozen icons in one
    // frame); per thread, as templates are also made in the background. A copy made inside a copy takes a pair of its own.
    [ThreadStatic] private static Stack<(Dictionary<SceneObject, SceneObject>, Dictionary<Component, Component>)>? _spareMaps;
    private const int LargestKeptMap = 256;

    private static (Dictionary<SceneObject, SceneObject> Objects, Dictionary<Component, Component> Components) TakeMaps() =>
        _spareMaps is { Count: > 0 } spare ? spare.Pop() : (new(), new());

    private static void GiveBackMaps(Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        // A whole map's copy would keep thousands of entries' room for good.
        if (objects.Count > LargestKeptMap || components.Count > LargestKeptMap) return;
        objects.Clear();
        components.Clear();
        (_spareMaps ??= new()).Push((objects, components));
    }

    private static SceneObject CloneTree(SceneObject source, Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components)
    {
        var copy = new SceneObject(source.Name, null) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocalFrom(source.Transform);
        objects[source] = copy;
        foreach (var c in source.Components)
        {
            if (c.Destroyed) continue;
            var clone = c.CloneRaw();
            clone.ResetForCopy();
            copy.AddComponentRaw(clone);
            components[c] = clone;
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.SceneObject.IsDestroyPending) continue;
            var childCopy = CloneTree(child.SceneObject, objects, components);
            copy.Transform.AttachChildRaw(childCopy.Transform);
        }
        return copy;
    }

    private static void FixFields(Component source, Component copy, Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components)
    {
        var plan = PlanOf(source.GetType());
        if (plan.Transient.Length > 0)
        {
            // A transient field starts as a new component's would (its initialiser included).
            var fresh = NewInstance(source.GetType(), plan.Constructible);
            foreach (var field in plan.Transient)
                field.SetValue(copy, fresh is null
                    ? field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null
                    : field.GetValue(fresh));
        }
        foreach (var field in plan.References)
        {
            var value = field.GetValue(source);
            var mapped = Remap(value, objects, components);
            if (!ReferenceEquals(mapped, value)) field.SetValue(copy, mapped);
        }
    }

    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case null:
            case string:
                return value;
            case SceneObject so:
                return objects.GetValueOrDefault(so, so);
            case Transform t:
                return objects.TryGetValue(t.SceneObject, out var to) ? to.Transform : t;
            case Component c:
                return components.GetValueOrDefault(c, c);
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), objects, components), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, objects, components));
                return copy;
            }
            case IDictionary dict when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                foreach (DictionaryEntry e in dict) copy[e.Key] = Remap(e.Value, objects, components);
                return copy;
            }
            default:
                return value;
        }
    }

    /// <summary>A new component of the class, made through its parameterless constructor (null without one).</summary>
    private static Component? NewInstance(Type type, bool constructible) =>
        constructible ? (Component)Activator.CreateInstance(type, nonPublic: true)! : null;

    /// <summary>What a copy does with a class's fields, worked out once per class: reading attributes is slow,
    /// and a map holds hundreds of components.</summary>
    private sealed record FieldPlan(FieldInfo[] Transient, FieldInfo[] References, bool Constructible);

    // Templates are also copied on the workers that build them.
    private static FieldPlan PlanOf(Type type) => FieldCache.GetOrAdd(type, static type =>
    {
        var transient = new List<FieldInfo>();
        var references = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(TransientAttribute))) transient.Add(field);
                else if (!field.FieldType.IsValueType) references.Add(field);
            }
        var constructible = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
        return new FieldPlan([.. transient], [.. references], constructible);
    });

    /// <summary>Destroying a template: nothing ran, so it is only marked.</summary>
    public static void DestroyDetached(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray()) DestroyDetached(child.SceneObject);
        foreach (var c in obj.Components) c.Destroyed = true;
        obj.Transform.DetachFromParentRaw();
        obj.IsDestroyed = true;
    }
}
