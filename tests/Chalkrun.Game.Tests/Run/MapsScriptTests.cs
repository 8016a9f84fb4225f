using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;
using Chalkrun.Game.World;

namespace Chalkrun.Game.Tests.Run;

public sealed class MapsScriptTests : IDisposable
{
    private readonly GameTestHost _game = new(startGame: true);

    public MapsScriptTests() => _game.StepGameSeconds(0.35f);

    public void Dispose() => _game.Dispose();

    private static CharacterControl C => CharacterControl.Instance!;

    private static SceneObject EscapeeTemplate()
    {
        var t = SceneObject.CreateTemplate("Escapee");
        t.Transform.LocalPosition = new Vector3(0, 0, 20);
        t.AddComponent(new PathFollower { isEscapeObject = true, speed = 0 });
        return t;
    }

    private MapsScript StartMap(int level, SceneObject? escapee)
    {
        SecuredPrefs.SetInt(Global.Keys.Level, level);
        var template = C.Maps[2];
        template.GetComponent<MapsScript>()!.escapeeObjTemplate = escapee;
        var map = SceneObject.Instantiate(template);
        C.isEscapeeCathed = true;
        _game.Step();
        return map.GetComponent<MapsScript>()!;
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(6, true)]
    [InlineData(12, true)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    [InlineData(10, false)]
    public void EveryThirdLevelBringsTheEscapeeTwentyUnitsAhead(int level, bool expected)
    {
        var map = StartMap(level, EscapeeTemplate());
        Assert.Equal(expected, map.isIncludeEscapeObject);
        Assert.Equal(expected, C.escapeeObject is not null);
        Assert.False(C.isEscapeeCathed);
        if (!expected) return;
        Assert.Same(map.path, C.escapeeObjFollower!.trackPath);
        Assert.InRange(C.escapeeObjFollower.distanceTravelled, 20f, 20.01f);
    }

    [Fact]
    public void AMapWithoutAnEscapeeTemplateBringsNone()
    {
        StartMap(9, null);
        Assert.Null(C.escapeeObject);
        Assert.False(C.isEscapeeCathed);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 1)]
    [InlineData(6, 2)]
    [InlineData(9, 2)]
    [InlineData(11, 3)]
    [InlineData(14, 3)]
    [InlineData(16, 4)]
    [InlineData(40, 4)]
    public void QuestionWallsGrowWithTheLevelUpToTheMapsLimit(int level, int walls) =>
        Assert.Equal(walls, StartMap(level, null).QuestionWallsRequested);

    [Fact]
    public void TheMapHandsOverItsTrackLandingPointsAndSky()
    {
        var map = StartMap(2, null);
        Assert.Same(map.path, C.pathFollower!.trackPath);
        Assert.Equal(map.FinishLine, C.FinishLine);
        Assert.All(C.FinishLine, p => Assert.NotNull(p));
        var camera = _game.Engine.Scene.FindWithTag(Chalkrun.Game.App.Tags.FollowCamera)!.GetComponent<Camera>()!;
        Assert.Same(map.MapSkyBoxMaterial, camera.Sky);
    }

    [Fact]
    public void LandingPointsLieInARowPastTheEndOfTheTrack()
    {
        var map = StartMap(2, null);
        var end = map.path!.GetPointAtDistance(map.path.Length, Chalkrun.Engine.Paths.EndOfPathInstruction.Stop);
        var distances = map.FinishLine.Select(p => Vector3.Distance(end, p!.Transform.Position)).ToList();
        Assert.True(distances[0] > 3f);
        for (var k = 1; k < 10; k++) Assert.True(distances[k] > distances[k - 1]);
    }

    [Fact]
    public void EveryShippedMapLoadsWithADistinctTrackAndSky()
    {
        var maps = C.Maps.Select(m => m.GetComponent<MapsScript>()!).ToList();
        Assert.True(maps[0].isTutorialMap);
        Assert.True(C.Maps.Count >= 6);
        var lengths = C.Maps.Skip(1).Select(m => m.GetComponentInChildren<Chalkrun.Engine.Paths.TrackPath>(true)!.Length).ToList();
        Assert.Equal(lengths.Count, lengths.Distinct().Count());
        Assert.Equal(maps.Count, maps.Select(m => m.MapSkyBoxMaterial!.Top).Distinct().Count());
    }

    [Fact]
    public void ABrokenMapFileIsLeftOutWithAClearError()
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-maps-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "maps"));
        var shipped = Path.Combine(_game.Engine.Resources.Root, "maps");
        foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, Path.Combine(dir, "maps", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(dir, "maps", "03-sunset-hills.json"), "{ \"track\": [[0,0,0]");
        File.WriteAllText(Path.Combine(dir, "maps", "09-odd.json"), "{ \"track\": [[0,0,0],[0,0,1]], \"ground\": \"green\" }");
        var templates = MapBuilder.LoadTemplates(new Chalkrun.Engine.Storage.TextAssets(dir));
        Assert.Equal(C.Maps.Count - 1, templates.Count);
        Assert.Contains(_game.LogLines, l => l.StartsWith("#MapBuilder: Map left out: 03-sunset-hills"));
        Assert.Contains(_game.LogLines, l => l.StartsWith("#MapBuilder: Map left out: 09-odd") && l.Contains("'green' is not a colour"));
    }
}
