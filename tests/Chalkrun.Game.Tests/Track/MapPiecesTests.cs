/*
 * Checks map files at three depths: as parsed data, as templates built by MapBuilder, and in play.
 * The first tests read the shipped JSON through MapData and compare piece counts and distances.
 * The two error theories copy the shipped maps to a temporary folder, spoil one file, load the
 * folder and look for the reason in the log lines of the test host. The last test lets the
 * built-in player go through fifty levels and compares the number of scene objects each time a map
 * comes up.
 */
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Run;
using Chalkrun.Game.World;

namespace Chalkrun.Game.Tests.Track;

/// <summary>Map pieces as map files give them: what every shipped map holds, and the errors a bad piece gets.</summary>
public sealed class MapPiecesTests : IDisposable
{
    /// <summary>
    /// The error theories read their results from this host's LogLines; xUnit creates a new host
    /// for each row.
    /// </summary>
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    private static readonly string MapsFolder = Path.Combine(AppContext.BaseDirectory, "assets", "maps");

    /// <summary>
    /// Evaluated lazily: each file is read and parsed as the caller's loop reaches it, and again on
    /// each new enumeration. Sorting the paths fixes the order in which maps are checked.
    /// </summary>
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
                // Both ends are allowed, so a regular map has at least one unknown obstacle and
                // may use its full maximum.
                Assert.InRange(map.unknownObstacleCount, 1, map.maxUnknownCount);
                // Room to draw between walls at a boosted run.
                var walls = map.pieces.Where(p => p.kind == "wall").Select(p => p.at).Order().ToList();
                // Zip pairs each wall with the next one: walls at 60, 100 and 150 give gaps of 40
                // and 50, and both pass. The sort above is needed because the pairs mean
                // neighbours only in track order.
                Assert.All(walls.Zip(walls.Skip(1)), w => Assert.True(w.Second - w.First >= 40, $"{name}: walls at {w.First} and {w.Second}"));
            }
            if (map.role == "tutorial") Assert.Equal(3, Count("wall"));
        }
    }

    [Fact]
    public void EveryRegularMapSendsAnEscapeeAndTheTutorialHoldsTheRunBeforeEachWallAndAtTheGauge()
    {
        foreach (var (name, map) in ShippedMaps())
        {
            // The "is" test binds first and the two equality signs then group from the left, so
            // this compares "is regular" with "has an escapee". It holds when both are true or
            // both are false.
            Assert.True(map.role == "regular" == map.escapee is not null, $"{name}: only the regular maps have an escapee");
            if (map.role != "tutorial") continue;
            var walls = map.pieces.Where(p => p.kind == "wall").Select(p => p.at).Order().ToList();
            var stops = map.pieces.Where(p => p.kind == "tutorialStop").Select(p => p.at).Order().ToList();
            // Three stops belong to the walls, matched by index in the loop below, and the fourth
            // is the one at the finish gauge.
            Assert.Equal(4, stops.Count);
            for (var i = 0; i < 3; i++)
            {
                // Held clear of the wall's boost zone (a right digit there would start the run again), with
                // room after the lesson for the new digit to come before the wall.
                Assert.InRange(walls[i] - stops[i], WallTemplates.BoosterLength + 2f, 30f);
                if (i > 0) Assert.True(stops[i] > walls[i - 1], $"{name}: lesson {i} stands before the wall of the lesson before");
            }
        }
    }

    /// <summary>
    /// Each text to replace must match the shipped file character for character, spaces included.
    /// The first three rows upset the tutorial's stops by moving the last one from 251 to 240,
    /// removing one, and moving a wall lesson from 172 to 249. The other two give the escapee a
    /// digit out of range and a property that the error must name.
    /// </summary>
    public static TheoryData<string, string, string, string> BadEntries => new()
    {
        // map file, text replaced, replacement, what the error says
        { "00-tutorial.json", """{"kind": "tutorialStop", "at": 251}""", """{"kind": "tutorialStop", "at": 240}""", "must stand where the finish gauge swings" },
        { "00-tutorial.json", """{"kind": "tutorialStop", "at": 172},""", "", "needs 4 tutorialStop pieces, one per lesson, not 3" },
        { "00-tutorial.json", """{"kind": "tutorialStop", "at": 172}""", """{"kind": "tutorialStop", "at": 249}""", "only the last tutorialStop" },
        { "03-sunset-hills.json", "\"escapee\": {\"digit\": 4}", "\"escapee\": {\"digit\": 12}", "the escapee's \"digit\" must be 0 to 9" },
        { "03-sunset-hills.json", "\"escapee\": {\"digit\": 4}", "\"escapee\": {\"digit\": 4, \"speed\": 3}", "speed" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void ATutorialWhoseLessonsCouldNotEndOrABadEscapeeLeavesItsMapOut(string map, string from, string to, string message)
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-maps-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "maps"));
            foreach (var f in Directory.GetFiles(MapsFolder)) File.Copy(f, Path.Combine(dir, "maps", Path.GetFileName(f)));
            var file = Path.Combine(dir, "maps", map);
            var text = File.ReadAllText(file);
            // Replace returns the text unchanged when nothing matches, so after an edit to a
            // shipped map this reports the outdated row itself, not a missing log line.
            Assert.Contains(from, text);
            File.WriteAllText(file, text.Replace(from, to));
            MapBuilder.LoadTemplates(new TextAssets(dir));
            // The map's name and the reason must be in the same log line, so an error about
            // another map cannot satisfy the check.
            Assert.Contains(_game.LogLines, l => l.StartsWith("#MapBuilder: Map left out: " + Path.GetFileNameWithoutExtension(map)) && l.Contains(message));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheWallsOfABuiltMapStandInTrackOrderUnderItsRowBuilder()
    {
        // TextAssets takes the folder that contains "maps", not the maps folder itself.
        var template = MapBuilder.LoadTemplates(new TextAssets(Path.Combine(AppContext.BaseDirectory, "assets")))[2];
        var maps = template.GetComponent<MapsScript>()!;
        var path = template.GetComponentInChildren<Engine.Paths.TrackPath>(true)!;
        var row = maps.obstacleParent!.Transform.Children.Select(c => path.GetClosestDistanceAlongPath(c.Position)).ToList();
        Assert.True(row.Count >= 6);
        // The list is compared with its own sorted copy, so it passes only if the children already
        // stand in order of distance.
        Assert.Equal(row.Order(), row);
    }

    /// <summary>
    /// Each piece is put into a map that is otherwise as shipped. The wallRun without a length
    /// expects the same error as one that is not positive, and the last row expects the complaint
    /// about its length although a tutorialStop is also out of place on that map.
    /// </summary>
    public static TheoryData<string, string> BadPieces => new()
    {
        { """{"kind": "trampoline", "at": 50}""", "unknown kind" },
        { """{"kind": "wall", "at": 50, "side": "left"}""", "a wall takes no \"side\"" },
        { """{"kind": "wall", "at": 5000}""", "\"at\" must lie on the track" },
        { """{"kind": "wallRun", "at": 50, "side": "up", "length": 10}""", "\"side\" must be left or right" },
        { """{"kind": "wallRun", "at": 50, "side": "left"}""", "\"length\" must be positive" },
        { """{"kind": "speedPanel", "at": 50, "colour": "red"}""", "colour" },
        { """{"kind": "tutorialStop", "at": 50}""", "a tutorialStop stands only on the tutorial map" },
        { """{"kind": "tutorialStop", "at": 50, "length": 2}""", "a tutorialStop takes no \"length\"" },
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
            // The piece goes in at the head of the list, followed by a comma, which keeps the JSON
            // valid because the shipped list has pieces after it.
            File.WriteAllText(file, text.Replace("\"pieces\": [", "\"pieces\": [" + piece + ","));
            var templates = MapBuilder.LoadTemplates(new TextAssets(dir));
            // Only the spoiled map may be missing. The number counts the remaining shipped maps,
            // so it must change when a map is added or removed.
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
            // Waits for both the stored level to rise and the home panel to show, so the next
            // round starts from a finished change of level. The limit is 12,000 steps.
            Assert.True(run.Host.StepUntil(() => global::Chalkrun.Game.Storage.SecuredPrefs.GetInt(global::Chalkrun.Game.Storage.Global.Keys.Level) > level && c.ActiveUIPanel == CharacterControl.UIPanel.Home,
                60 * 200), $"level {level} did not lead to the next");
            // The new map's walls are built one a frame: counted once they all stand.
            Assert.True(run.Host.StepUntil(() => c.ActiveMap!.GetComponent<MapsScript>()!.WallsBuilt, 60));
            run.Host.Step(3);
            // Every third level brings its escapee with the map.
            counts.Add((c.ActiveMap!.Name + (c.escapeeObject is null ? "" : " with its escapee"), run.Game.Engine.Scene.AllObjects().Count()));
        }
        // Maps differ in size; each map comes back to the same count, whatever was played and burst before.
        Assert.True(counts.Select(c => c.Map).Distinct().Count() >= 3);
        // Makes sure that the fifty levels really included an escapee; otherwise the comparison
        // below would say nothing about cleaning up after one.
        Assert.Contains(counts, c => c.Map.EndsWith(" with its escapee"));
        // Groups the counts by map name, with or without the escapee, and allows one object count
        // per group. A map counted at 410, 410 and 413 objects would fail, since something from an
        // earlier level was left in the scene.
        Assert.All(counts.GroupBy(c => c.Map), g => Assert.Single(g.Select(c => c.Objects).Distinct()));
    }
}
