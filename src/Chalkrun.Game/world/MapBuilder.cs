using System.Numerics;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Track;

namespace Chalkrun.Game.World;

/// <summary>Turns map files into level map templates: the track with its road, the ground and
/// scenery, the finish platform with its ten landing points, and the map's own settings.</summary>
public static class MapBuilder
{
    public const string logTag = "MapBuilder";
    private const float SampleStep = 1f;

    /// <summary>The map templates in the order the run expects: tutorial, bonus, then the regular maps.
    /// A map file that cannot be read is left out with an error line; a missing tutorial or bonus map
    /// is stood in for by a regular one, so the game still runs.</summary>
    public static List<SceneObject> LoadTemplates(TextAssets resources)
    {
        var maps = new List<(MapData Data, string Name, SceneObject Template)>();
        var failures = new List<string>();
        foreach (var asset in resources.LoadAll("maps", failures))
        {
            try
            {
                var data = MapData.Parse(asset.Text, asset.Name);
                Validate(data, asset.Name);
                // Built on a worker while the game starts: the first copy waits for it only if it is not ready.
                var name = asset.Name;
                maps.Add((data, name, SceneObject.CreateTemplateInBackground("Map " + name, root => BuildInto(root, data, name, data.role == "tutorial"))));
            }
            catch (InvalidDataException e)
            {
                UtilScript.LogError(logTag, "Map left out: " + e.Message);
            }
        }
        foreach (var f in failures) UtilScript.LogError(logTag, "Map file unreadable: " + f);

        var regular = maps.Where(m => m.Data.role == "regular").ToList();
        if (regular.Count == 0) throw new InvalidDataException($"No playable regular map under {resources.Root}/maps.");
        var tutorial = maps.FirstOrDefault(m => m.Data.role == "tutorial");
        var bonus = maps.FirstOrDefault(m => m.Data.role == "bonus");
        if (tutorial.Data is null) UtilScript.LogError(logTag, "No tutorial map: a regular map stands in.");
        if (bonus.Data is null) UtilScript.LogError(logTag, "No bonus map: a regular map stands in.");

        var ordered = new List<SceneObject> { (tutorial.Data is null ? regular[0] : tutorial).Template, (bonus.Data is null ? regular[0] : bonus).Template };
        ordered.AddRange(regular.Select(m => m.Template));
        return ordered;
    }

    /// <summary>A template of one map (detached from any scene); a piece that cannot stand on the map
    /// raises <see cref="InvalidDataException"/> naming the file.</summary>
    public static SceneObject Build(MapData data, string name, bool isTutorial)
    {
        var root = SceneObject.CreateTemplate("Map " + name);
        BuildInto(root, data, name, isTutorial);
        return root;
    }

    /// <summary>What <see cref="Build"/> would refuse, found without building: a map is left out at start, never later.</summary>
    private static void Validate(MapData data, string name)
    {
        var path = SceneObject.CreateTemplate("Track").AddComponent<TrackPath>();
        path.SetControlPoints(data.ControlPoints);
        for (var i = 0; i < data.pieces.Count; i++) MapPieces.Validate(data.pieces[i], i, path.Length, name);
        MapPieces.ValidateTutorialStops(data, path.Length, name);
        MapData.ColorOf(data.wallColor, name);
    }

