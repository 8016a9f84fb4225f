using System.Numerics;
using BenchmarkDotNet.Attributes;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Benchmarks;

/// <summary>
/// A wall of 48 blocks bursting in the level-sized scene of <see cref="EngineFrameBenchmarks"/>: the blocks
/// turn dynamic, get a push and fly, fall and settle. One invocation rebuilds the wall, bursts it and runs the
/// first second after the burst (60 frames); the figure is per frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EngineBurstBenchmarks
{
    private HeadlessHost _host = null!;
    private string _dir = "";
    private readonly List<Body> _blocks = [];
    private readonly List<(Vector3 Position, Quaternion Rotation)> _poses = [];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("chalkrun-bench-").FullName;
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _dir, LogToConsole = false, Seed = 1 });
        EngineFrameBenchmarks.BuildScene(_host, withTriggers: true);
        var ground = _host.Engine.Scene.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 200);
        ground.AddComponent(new BoxCollider { Size = new Vector3(20, 1, 420) });
        var wall = _host.Engine.Scene.Create("Wall");
        wall.Transform.Position = new Vector3(0, 0, 101);
        for (var row = 0; row < 8; row++)
            for (var col = 0; col < 6; col++)
            {
                var block = _host.Engine.Scene.Create($"Block{row}-{col}", wall.Transform);
                block.Transform.LocalPosition = new Vector3(col * 0.5f - 1.25f, row * 0.5f + 0.25f, 0);
                block.AddComponent(new BoxCollider { Size = new Vector3(0.48f) });
                _blocks.Add(block.AddComponent(new Body { IsKinematic = true, UseGravity = true }));
                _poses.Add((block.Transform.LocalPosition, block.Transform.LocalRotation));
            }
        _host.Step(120);
    }

    /// <summary>Puts the wall back together; cheap next to the second it then runs.</summary>
    private void Rebuild()
    {
        for (var i = 0; i < _blocks.Count; i++)
        {
            var b = _blocks[i];
            b.IsKinematic = true;
            b.Velocity = b.AngularVelocity = Vector3.Zero;
            b.Transform.LocalPosition = _poses[i].Position;
            b.Transform.LocalRotation = _poses[i].Rotation;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(OperationsPerInvoke = 60)]
    public void FrameAfterBurst()
    {
        Rebuild();
        var random = _host.Engine.Random;
        foreach (var b in _blocks)
        {
            b.IsKinematic = false;
            b.AddForce(new Vector3(random.Range(-2f, 2f), random.Range(2f, 5f), random.Range(3f, 6f)), ForceMode.VelocityChange);
        }
        _host.Step(60);
    }
}
