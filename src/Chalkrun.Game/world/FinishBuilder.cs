using System.Numerics;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Track;

namespace Chalkrun.Game.World;

/// <summary>
/// The end of a map's track. A regular map ends with the finish jump: the zone where the gauge starts,
/// the run-up the runner is thrown from, and past the track's end a platform with ten landing points,
/// each under a wall that shows what it pays. The bonus map ends with the volume of its slow stop.
/// </summary>
public static class FinishBuilder
{
    /// <summary>Metres before the track's end where the finish jump mode starts.</summary>
    public const float GaugeDistance = 30f;
    /// <summary>The run-up: from this many metres before the end to <see cref="ThrowAt"/> before it.</summary>
    public const float RunUpDistance = 10f;
    public const float ThrowAt = 2f;
    /// <summary>Metres before the end of the bonus map where its slow stop starts.</summary>
    public const float BonusStopDistance = 16f;

    public static readonly Color WallColor = Color.FromHex("#FFF4E0");

    public static void Build(SceneObject root, MapsScript maps, TrackPath path, MapData data)
    {
        var end = path.GetPointAtDistance(path.Length, EndOfPathInstruction.Stop);
        var dir = path.GetDirectionAtDistance(path.Length, EndOfPathInstruction.Stop);
        dir = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
        var rotation = Rotations.LookRotation(dir, Vector3.UnitY);
        var length = data.finish.firstLanding + data.finish.landingSpacing * 10f;

        var finish = SceneObject.Create("Finish", root.Transform);
        finish.Transform.LocalPosition = end;
        finish.Transform.LocalRotation = rotation;
        var platform = SceneObject.Create("Platform", finish.Transform);
        platform.Layer = Layers.Ground;
        platform.Transform.LocalPosition = new Vector3(0, -0.25f, length / 2f + 1f);
        platform.AddComponent(new MeshRenderer
        {
            Mesh = Primitives.Cube(new Vector3(data.roadWidth * 2.2f, 0.5f, length + 4f)),
            SharedMaterial = new Material("Finish platform", Color.FromHex(data.finish.platform)),
        });
        platform.AddComponent(new BoxCollider { Size = new Vector3(data.roadWidth * 2.2f, 0.5f, length + 4f) });

        var tile = Primitives.Cube(new Vector3(data.roadWidth * 1.6f, 0.08f, data.finish.landingSpacing * 0.86f));
        for (var k = 0; k < 10; k++)
        {
            var landing = SceneObject.Create("Landing " + k, finish.Transform);
            landing.Transform.LocalPosition = new Vector3(0, 0.04f, data.finish.firstLanding + k * data.finish.landingSpacing);
            landing.AddComponent(new MeshRenderer { Mesh = tile, SharedMaterial = new Material("Landing " + k, LandingColor(k)) });
            maps.FinishLine[k] = landing;
        }

        if (data.role == "bonus")
        {
            var stop = SceneObject.Create(Tags.BonusFinish, finish.Transform);
            OnTrack(stop, path, path.Length - BonusStopDistance);
            Volume(stop, Tags.BonusFinish, new Vector3(data.roadWidth + 1, 3, 1));
            return;
        }

        // Not directly under the map's root: this volume starts the finish jump, not a bonus boost.
        var gauge = SceneObject.Create(Tags.JumpAreaActivator, finish.Transform);
        OnTrack(gauge, path, path.Length - GaugeDistance);
        Volume(gauge, Tags.JumpAreaActivator, new Vector3(data.roadWidth + 1, 3, 1));

        var runUp = SceneObject.Create(Tags.FinishLineJumper, finish.Transform);
        OnTrack(runUp, path, path.Length - (RunUpDistance + ThrowAt) / 2f);
        Volume(runUp, Tags.FinishLineJumper, new Vector3(data.roadWidth + 1, 3, RunUpDistance - ThrowAt));

        for (var k = 0; k < 10; k++)
        {
            // Low, at the landing point's level: only the runner coming down there touches it.
            var land = SceneObject.Create(Tags.Land, maps.FinishLine[k]!.Transform);
            Volume(land, Tags.Land, new Vector3(data.roadWidth * 1.6f, 0.8f, data.finish.landingSpacing * 0.8f), new Vector3(0, 0.4f, 0));
        }

        var row = SceneObject.Create("Bonus walls", finish.Transform);
        var mark = SceneObject.Create("First wall", row.Transform);
        mark.Transform.LocalPosition = maps.FinishLine[0]!.Transform.LocalPosition;
        row.AddComponent(new BonusWallParent
        {
            BonusWallTemplate = BonusWall(data.roadWidth * 1.5f),
            WallCount = 10,
            firstWallReferance = mark,
            wallPositionOffset = data.finish.landingSpacing,
            labelPays = true,
            wallColors = [.. Enumerable.Range(0, 10).Select(k => Color.Lerp(LandingColor(k), Color.White, 0.45f))],
        });
    }

