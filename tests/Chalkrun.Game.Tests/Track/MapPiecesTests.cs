using Chalkrun.Engine.Storage;
using Chalkrun.Game.Run;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Track;

namespace Chalkrun.Game.Tests.Track;

/// <summary>Map pieces as map files give them: what every shipped map holds, and the errors a bad piece gets.</summary>
public sealed class MapPiecesTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    private static readonly string MapsFolder = Path.Combine(AppContext.BaseDirectory, "assets", "maps");

    private static IEnumerable<(string Name, MapData Data)> ShippedMaps() =>
        Directory.GetFiles(MapsFolder, "*.json").Order()
            .Select(f => (Path.GetFileNameWithoutExtension(f), MapData.Parse(File.ReadAllText(f), Path.GetFileName(f))));

    [Fact]
    public void EveryRegularMapHasItsWallsPanelsJumpAndWallRunAndTheTutorialItsThreeWalls()
    {
        foreach (var (name, map) in ShippedMaps())
        {
            int Count(string kind) => map.pieces.Count(p => p.kind == kind);
            if (map.role == "regular")
            {
                Assert.True(Count("wall") >= 6, $"{name} has {Count("wall")} walls");
                Assert.True(Count("speedPanel") >= 2, name);
                Assert.True(Count("jumper") >= 1, name);
                Assert.True(Count("wallRun") >= 1, name);
                Assert.InRange(map.unknownObstacleCount, 1, map.maxUnknownCount);
                // Room to draw between walls at a boosted run.
                var walls = map.pieces.Where(p => p.kind == "wall").Select(p => p.at).Order().ToList();
                Assert.All(walls.Zip(walls.Skip(1)), w => Assert.True(w.Second - w.First >= 40, $"{name}: walls at {w.First} and {w.Second}"));
            }
            if (map.role == "tutorial") Assert.Equal(3, Count("wall"));
        }
    }

    [Fact]
    public void TheWallsOfABuiltMapStandInTrackOrderUnderItsRowBuilder()
    {
        var template = MapBuilder.LoadTemplates(new TextAssets(Path.Combine(AppContext.BaseDirectory, "assets")))[2];
        var maps = template.GetComponent<MapsScript>()!;
        var path = template.GetComponentInChildren<Engine.Paths.TrackPath>(true)!;
        var row = maps.obstacleParent!.Transform.Children.Select(c => path.GetClosestDistanceAlongPath(c.Position)).ToList();
        Assert.True(row.Count >= 6);
        Assert.Equal(row.Order(), row);
    }

    public static TheoryData<string, string> BadPieces => new()
    {
        { """{"kind": "trampoline", "at": 50}""", "unknown kind" },
        { """{"kind": "wall", "at": 50, "side": "left"}""", "a wall takes no \"side\"" },
        { """{"kind": "wall", "at": 5000}""", "\"at\" must lie on the track" },
        { """{"kind": "wallRun", "at": 50, "side": "up", "length": 10}""", "\"side\" must be left or right" },
        { """{"kind": "wallRun", "at": 50, "side": "left"}""", "\"length\" must be positive" },
        { """{"kind": "speedPanel", "at": 50, "colour": "red"}""", "colour" },
    };

    [Theory]
    [MemberData(nameof(BadPieces))]
    public void ABadPieceLeavesItsMapOutWithAnErrorNamingTheFile(string piece, string message)
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-maps-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "maps"));
            foreach (var f in Directory.GetFiles(MapsFolder)) File.Copy(f, Path.Combine(dir, "maps", Path.GetFileName(f)));
            var file = Path.Combine(dir, "maps", "03-sunset-hills.json");
            var text = File.ReadAllText(file);
            File.WriteAllText(file, text.Replace("\"pieces\": [", "\"pieces\": [" + piece + ","));
            var templates = MapBuilder.LoadTemplates(new TextAssets(dir));
            Assert.Equal(5, templates.Count);
            Assert.Contains(_game.LogLines, l => l.StartsWith("#MapBuilder: Map left out: 03-sunset-hills") && l.Contains(message));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void FiftyLevelsInARowLeaveTheSceneAsLargeAsTheyFoundIt()
    {
        using var run = new RunningGame(level: 2, startRun: false, options: new Chalkrun.Game.App.GameOptions { Autoplay = true });
        var counts = new List<(string Map, int Objects)>();
        for (var played = 0; played < 50; played++)
        {
            var c = run.C;
            Assert.True(run.Host.StepUntil(() => c.ActiveUIPanel == CharacterControl.UIPanel.InGame, 1200),
                "PLAY was not pressed:\n" + string.Join("\n", run.LogLines.TakeLast(30)));
            // The built-in player plays the level through its end screen and presses next.
            var level = global::Chalkrun.Game.Storage.SecuredPrefs.GetInt(global::Chalkrun.Game.Storage.Global.Keys.Level);
            Assert.True(run.Host.StepUntil(() => global::Chalkrun.Game.Storage.SecuredPrefs.GetInt(global::Chalkrun.Game.Storage.Global.Keys.Level) > level && c.ActiveUIPanel == CharacterControl.UIPanel.Home,
                60 * 200), $"level {level} did not lead to the next");
            run.Host.Step(3);
            counts.Add((c.ActiveMap!.Name, run.Game.Engine.Scene.AllObjects().Count()));
        }
        // Maps differ in size; each map comes back to the same count, whatever was played and burst before.
        Assert.True(counts.Select(c => c.Map).Distinct().Count() >= 3);
        Assert.All(counts.GroupBy(c => c.Map), g => Assert.Single(g.Select(c => c.Objects).Distinct()));
    }
}
