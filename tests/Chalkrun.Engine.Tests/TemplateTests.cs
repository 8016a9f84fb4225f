using System.Numerics;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class TemplateTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private (SceneObject Template, Holder Root, Holder Leaf, SceneObject Outside) BuildTemplate()
    {
        var outside = SceneObject.Create("Outside");
        var template = SceneObject.CreateTemplate("Wall");
        template.Tag = "Obstacle";
        template.Layer = 5;
        var child = SceneObject.Create("Block", template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var hidden = SceneObject.Create("Hidden", template.Transform);
        hidden.SetActive(false);
        var leaf = child.AddComponent(new Holder { Number = 2, Label = "leaf" });
        var root = template.AddComponent(new Holder
        {
            Number = 7, Label = "root", Weights = [0.5f, 1.5f], Values = [1, 2, 3], Pieces = [child, hidden],
            Named = new() { ["block"] = child.Transform }, Child = child, Sibling = leaf, Outside = outside,
            Offset = new Vector3(1, 2, 3), RuntimeOnly = 99, Scratch = [9, 9],
        });
        root.Self = template.Transform;
        leaf.Sibling = root;
        return (template, root, leaf, outside);
    }

    [Fact]
    public void ACopyHasEveryObjectComponentAndFieldValueOfItsTemplate()
    {
        var (template, _, _, _) = BuildTemplate();
        var copy = SceneObject.Instantiate(template);

        Assert.Equal(("Wall", "Obstacle", 5), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(["Block", "Hidden"], copy.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.False(copy.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), copy.Transform.GetChild(0).LocalPosition);
        var holder = copy.GetComponent<Holder>()!;
        Assert.Equal((7, "root", new Vector3(1, 2, 3)), (holder.Number, holder.Label, holder.Offset));
        Assert.Equal([0.5f, 1.5f], holder.Weights);
        Assert.Equal([1, 2, 3], holder.Values);
        Assert.Equal(0, holder.RuntimeOnly);
        Assert.Equal([1], holder.Scratch);
        Assert.NotSame(SceneObject.Instantiate(template).GetComponent<Holder>()!.Scratch, holder.Scratch);
        Assert.Same(_t.Engine.Scene, copy.Scene);
        Assert.Contains(copy, _t.Engine.Scene.Roots);
    }

    [Fact]
    public void ReferencesInsideTheHierarchyPointAtTheCopiesAndOthersStay()
    {
        var (template, _, _, outside) = BuildTemplate();
        var copy = SceneObject.Instantiate(template);
        var holder = copy.GetComponent<Holder>()!;
        var block = copy.Transform.GetChild(0).SceneObject;
        var leaf = block.GetComponent<Holder>()!;

        Assert.Same(block, holder.Child);
        Assert.Same(copy.Transform, holder.Self);
        Assert.Same(leaf, holder.Sibling);
        Assert.Same(holder, leaf.Sibling);
        Assert.Equal([block, copy.Transform.GetChild(1).SceneObject], holder.Pieces);
        Assert.Same(block.Transform, holder.Named["block"]);
        Assert.Same(outside, holder.Outside);
    }

    [Fact]
    public void CopiesAreIndependentOfTheirTemplateAndOfEachOther()
    {
        var (template, root, leaf, _) = BuildTemplate();
        var first = SceneObject.Instantiate(template);
        var second = SceneObject.Instantiate(template);
        var a = first.GetComponent<Holder>()!;
        var b = second.GetComponent<Holder>()!;

        a.Values.Add(4);
        a.Weights[0] = 9f;
        a.Pieces.Clear();
        a.Number = 100;
        first.Transform.GetChild(0).LocalPosition = Vector3.Zero;
        SceneObject.Destroy(first.Transform.GetChild(1).SceneObject);
        _t.Step();

        Assert.Equal([1, 2, 3], root.Values);
        Assert.Equal([1, 2, 3], b.Values);
        Assert.Equal(0.5f, root.Weights[0]);
        Assert.Equal(2, root.Pieces.Count);
        Assert.Equal(7, root.Number);
        Assert.Equal(new Vector3(0, 1, 0), template.Transform.GetChild(0).LocalPosition);
        Assert.Equal(2, template.Transform.ChildCount);
        Assert.Equal(2, second.Transform.ChildCount);
        // The template never ran.
        Assert.True(template.IsTemplate);
        Assert.Equal(0, root.Awakes);
        Assert.Equal(0, leaf.Awakes);
        Assert.Equal(1, a.Awakes);
        Assert.Equal(99, root.RuntimeOnly);
    }

    [Fact]
    public void ACopyIsPlacedUnderAParentAtAWorldPose()
    {
        var (template, _, _, _) = BuildTemplate();
        var parent = SceneObject.Create("Track");
        parent.Transform.Position = new Vector3(0, 0, 50);
        var copy = SceneObject.Instantiate(template, new Vector3(2, 0, 60), Rotations.Euler(0, 90, 0), parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(2, 0, 10), copy.Transform.LocalPosition);
        var block = copy.Transform.GetChild(0);
        Assert.True(Vector3.Distance(new Vector3(2, 1, 60), block.Position) < 1e-4f);
    }

    [Fact]
    public void ACopyOfALiveObjectStartsItsOwnLifeAndItsVolumesWork()
    {
        var gate = SceneObject.Create("Gate");
        gate.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4) });
        var holder = gate.AddComponent(new Holder { Number = 3 });
        _t.Step();

        var copy = SceneObject.Instantiate(gate, new Vector3(100, 0, 0), Quaternion.Identity);
        Assert.Equal(1, copy.GetComponent<Holder>()!.Awakes);
        Assert.Equal(1, holder.Awakes);
        Assert.Equal(2, _t.Engine.Physics.ColliderCount);
        var hits = _t.Engine.Physics.OverlapSphere(new Vector3(100, 0, 0), 0.5f);
        Assert.Equal([copy.GetComponent<BoxCollider>()!], hits);
    }
}
