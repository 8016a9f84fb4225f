using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Tests;

/// <summary>A scene's registry of shown components must always hold what a walk of the scene would find:
/// the host draws from it alone, so one it misses is not drawn and one it keeps is drawn after it went.</summary>
[Collection(EngineCollection.Name)]
public sealed class RegistryTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>The shown renderers as the host used to find them: a walk that skips hidden and destroyed branches.</summary>
    private List<MeshRenderer> Walk()
    {
        var found = new List<MeshRenderer>();
        void Visit(SceneObject o)
        {
            if (!o.ActiveSelf || o.IsDestroyed || o.IsDestroyPending) return;
            foreach (var c in o.Components)
                if (c is MeshRenderer { Enabled: true } r) found.Add(r);
            foreach (var child in o.Transform.Children) Visit(child.SceneObject);
        }
        foreach (var root in _t.Engine.Scene.Roots) Visit(root);
        return found;
    }

    private static List<MeshRenderer> Listed(ComponentRegistry<MeshRenderer> registry)
    {
        var list = new List<MeshRenderer>();
        foreach (var r in registry) list.Add(r);
        return list;
    }

    [Fact]
    public void AMadeRegistryListsTheShownOnesInHierarchyOrder()
    {
        var a = SceneObject.Create("a");
        var b = SceneObject.Create("b", a.Transform);
        var hidden = SceneObject.Create("hidden", a.Transform);
        var c = SceneObject.Create("c");
        foreach (var o in new[] { c, b, hidden, a }) o.AddComponent(new MeshRenderer());
        hidden.SetActive(false);
        c.GetComponent<MeshRenderer>()!.Enabled = false;

        var registry = _t.Engine.Scene.Registry<MeshRenderer>();

        Assert.Equal(Walk(), Listed(registry));
        Assert.Equal(["a", "b"], Listed(registry).Select(r => r.Name));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheRegistryFollowsEveryChangeOfTheScene(int seed)
    {
        var random = new Random(seed);
        var registry = _t.Engine.Scene.Registry<MeshRenderer>();
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent(new MeshRenderer());
        SceneObject.Create("child", template.Transform).AddComponent(new MeshRenderer());
        var objects = new List<SceneObject>();
        for (var step = 0; step < 400; step++)
        {
            var live = objects.Where(o => !o.IsDestroyed).ToList();
            var some = live.Count > 0 ? live[random.Next(live.Count)] : null;
            var what = live.Count < 3 ? 0 : random.Next(9);
            switch (what)
            {
                case 0:
                    var made = SceneObject.Create("o" + step, random.Next(2) == 0 ? some?.Transform : null);
                    made.AddComponent(new MeshRenderer { Enabled = random.Next(4) != 0 });
                    objects.Add(made);
                    break;
                case 1: some!.SetActive(!some.ActiveSelf); break;
                case 2 when some!.GetComponent<MeshRenderer>() is { } r: r.Enabled = !r.Enabled; break;
                case 3: SceneObject.Destroy(some); break;
                case 4: SceneObject.Destroy(some!.GetComponent<MeshRenderer>()); break;
                case 5: objects.Add(SceneObject.Instantiate(template, random.Next(2) == 0 ? some!.Transform : null)); break;
                case 6: _t.Step(); break;
                case 7: some!.AddComponent(new MeshRenderer()); break;
                case 8:
                    var to = live[random.Next(live.Count)];
                    if (!Below(to.Transform, some!.Transform)) some.Transform.SetParent(random.Next(3) == 0 ? null : to.Transform);
                    break;
            }
            var walked = Walk().ToHashSet();
            var listed = Listed(registry).ToHashSet();
            Assert.True(walked.SetEquals(listed), $"step {step} ({what}): missing {string.Join(", ", walked.Except(listed).Select(Describe))}; " +
                $"extra {string.Join(", ", listed.Except(walked).Select(Describe))}");
            Assert.Equal(Listed(registry).Count, registry.Count);
        }
    }

    private static bool Below(Transform t, Transform ancestor)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (ReferenceEquals(at, ancestor)) return true;
        return false;
    }

    private static string Describe(MeshRenderer r) =>
        $"{r.Name} (active {r.SceneObject.ActiveInHierarchy}, pending {r.SceneObject.IsDestroyPending}, destroyed {r.SceneObject.IsDestroyed}, enabled {r.Enabled})";

    [Fact]
    public void ANewSceneHasRegistriesOfItsOwn()
    {
        SceneObject.Create("old").AddComponent(new MeshRenderer());
        var old = _t.Engine.Scene.Registry<MeshRenderer>();
        _t.Engine.LoadScene();
        SceneObject.Create("new").AddComponent(new MeshRenderer());
        var fresh = _t.Engine.Scene.Registry<MeshRenderer>();
        Assert.NotSame(old, fresh);
        Assert.Equal(["new"], Listed(fresh).Select(r => r.Name));
    }
}