    private static void BuildInto(SceneObject root, MapData data, string name, bool isTutorial)
    {
        var sky = new SkyMaterial(name + " sky", Color.FromHex(data.sky.top), Color.FromHex(data.sky.horizon), Color.FromHex(data.sky.bottom))
        {
            Sun = data.sky.sun is null ? null : Color.FromHex(data.sky.sun),
        };
        var maps = root.AddComponent(new MapsScript
        {
            MapSkyBoxMaterial = sky,
            isTutorialMap = isTutorial,
            unknownObstacleCount = data.unknownObstacleCount,
            maxUnknownCount = data.maxUnknownCount,
        });

        var trackObject = SceneObject.Create("Track", root.Transform);
        var path = trackObject.AddComponent<TrackPath>();
        path.SetControlPoints(data.ControlPoints);

        var (min, max) = Bounds(path);
        var floor = min.Y - 1.2f;
        var road = SceneObject.Create("Road", trackObject.Transform);
        road.AddComponent(new MeshRenderer
        {
            Mesh = RoadMesh(path, data.roadWidth, floor),
            SharedMaterials = [new Material("Road", Color.FromHex(data.road)), new Material("Curb", Color.FromHex(data.curb)),
                new Material("Embankment", Color.FromHex(data.ground) * 0.8f)],
        });

        var ground = SceneObject.Create("Ground", root.Transform);
        ground.Transform.LocalPosition = new Vector3((min.X + max.X) / 2f, floor, (min.Z + max.Z) / 2f);
        var extent = MathF.Max(max.X - min.X, max.Z - min.Z) + 160f;
        ground.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(extent), SharedMaterial = new Material("Ground", Color.FromHex(data.ground)) });
        // Burst wall pieces come to rest on the ground.
        ground.Layer = Layers.Ground;
        ground.AddComponent(new BoxCollider { Size = new Vector3(extent, 0.2f, extent), Center = new Vector3(0, -0.1f, 0) });

        var scenery = SceneObject.Create("Scenery", root.Transform);
        scenery.AddComponent(new MeshRenderer
        {
            Mesh = SceneryMesh(path, data, floor),
            SharedMaterial = new Material("Scenery", Color.White),
            CastShadows = false,
        });

        FinishBuilder.Build(root, maps, path, data);
        BuildPieces(root, maps, path, data, name);
        if (data.escapee is { } escapee) maps.escapeeObjTemplate = EscapeeBuilder.Build(escapee.digit, path);
    }

    /// <summary>The pieces of the map file, in order along the track; the walls' placeholders go into the
    /// map's row of walls, whose builder makes them walls when the map starts.</summary>
    private static void BuildPieces(SceneObject root, MapsScript maps, TrackPath path, MapData data, string name)
    {
        for (var i = 0; i < data.pieces.Count; i++) MapPieces.Validate(data.pieces[i], i, path.Length, name);
        MapPieces.ValidateTutorialStops(data, path.Length, name);
        var walls = new WallTemplates(MapData.ColorOf(data.wallColor, name));
        var row = SceneObject.Create("Walls", root.Transform);
        maps.obstacleParent = row.AddComponent(new ObstacleParent
        {
            AutoSetObstacle = walls.DigitWall,
            UnknownObstacle = walls.AnswerWall,
            ObstacleMeshes = [.. WallTemplates.DigitWallMeshes],
        });
        var coins = SceneObject.Create("Coins", root.Transform);
        var boards = SceneObject.Create("Boards", root.Transform);
        var context = new MapPieces.Context(root, path, data, walls, row.Transform, coins.Transform, boards.Transform);
        foreach (var piece in data.pieces.OrderBy(p => p.at)) MapPieces.Build(context, piece);
        // Counted and dealt when a copy of the map is made, so they are added once the pieces stand.
        maps.collectablesParent = coins.AddComponent<CollectablesParent>();
        if (boards.Transform.ChildCount > 0) boards.AddComponent<BonusNumbersParent>();
    }

    // The road: a band along the track with raised curbs and a skirt down to the ground.
    private static Mesh RoadMesh(TrackPath path, float width, float floor)
    {
        var b = new MeshBuilder("Road");
        var samples = new List<(Vector3 P, Vector3 Right)>();
        for (var d = 0f; d < path.Length; d += SampleStep) samples.Add(Sample(path, d));
        samples.Add(Sample(path, path.Length));
        var half = width / 2f;
        const float curbWidth = 0.22f, curbHeight = 0.12f;
        for (var i = 1; i < samples.Count; i++)
        {
            var (p0, r0) = samples[i - 1];
            var (p1, r1) = samples[i];
            b.AddQuad(p0 - r0 * half, p1 - r1 * half, p1 + r1 * half, p0 + r0 * half, Vector3.UnitY);
        }
        b.NextSubMesh();
        for (var i = 1; i < samples.Count; i++)
        {
            var (p0, r0) = samples[i - 1];
            var (p1, r1) = samples[i];
            // Stripes: every other metre of curb is drawn, like painted kerbs.
            if (i % 2 == 0) continue;
            foreach (var side in new[] { -1f, 1f })
            {
                var c0 = p0 + r0 * side * (half + curbWidth / 2f);
                var c1 = p1 + r1 * side * (half + curbWidth / 2f);
                var mid = (c0 + c1) / 2f + new Vector3(0, curbHeight / 2f, 0);
                var fwd = c1 - c0;
                b.AddBox(mid, new Vector3(curbWidth, curbHeight, fwd.Length() + 0.02f), Rotations.LookRotation(fwd, Vector3.UnitY));
            }
        }
        b.NextSubMesh();
        for (var i = 1; i < samples.Count; i++)
        {
            var (p0, r0) = samples[i - 1];
            var (p1, r1) = samples[i];
            foreach (var side in new[] { -1f, 1f })
            {
                var e0 = p0 + r0 * side * (half + curbWidth);
                var e1 = p1 + r1 * side * (half + curbWidth);
                var f0 = new Vector3(e0.X, floor - 0.3f, e0.Z);
                var f1 = new Vector3(e1.X, floor - 0.3f, e1.Z);
                b.AddQuad(f0, e0, e1, f1, Vector3.Normalize(r0 * side));
            }
        }
        return b.Build();
    }

    private static (Vector3 P, Vector3 Right) Sample(TrackPath path, float d)
    {
        var p = path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
        var r = Vector3.Transform(Vector3.UnitX, path.GetRotationAtDistance(d, EndOfPathInstruction.Stop));
        r = Vector3.Normalize(new Vector3(r.X, 0, r.Z));
        return (p, r);
    }

    private static (Vector3 Min, Vector3 Max) Bounds(TrackPath path)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in path.Vertices.Points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    // Trees and rocks on both sides of the track and around its ends, kept clear of the road, placed from the map's seed.
    private static Mesh SceneryMesh(TrackPath path, MapData data, float floor)
    {
        var random = new Random(data.scenerySeed);
        var b = new MeshBuilder("Scenery");
        var colors = data.sceneryColors.Select(Color.FromHex).ToArray();
        var trunk = Color.FromHex("#9C6B4E");
        var rock = Color.FromHex("#B8B8C8");
        for (var d = -45f; d < path.Length + 45f; d += 3.5f)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                if (random.NextDouble() < 0.35) continue;
                var (p, r) = Extended(path, d);
                var offset = data.roadWidth / 2f + 3f + (float)random.NextDouble() * 22f;
                // Behind the start, where the home screen looks, trees may stand on the line of the track too.
                if (d < -8f && random.NextDouble() < 0.5) offset = 4f + (float)random.NextDouble() * 6f;
                var spot = p + r * side * offset;
                var closest = path.GetPointAtDistance(path.GetClosestDistanceAlongPath(spot), EndOfPathInstruction.Stop);
                var clearance = Vector3.Distance(new Vector3(spot.X, 0, spot.Z), new Vector3(closest.X, 0, closest.Z));
                if (d >= -8f && clearance < data.roadWidth / 2f + 2.5f) continue;
                var baseY = floor;
                if (random.NextDouble() < 0.78)
                {
                    var h = 2.5f + (float)random.NextDouble() * 3f;
                    b.WithColor(trunk);
                    b.AddCylinder(new Vector3(spot.X, baseY + h * 0.2f, spot.Z), 0.22f, 0.18f, h * 0.4f, 7);
                    b.WithColor(colors[random.Next(colors.Length)]);
                    if (random.NextDouble() < 0.5)
                        b.AddCylinder(new Vector3(spot.X, baseY + h * 0.65f, spot.Z), h * 0.32f, 0.02f, h * 0.8f, 8);
                    else
                        b.AddSphere(new Vector3(spot.X, baseY + h * 0.6f, spot.Z), h * 0.3f, 9, 6);
                }
                else
                {
                    var s = 0.5f + (float)random.NextDouble() * 1.2f;
                    b.WithColor(rock);
                    b.AddBox(new Vector3(spot.X, baseY + s * 0.3f, spot.Z), new Vector3(s, s * 0.6f, s * 0.8f),
                        Rotations.Euler(0, (float)random.NextDouble() * 90f, 0));
                }
            }
        }
        return b.Build();
    }

    /// <summary>A track point and its right-hand direction, continued straight beyond either end.</summary>
    private static (Vector3 P, Vector3 Right) Extended(TrackPath path, float d)
    {
        var clamped = Math.Clamp(d, 0f, path.Length);
        var (p, r) = Sample(path, clamped);
        if (d == clamped) return (p, r);
        var dir = path.GetDirectionAtDistance(clamped, EndOfPathInstruction.Stop);
        dir = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
        return (p + dir * (d - clamped), r);
    }
}
