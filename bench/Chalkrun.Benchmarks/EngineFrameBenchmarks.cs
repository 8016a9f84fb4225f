using System.Numerics;
using BenchmarkDotNet.Attributes;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;

namespace Chalkrun.Benchmarks;

/// <summary>
/// One headless frame of a level-sized scene: 2,000 objects (most drawn, a few hundred with an Update,
/// many under parents) and 200 box triggers along a track that a kinematic body with a trigger runs through.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EngineFrameBenchmarks
{
    public const int Objects = 2000;
    public const int Updaters = 300;
    public const int Triggers = 200;
    public const float TrackLength = 400f;

    /// <summary>Full: the scene above. NoTriggers: the same objects without the volumes, to show their share.</summary>
    [Params("Full", "NoTriggers")]
    public string Scene { get; set; } = "Full";

    private HeadlessHost _host = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("chalkrun-bench-").FullName;
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _dir, LogToConsole = false, Seed = 1 });
        BuildScene(_host, Scene == "Full");
        _host.Step(120); // past every Start and the first trigger
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    public static void BuildScene(HeadlessHost host, bool withTriggers)
    {
        var scene = host.Engine.Scene;
        var mesh = Primitives.Cube(Vector3.One);
        var material = new Material("Block", Color.FromHex("#FF6B3D"));
        var made = 0;
        // Pieces along the track: a parent every 10 units with 9 drawn children (walls of blocks, coin rows).
        for (var group = 0; made < Objects - 200; group++)
        {
            var parent = scene.Create($"Group{group}");
            parent.Transform.Position = new Vector3(0, 0, group * 10f % TrackLength);
            made++;
            for (var i = 0; i < 9 && made < Objects - 200; i++, made++)
            {
                var child = scene.Create($"Piece{i}", parent.Transform);
                child.Transform.LocalPosition = new Vector3(i - 4, 0.5f, 0);
                var r = child.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = material;
                if (made % 6 == 0) child.AddComponent<Spinner>(); // about 300 in all
            }
        }
        // Loose scenery at the top level.
        for (; made < Objects; made++)
        {
            var o = scene.Create($"Scenery{made}");
            o.Transform.Position = new Vector3(made % 2 == 0 ? -8 : 8, 0, made % 200 * 2f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
        }
        if (!withTriggers) return;

        for (var i = 0; i < Triggers; i++)
        {
            var volume = scene.Create($"Trigger{i}");
            volume.Tag = "SpeedPanel";
            volume.Transform.Position = new Vector3(0, 1, i * (TrackLength / Triggers));
            volume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(6, 3, 0.5f) });
            volume.AddComponent<TriggerCounter>();
        }
        var runner = scene.Create("Runner");
        runner.AddComponent<Body>();
        runner.AddComponent<RunAlong>();
        var number = scene.Create("Number", runner.Transform);
        number.Tag = "Number";
        number.Transform.LocalPosition = new Vector3(0, 1, 0);
        number.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.5f });
    }
}
