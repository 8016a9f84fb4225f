/*
 * Keeps the dependencies between the game's folders free of cycles. FolderReferences walks the
 * compiled assembly, with MembersUsed decoding the method bodies, and yields an edge for each pair
 * of folders together with the types that cause it. The test first holds the edges in
 * KnownBackReferences to exactly the listed names, then takes those edges out and lets FindCycle
 * search the rest. A listed edge is thus never part of a reported cycle, which is why its names
 * are checked so strictly.
 */
using System.Reflection;
using System.Reflection.Emit;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Tests;

/// <summary>The game's folders point one way: no folder reaches, through others, back into itself. The
/// references are read from the compiled game (signatures and method bodies), by namespace.</summary>
public sealed class FolderDependencyTests
{
    /// <summary>
    /// The final dot matters: types directly in Chalkrun.Game do not match and belong to no folder.
    /// </summary>
    private const string Root = "Chalkrun.Game.";

    // References that still point up the house, each with the types of the higher folder it may name and why
    // it is there. Remove a line when its reference goes (the test says so); do not add one or widen one: tell
    // the higher folder through an event or a small interface instead.
    private static readonly Dictionary<(string From, string To), (string[] Names, string Why)> KnownBackReferences = new()
    {
        [("Storage", "App")] = (["UtilScript", "Maintainer", "ManagerAds", "Singleton`1"],
            "Global's start asks UtilScript for the device facts and the quality level, its vibration switch refreshes " +
            "Maintainer's icon, its ad-cadence members forward to ManagerAds (through Singleton's Instance), which owns them, " +
            "DMLeague picks bot names with UtilScript, and storage logs through UtilScript"),
        [("Platform", "App")] = (["UtilScript"], "the house ads and the remote-settings binder log through UtilScript"),
        [("Run", "Track")] = (["ObstacleParent", "CollectablesParent"],
            "MapsScript sets up the map's walls and coins at start, through its fields typed ObstacleParent and CollectablesParent"),
    };

    [Fact]
    public void NoFolderReachesBackIntoItselfBeyondTheKnownReferences()
    {
        var references = FolderReferences(typeof(CharacterControl).Assembly);
        foreach (var (edge, (names, why)) in KnownBackReferences)
        {
            // This check must come first, because the lookups below would throw on an edge that no
            // longer exists.
            Assert.True(references.ContainsKey(edge), $"{edge.From} no longer refers to {edge.To} ({why}): remove it from the known references");
            // Names not on the list are the forbidden direction growing; the message shows up to
            // five of the references behind it.
            var beyond = references[edge].Where(r => !names.Contains(r.To)).Select(r => $"{r.From} -> {r.To}").Order().ToList();
            Assert.True(beyond.Count == 0, $"{edge.From} reaches up into {edge.To} beyond {string.Join(", ", names)} ({why}):\n" +
                                           string.Join("\n", beyond.Take(5)));
            // The opposite check: a listed name that is no longer used fails too, so the list
            // cannot stay wider than the code needs.
            var gone = names.Where(n => !references[edge].Any(r => r.To == n)).ToList();
            Assert.True(gone.Count == 0, $"{edge.From} no longer names {string.Join(", ", gone)} in {edge.To}: take it off the known references");
        }

        // Whole edges are dropped here, which is acceptable because the loop above has already
        // limited what they contain.
        var graph = references.Keys.Where(e => !KnownBackReferences.ContainsKey(e)).ToLookup(e => e.From, e => e.To);
        var cycle = FindCycle(graph);
        Assert.True(cycle is null, cycle is null ? "" :
            "the folders " + string.Join(" -> ", cycle) + " form a cycle; where it starts:\n" +
            string.Join("\n", cycle.Zip(cycle.Skip(1)).SelectMany(p => references[(p.First, p.Second)].Select(r => $"{r.From} -> {r.To}").Order().Take(3))));
    }

    /// <summary>For each pair of folders (From refers to To), the types that make the reference: the full name of
    /// the referring type and the outermost name of the type it refers to.</summary>
    private static Dictionary<(string From, string To), HashSet<(string From, string To)>> FolderReferences(Assembly game)
    {
        var edges = new Dictionary<(string, string), HashSet<(string, string)>>();
        // Two-byte instructions have a negative short as their Value; the cast to ushort turns it
        // into 0xFE00 plus the second byte, the same key MembersUsed builds.
        var opCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => (ushort)o.Value);
        // DeclaredOnly ties an inherited member to the type that declares it, not to each type
        // below it.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static |
                                 BindingFlags.DeclaredOnly;

