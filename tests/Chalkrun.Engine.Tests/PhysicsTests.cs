using System.Numerics;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class PhysicsTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _t.Dispose();

    private PhysicsWorld Physics => _t.Engine.Physics;

    private SceneObject Gate(string name, float z, bool trigger = true)
    {
        var gate = SceneObject.Create(name);
        gate.Transform.Position = new Vector3(0, 0, z);
        gate.AddComponent(new BoxCollider { IsTrigger = trigger, Size = new Vector3(4, 4, 1) });
        gate.AddComponent(new Recorder { Journal = _journal });
        return gate;
    }

    private SceneObject Runner(bool trigger = true)
    {
        var runner = SceneObject.Create("Runner");
        runner.AddComponent<Body>();
        runner.AddComponent(new SphereCollider { IsTrigger = trigger, Radius = 0.5f });
        runner.AddComponent(new Recorder { Journal = _journal });
        return runner;
    }

    private List<string> Events(string who) =>
        _journal.Where(l => l.StartsWith(who + ":") && (l.Contains("Enter") || l.Contains("Stay") || l.Contains("Exit")))
            .Select(l => l[(who.Length + 1)..]).ToList();

    [Fact]
    public void ARunnerPassingAVolumeEntersStaysEveryStepAndExitsAndBothAreTold()
    {
        Gate("Gate", 5f);
        var runner = Runner();
        runner.AddComponent(new Mover { Speed = 10f });
        _t.Step(120);

        // The sphere (radius 0.5) meets the 1-unit-deep box from z = 4 to 6: 2 units at 0.2 a step.
        foreach (var (who, other) in new[] { ("Runner", "Gate"), ("Gate", "Runner") })
        {
            var events = Events(who);
            Assert.Equal("Enter " + other, events[0]);
            Assert.Equal("Exit " + other, events[^1]);
            Assert.All(events.Skip(1).SkipLast(1), e => Assert.Equal("Stay " + other, e));
            Assert.InRange(events.Count - 2, 8, 10);
        }
    }

    [Fact]
    public void ARunnerAlongATrackOfManyVolumesEntersAndLeavesEachOnce()
    {
        // Volumes along a winding track, plus one long area over all of it: the sweep must miss no pair.
        for (var i = 0; i < 60; i++)
        {
            var gate = Gate($"G{i}", 3f + i * 2f);
            gate.Transform.Position += new Vector3(MathF.Sin(i * 0.3f) * 0.5f, 0, 0);
        }
        var area = Gate("Area", 60f);
        area.GetComponent<BoxCollider>()!.Size = new Vector3(4, 4, 130);
        var runner = Runner();
        runner.AddComponent(new Mover { Speed = 20f });
        _t.Step(480);

        var events = Events("Runner");
        foreach (var name in Enumerable.Range(0, 60).Select(i => $"G{i}").Append("Area"))
        {
            Assert.Equal(1, events.Count(e => e == "Enter " + name));
            Assert.Equal(1, events.Count(e => e == "Exit " + name));
        }
    }

    public static TheoryData<string, bool> PairRules => new()
    {
        { "trigger volume, trigger on a body", true },
        { "trigger volume, solid on a body", true },
        { "solid volume, trigger on a body", true },
        { "trigger volume, trigger on a child of a body", true },
        { "trigger on a body, trigger on another body", true },
        { "trigger volume, trigger volume", false },
        { "solid volume, solid on a body", false },
        { "two triggers on one body", false },
    };

    [Theory]
    [MemberData(nameof(PairRules))]
    public void OnlyPairsWithATriggerAndABodyReport(string setup, bool reports)
    {
        var a = SceneObject.Create("A");
        var b = SceneObject.Create("B");
        var aTrigger = !setup.StartsWith("solid volume");
        var bTrigger = !setup.Contains("solid on");
        if (setup.StartsWith("trigger on a body")) a.AddComponent<Body>();
        if (setup.Contains("on a body") || setup.Contains("another body")) b.AddComponent<Body>();
        var bHolder = b;
        if (setup.Contains("child of a body"))
        {
            b.AddComponent<Body>();
            bHolder = SceneObject.Create("B", b.Transform);
        }
        if (setup == "two triggers on one body")
        {
            a.AddComponent<Body>();
            bHolder = SceneObject.Create("B", a.Transform);
        }
        a.AddComponent(new SphereCollider { IsTrigger = aTrigger });
        a.AddComponent(new Recorder { Journal = _journal });
        bHolder.AddComponent(new SphereCollider { IsTrigger = bTrigger });
        bHolder.AddComponent(new Recorder { Journal = _journal });
        _t.Step(3);

        Assert.Equal(reports, Events("A").Contains("Enter B"));
        Assert.Equal(reports, Events("B").Contains("Enter A"));
    }

    [Fact]
    public void AHiddenVolumeStopsReportingAndEntersAgainWhenShown()
    {
        var gate = Gate("Gate", 0f);
        Runner();
        _t.Step(3);
        gate.SetActive(false);
        _journal.Clear();
        _t.Step(3);
        Assert.Empty(Events("Runner"));

        gate.SetActive(true);
        _t.Step(2);
        Assert.Equal("Enter Gate", Events("Runner")[0]);
    }

    [Theory]
    [InlineData("a body added above the volume", true)]
    [InlineData("the volume moved out from under its body", false)]
    [InlineData("the body above the volume destroyed", false)]
    [InlineData("the volume hidden and shown again in one frame", true)]
    public void AVolumeMovesWithTheBodyAboveItAsItIsNow(string change, bool reportsAfter)
    {
        Gate("Gate", 0f);
        var holder = SceneObject.Create("Holder");
        var carrier = SceneObject.Create("Carrier");
        carrier.AddComponent<Body>();
        var withBody = change != "a body added above the volume";
        var runner = SceneObject.Create("Runner", (withBody ? carrier : holder).Transform);
        runner.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.5f });
        runner.AddComponent(new Recorder { Journal = _journal });
        _t.Step(3);
        Assert.Equal(withBody, Events("Runner").Contains("Enter Gate"));

        switch (change)
        {
            case "a body added above the volume": holder.AddComponent<Body>(); break;
            case "the volume moved out from under its body": runner.Transform.SetParent(holder.Transform); break;
            case "the body above the volume destroyed": SceneObject.Destroy(carrier.GetComponent<Body>()); break;
            default:
                runner.SetActive(false);
                runner.SetActive(true);
                break;
        }
        _t.Step(6);
        _journal.Clear();
        _t.Step(6);
        var after = Events("Runner");
        Assert.Equal(reportsAfter, after.Count > 0);
        Assert.All(after, e => Assert.Equal("Stay Gate", e));
        // In the world once: a volume that left and came back is not listed twice.
        Assert.Single(Physics.OverlapSphere(runner.Transform.Position, 0.1f), c => c.SceneObject == runner);
    }

    [Fact]
    public void TheSphereOverlapFindsShownVolumesOnTheMaskedLayers()
    {
        SceneObject Put(string name, int layer, Vector3 at, bool trigger = false)
        {
            var o = SceneObject.Create(name);
            o.Layer = layer;
            o.Transform.Position = at;
            o.AddComponent(new BoxCollider { IsTrigger = trigger });
            return o;
        }
        Put("Ground", 0, Vector3.Zero);
        Put("Coin", 3, new Vector3(1.2f, 0, 0));
        Put("Wall", 5, new Vector3(0, 0, 1.4f));
        Put("Gate", 5, new Vector3(0, 1.3f, 0), trigger: true);
        Put("Far", 5, new Vector3(0, 0, 3f));
        Put("Hidden", 3, Vector3.Zero).SetActive(false);
        Put("Top", 31, new Vector3(0, -1, 0));

        string[] Names(List<Collider> hits) => hits.Select(h => h.Name).Order().ToArray();
        var mask = (1 << 3) | (1 << 5);
        Assert.Equal(["Coin", "Gate", "Wall"], Names(Physics.OverlapSphere(Vector3.Zero, 1f, mask)));
        Assert.Equal(["Coin", "Wall"], Names(Physics.OverlapSphere(Vector3.Zero, 1f, mask, includeTriggers: false)));
        Assert.Equal(["Coin", "Gate", "Ground", "Top", "Wall"], Names(Physics.OverlapSphere(Vector3.Zero, 1f)));
        Assert.Equal(["Top"], Names(Physics.OverlapSphere(Vector3.Zero, 1f, 1 << 31)));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 1f, 0));
    }

    private SceneObject Ground(float top)
    {
        var ground = SceneObject.Create("Ground");
        ground.Transform.Position = new Vector3(0, top - 0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
        return ground;
    }

    private static Body Block(Vector3 at, bool kinematic)
    {
        var block = SceneObject.Create("Block");
        block.Transform.Position = at;
        block.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
        return block.AddComponent(new Body { IsKinematic = kinematic, UseGravity = true });
    }

    [Fact]
    public void ADynamicBodyFallsAndComesToRestOnTheGround()
    {
        Ground(0f);
        var body = Block(new Vector3(0, 5, 0), kinematic: false);
        _t.Step(30);
        Assert.InRange(body.Transform.Position.Y, 0.25f, 4.5f);
        Assert.True(body.Velocity.Y < 0);
        _t.Step(300);
        Assert.True(body.IsResting);
        Assert.Equal(Vector3.Zero, body.Velocity);
        var restY = body.Transform.Position.Y;
        Assert.InRange(restY, 0.249f, 0.45f); // on its collider's lowest point, whatever its tumble
        _t.Step(60);
        Assert.Equal(restY, body.Transform.Position.Y);
    }

    [Fact]
    public void APushedBodyFliesUpAndForwardThenLandsFurtherOn()
    {
        Ground(0f);
        var body = Block(new Vector3(0, 0.25f, 0), kinematic: true);
        _t.Step(30);
        Assert.Equal(0.25f, body.Transform.Position.Y); // kinematic: gravity does not move it

        body.IsKinematic = false;
        body.AddForce(new Vector3(0, 6, 4), ForceMode.VelocityChange);
        var highest = 0f;
        for (var i = 0; i < 60; i++)
        {
            _t.Step();
            highest = MathF.Max(highest, body.Transform.Position.Y);
        }
        Assert.InRange(highest, 1.5f, 2.2f); // v²/2g ≈ 1.83 above the start
        _t.Step(300);
        Assert.True(body.IsResting);
        Assert.InRange(body.Transform.Position.Z, 3f, 6f);
        Assert.InRange(body.Transform.Position.Y, 0.2f, 0.45f);
    }

    [Fact]
    public void WithoutGroundAFallingBodyStopsAtTheFloor()
    {
        var body = Block(new Vector3(0, 0, 0), kinematic: false);
        _t.Step(600);
        Assert.True(body.IsResting);
        Assert.InRange(body.Transform.Position.Y, Physics.FloorHeight, Physics.FloorHeight + 0.5f);
    }
}
