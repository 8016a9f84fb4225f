/*
 * Finds by reflection which callbacks a component class overrides and caches them as flags, which
 * SceneGraph reads to fill its update lists and pick trigger receivers.
 */
using System.Reflection;

namespace Chalkrun.Engine.Scene;

/// <summary>Which optional callbacks a component class overrides; looked up once per class.</summary>
internal static class CallbackKinds
{
    private static readonly Dictionary<Type, Callbacks> Cache = [];

    public static Callbacks Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var k)) return k;
            k = Callbacks.None;
            if (Overrides(type, nameof(Component.Update))) k |= Callbacks.Update;
            if (Overrides(type, nameof(Component.FixedUpdate))) k |= Callbacks.FixedUpdate;
            if (Overrides(type, nameof(Component.LateUpdate))) k |= Callbacks.LateUpdate;
            // One flag covers all three, so a class overriding only OnTriggerExit also gets the
            // empty Enter and Stay calls.
            if (Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerStay)) ||
                Overrides(type, nameof(Component.OnTriggerExit))) k |= Callbacks.Triggers;
            Cache[type] = k;
            return k;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        // Matching the base definition passes over overloads and hiding methods that only share
        // the name.
        var m = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .First(mi => mi.Name == name && mi.GetBaseDefinition().DeclaringType == typeof(Component));
        // An override inherited from an intermediate base class counts too.
        return m.DeclaringType != typeof(Component);
    }
}
