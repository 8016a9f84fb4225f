using System.Numerics;
using Chalkrun.Engine;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.App;

/// <summary>Starts the game in an engine: builds the main scene.</summary>
public static class ChalkrunGame
{
    public static void Start(EngineContext engine)
    {
        engine.LoadScene();
        BuildFirstScene(engine);
    }

    // A first scene until the level scene lands: a block running along a curved track.
    private static void BuildFirstScene(EngineContext engine)
    {
        var scene = engine.Scene;
        var sun = scene.Create("Sun");
        sun.Transform.Rotation = Rotations.Euler(50, -30, 0);
        sun.AddComponent<DirectionalLight>();

        var track = scene.Create("Track");
        var path = track.AddComponent<TrackPath>();
        path.SetControlPoints([new(0, 0, 0), new(0, 0, 20), new(10, 1, 40), new(0, 2, 60), new(-12, 0, 80), new(0, 0, 100)]);
        var road = track.AddComponent<MeshRenderer>();
        road.Mesh = RoadMesh(path);
        road.SharedMaterial = new Material("Road", Color.FromHex("#F4E9D8"));

        var runner = scene.Create("Runner");
        runner.AddComponent<MeshRenderer>().Mesh = Primitives.Cube(new Vector3(0.8f, 1.6f, 0.5f));
        runner.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Runner", Color.FromHex("#FF6B3D"));
        runner.AddComponent(new DemoRunner { Path = path });

        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { Sky = new SkyMaterial("Day", Color.FromHex("#6EC6FF"), Color.FromHex("#E3F6FF"), Color.FromHex("#A8D8A0")) });
        cam.AddComponent(new DemoFollow { Target = runner.Transform });

        var canvas = scene.Create("Canvas");
        canvas.AddComponent<UIRect>().Fill();
        canvas.AddComponent<Canvas>();
        var label = scene.Create("Title", canvas.Transform);
        label.AddComponent<UIRect>().At(new Vector2(0.5f, 0.9f), new Vector2(480, 80));
        label.AddComponent(new UIText { Text = "Chalkrun", FontSize = 56 });
    }

    private static Mesh RoadMesh(TrackPath path)
    {
        var b = new MeshBuilder("Road");
        for (var d = 0f; d < path.Length; d += 1f)
        {
            var p = path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            var r = path.GetRotationAtDistance(d, EndOfPathInstruction.Stop);
            b.AddBox(p - new Vector3(0, 0.1f, 0), new Vector3(3f, 0.2f, 1.05f), r);
        }
        return b.Build();
    }

    private sealed class DemoRunner : Component
    {
        public TrackPath? Path;
        private float _distance;

        protected override void Update()
        {
            if (Path is null) return;
            _distance += 8f * Engine.Time.DeltaTime;
            Transform.Position = Path.GetPointAtDistance(_distance) + new Vector3(0, 0.8f, 0);
            Transform.Rotation = Path.GetRotationAtDistance(_distance);
        }
    }

    private sealed class DemoFollow : Component
    {
        public Transform? Target;

        protected override void LateUpdate()
        {
            if (Target is null) return;
            Transform.Position = Target.Position - Target.Forward * 6f + new Vector3(0, 3f, 0);
            Transform.LookAt(Target.Position + new Vector3(0, 1f, 0));
        }
    }
}
