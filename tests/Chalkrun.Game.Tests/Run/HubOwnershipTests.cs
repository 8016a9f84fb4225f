using System.Reflection;
using System.Reflection.Emit;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Tests.Run;

/// <summary>The hub's state has one owner: other game classes change it through its operations, never
/// by writing it. Read from the compiled game, as the folder test reads it.</summary>
public sealed class HubOwnershipTests
{
    [Fact]
    public void NoGameClassOutsideTheHubWritesItsState()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static |
                                 BindingFlags.DeclaredOnly;
        var hub = typeof(CharacterControl);
        var opCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => (ushort)o.Value);
        // Public fields other than the single instance, and setters past construction (init is the builder's).
        var fields = hub.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly).ToHashSet();
        var setters = hub.GetProperties(all).Select(p => p.SetMethod)
            .Where(s => s is not null && !s.ReturnParameter.GetRequiredCustomModifiers().Any(m => m.Name == "IsExternalInit"))
            .Cast<MethodBase>().ToHashSet();
        Assert.Empty(fields);

        var writers = new List<string>();
        foreach (var type in hub.Assembly.GetTypes())
        {
            if (Outermost(type) == hub) continue;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                if (method.GetMethodBody()?.GetILAsByteArray() is { } il)
                    writers.AddRange(FolderDependencyTests.MembersUsed(method, il, opCodes)
                        .Where(m => m is MethodBase s && setters.Contains(s)).Select(m => $"{type.FullName}.{method.Name} -> {m.Name}"));
        }
        Assert.True(writers.Count == 0, "written from outside the hub:\n" + string.Join("\n", writers.Distinct()));
    }

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return type;
    }
}