        // Records one reference after taking the type apart. Types outside the game's folders and
        // references within one folder are dropped here, so callers can pass whatever they find.
        void Add(Type from, Type? to)
        {
            if (to is null) return;
            // Arrays, by-ref types and pointers are only wrappers, so the element type is what
            // counts.
            if (to.HasElementType)
            {
                Add(from, to.GetElementType());
                return;
            }
            // A List of a game type is a reference to that game type. There is no return after
            // this, because the generic type itself may be the game's own, such as Singleton`1.
            if (to.IsGenericType && !to.IsGenericTypeDefinition)
                foreach (var argument in to.GetGenericArguments()) Add(from, argument);
            if (Folder(from) is not { } a || Folder(to) is not { } b || a == b) return;
            if (!edges.TryGetValue((a, b), out var types)) edges[(a, b)] = types = [];
            // The referring type keeps its full name, nested part included, to help find the
            // place; the target is reduced to its outermost name, the form the known list uses.
            types.Add((from.FullName!, Outermost(to).Name));
        }

        foreach (var type in game.GetTypes())
        {
            Add(type, type.BaseType);
            foreach (var i in type.GetInterfaces()) Add(type, i);
            foreach (var f in type.GetFields(all)) Add(type, f.FieldType);
            foreach (var p in type.GetProperties(all)) Add(type, p.PropertyType);
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method is MethodInfo m) Add(type, m.ReturnType);
                foreach (var p in method.GetParameters()) Add(type, p.ParameterType);
                // Abstract methods, for instance, have no body; their signature has been counted
                // by then.
                if (method.GetMethodBody() is not { } body) continue;
                foreach (var local in body.LocalVariables) Add(type, local.LocalType);
                foreach (var member in MembersUsed(method, body.GetILAsByteArray()!, opCodes))
                {
                    // A type token stands for itself, a method or field for the type that declares
                    // it. The latter is null for global members, which Add ignores.
                    Add(type, member as Type ?? member.DeclaringType);
                    if (member is FieldInfo field) Add(type, field.FieldType);
                }
            }
        }
        return edges;
    }

    /// <summary>The types, methods and fields a method body names.</summary>
    internal static IEnumerable<MemberInfo> MembersUsed(MethodBase method, byte[] il, Dictionary<ushort, OpCode> opCodes)
    {
        // Tokens inside generic code may refer to type parameters and can be resolved only with
        // these arguments at hand.
        var typeArguments = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        // The index has to land exactly on the next instruction each time: one wrong operand size
        // and operand bytes would be read as instructions.
        for (var i = 0; i < il.Length;)
        {
            ushort code = il[i++];
            // 0xFE announces a two-byte instruction, whose second byte completes the key.
            if (code == 0xFE) code = (ushort)(0xFE00 | il[i++]);
            var op = opCodes[code];
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? member = null;
                // A token that cannot be resolved to a member is skipped, and the walk goes on
                // behind its operand.
                try { member = method.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArguments, methodArguments); }
                catch (ArgumentException) { }
                if (member is not null) yield return member;
            }
            // Operand sizes in bytes. A switch holds a count and then one 4-byte target per case,
            // so three cases take 4 + 4 * 3 = 16. Tokens, long branches, 32-bit integers and
            // single floats share the default of 4.
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }

    /// <summary>
    /// Nested types, among them the closures and iterators the compiler makes, count as the type
    /// they are written in.
    /// </summary>
    private static Type Outermost(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return type;
    }

    /// <summary>The game folder a type is declared in (the first name after Chalkrun.Game), none outside them.</summary>
    private static string? Folder(Type type)
    {
        type = Outermost(type);
        // "Chalkrun.Game.Run.Something" gives "Run": deeper namespaces belong to their top folder.
        return type.Namespace is { } ns && ns.StartsWith(Root, StringComparison.Ordinal) ? ns[Root.Length..].Split('.')[0] : null;
    }

    /// <summary>
    /// Depth-first search that returns the folders of the first cycle found, with the starting one
    /// repeated at the end, or null when there is none.
    /// </summary>
    private static List<string>? FindCycle(ILookup<string, string> graph)
    {
        var state = new Dictionary<string, bool>(); // false: on the current path, true: done
        var path = new List<string>();

        List<string>? Visit(string folder)
        {
            if (state.TryGetValue(folder, out var done))
                return done ? null : [.. path.Skip(path.IndexOf(folder)), folder];
            state[folder] = false;
            path.Add(folder);
            // Sorted, so the same cycle is reported on each run. A folder without outgoing edges
            // gives an empty sequence.
            foreach (var next in graph[folder].Order())
                if (Visit(next) is { } cycle) return cycle;
            path.RemoveAt(path.Count - 1);
            state[folder] = true;
            return null;
        }

        // Select is lazy, so the search stops at the first cycle. That matters because path and
        // state are not unwound after a find and could not serve another visit.
        return graph.Select(g => g.Key).Order().Select(Visit).FirstOrDefault(c => c is not null);
    }
}