    /// <summary>Landing points go from cool to hot as they pay more.</summary>
    public static Color LandingColor(int k) => Color.Lerp(Color.FromHex("#7BDFF2"), Color.FromHex("#F25F5C"), k / 9f);

    private static void OnTrack(SceneObject obj, TrackPath path, float at)
    {
        obj.Transform.Position = path.GetPointAtDistance(at, EndOfPathInstruction.Stop);
        obj.Transform.Rotation = path.GetRotationAtDistance(at, EndOfPathInstruction.Stop);
    }

    private static void Volume(SceneObject obj, string tag, Vector3 size, Vector3? centre = null)
    {
        obj.Tag = tag;
        obj.AddComponent(new BoxCollider { IsTrigger = true, Size = size, Center = centre ?? new Vector3(0, size.Y / 2, 0) });
        obj.AddComponent<TriggerControl>();
    }

    /// <summary>A low wall of blocks a landing runner bursts, with what its landing point pays written on it.</summary>
    private static SceneObject BonusWall(float width)
    {
        const int columns = 5, rows = 3;
        const float height = 1.25f, thickness = 0.35f;
        var block = new Vector3(width / columns - 0.03f, height / rows - 0.03f, thickness);
        var centres = new List<Vector3>();
        for (var row = 0; row < rows; row++)
            for (var col = 0; col < columns; col++)
                centres.Add(new Vector3(-width / 2 + width / columns * (col + 0.5f), height / rows * (row + 0.5f), 0));

        var template = SceneObject.CreateTemplate("Bonus wall");
        var body = SceneObject.Create("Body", template.Transform);
        var b = new MeshBuilder("Bonus wall");
        foreach (var c in centres) b.AddBox(c, block);
        body.AddComponent(new MeshRenderer { Mesh = b.Build(), SharedMaterial = new Material("Bonus wall", WallColor), FadeNearCamera = 1f });
        body.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(width, height, thickness + 0.4f), Center = new Vector3(0, height / 2, 0) });
        body.AddComponent<BonusWallControl>();
        body.AddComponent<Run.SeeThroughWhenPassed>();
        var label = SceneObject.Create("Label", body.Transform);
        label.Transform.LocalPosition = new Vector3(0, height * 0.55f, -thickness / 2 - 0.04f);
        label.AddComponent(new Text3D { Text = "+1", CharacterSize = 0.6f, Color = Palette.Ink });
        label.AddComponent<Run.SeeThroughWhenPassed>();

        var material = new Material("Bonus wall pieces", WallColor);
        var pieceMesh = Primitives.Cube(block);
        var pieces = SceneObject.Create("Pieces", template.Transform);
        foreach (var c in centres)
        {
            var piece = SceneObject.Create("Block", pieces.Transform);
            piece.Layer = Layers.Pieces;
            piece.Transform.LocalPosition = c;
            piece.AddComponent(new MeshRenderer { Mesh = pieceMesh, SharedMaterial = material, Enabled = false });
            piece.AddComponent(new BoxCollider { Size = block });
            piece.AddComponent(new Body { IsKinematic = true, UseGravity = false });
            piece.AddComponent<Run.SeeThroughWhenPassed>();
        }
        return template;
    }
}
