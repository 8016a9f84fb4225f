using Chalkrun.Engine.Hosting;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;
using Chalkrun.Game.Track;

namespace Chalkrun.Game.Tests.Run;

/// <summary>The built-in player on whole levels: it draws through the same pointer path as a player, so a
/// level it plays well exercises drawing, recognition, walls, speed and fever together.</summary>
public sealed class AutoplayTests
{
    /// <summary>Plays one level from the home screen to the end of the track, on regular map
    /// <paramref name="map"/> (the level is loaded again until that map comes up).</summary>
    private static (GameTestHost Game, List<string> Log) PlayLevel(int level, int seed, int map, float miss = 0f)
    {
        var game = new GameTestHost(seed: seed);
        SecuredPrefs.SetInt(Global.Keys.Level, level);
        game.StartGame(new GameOptions { Autoplay = true, AutoplayMiss = miss });
        var host = game.Host;
        Assert.True(host.StepUntil(() => CharacterControl.Instance?.ActiveMap is not null, 60));
        var c = CharacterControl.Instance!;
        var wanted = c.Maps[map].Name;
        while (c.ActiveMap!.Name != wanted)
        {
            c.LoadNextLevel();
            host.Step();
        }
        Assert.True(host.StepUntil(() => c.ActiveUIPanel == CharacterControl.UIPanel.InGame, 600), "PLAY was not pressed");
        Assert.True(host.StepUntil(() => c.ActiveUIPanel == CharacterControl.UIPanel.EndGame, 60 * 120), "the run did not reach its end screen");
        return (game, game.LogLines.ToList());
    }

    public static TheoryData<int, int, int> RegularLevels => new()
    {
        // Levels 2 to 4 ask for one answer wall, 6 to 9 for two, 11 for three; every regular map twice.
        { 2, 1, 2 }, { 3, 2, 3 }, { 4, 3, 4 }, { 6, 4, 5 }, { 7, 5, 2 }, { 8, 6, 3 }, { 9, 7, 4 }, { 11, 8, 5 },
    };

    [Theory]
    [MemberData(nameof(RegularLevels))]
    public void EveryWallMetIsPassedWithTheRightDigitAndTheFourthStartsFever(int level, int seed, int map)
    {
        var (game, log) = PlayLevel(level, seed, map);
        using var _ = game;
        var walls = log.Last(l => l.StartsWith("#ObstacleParent: Walls: ")).Split(' ').Length - 2;
        var passes = log.Where(l => l.StartsWith("#ObstacleControl: Wall passed") || l.StartsWith("#CheckAnswer: Answer wall passed")).ToList();
        var feverBursts = log.Count(l => l.EndsWith("burst in fever"));
        Assert.DoesNotContain(log, l => l.Contains("burst:", StringComparison.Ordinal));
        Assert.True(walls >= 6, $"the map has only {walls} walls");
        Assert.True(passes.Count >= 4, $"only {passes.Count} walls passed");
        Assert.Equal(walls, passes.Count + feverBursts);
        // Fever comes with the fourth right answer, not before.
        var fever = log.IndexOf("#CharacterControl: Fever started");
        Assert.True(fever > log.IndexOf(passes[3]), "fever did not follow the fourth right answer");
        Assert.True(log.IndexOf(passes[2]) < fever);
        Assert.Equal(1f, game.Engine.Time.Scale);
        Assert.Equal(DrawControl.DrawingStages.NotStarted, DrawControl.Instance!.Stage);
    }

    [Fact]
    public void DrawingWrongDigitsBurstsEveryWallAndTheSpeedDropsToAQuarterAndRecovers()
    {
        var game = new GameTestHost(seed: 11);
        using var _ = game;
        SecuredPrefs.SetInt(Global.Keys.Level, 3);
        game.StartGame(new GameOptions { Autoplay = true, AutoplayMiss = 1f });
        var host = game.Host;
        Assert.True(host.StepUntil(() => CharacterControl.Instance?.ActiveUIPanel == CharacterControl.UIPanel.InGame, 600));
        var c = CharacterControl.Instance!;
        var lowest = float.MaxValue;
        var seenSlow = false;
        var recovered = false;
        while (!c.isFinishJumpActivated && host.Engine.Time.FrameCount < 60 * 120)
        {
            host.Step();
            lowest = MathF.Min(lowest, c.speedRegulator);
            if (c.speedRegulator < 0.3f) seenSlow = true;
            else if (seenSlow && c.speedRegulator == 1f) recovered = true;
        }
        var log = game.LogLines.ToList();
        var walls = log.Last(l => l.StartsWith("#ObstacleParent: Walls: ")).Split(' ').Length - 2;
        Assert.Equal(walls, log.Count(l => l.Contains("burst:", StringComparison.Ordinal)));
        Assert.DoesNotContain(log, l => l.Contains("passed", StringComparison.Ordinal));
        // Seen after the first frame of the recovery, a hair above the quarter itself.
        Assert.InRange(lowest, 0.25f, 0.27f);
        Assert.True(recovered, "the speed did not come back to 1 after a crash");
        Assert.DoesNotContain(log, l => l == "#CharacterControl: Fever started");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void AFreshStartPlaysTheTutorialLessonByLessonAndGoesOnToLevelTwo(int seed)
    {
        var game = new GameTestHost(seed: seed);
        using var _ = game;
        game.StartGame(new GameOptions { Autoplay = true });
        Assert.True(game.Host.StepUntil(() => game.LogLines.Any(l => l.StartsWith("#CharacterControl: Run started on level 2")), 60 * 240),
            "level 2 did not start:\n" + string.Join("\n", game.LogLines.TakeLast(30)));
        var log = game.LogLines.ToList();
        int At(string line) => log.FindIndex(l => l.StartsWith(line, StringComparison.Ordinal));

        // Each lesson shows, and ends on the hand's digit drawn by the player, or on the tap; in order.
        var order = new List<int> { At("#CharacterControl: Level 1 on Map 00-tutorial") };
        foreach (var (step, digit) in new[] { (0, 2), (1, 3), (2, 6) })
        {
            order.Add(At($"#TutorialControl: Lesson {step} shown: draw {digit}"));
            order.Add(At($"#AutoPlayer: Tracing the hand's {digit} for lesson {step}"));
            order.Add(At($"#TutorialControl: Lesson {step} ended on a recognized {digit}"));
        }
        order.Add(At("#CharacterControl: Finish jump mode"));
        order.Add(At("#TutorialControl: Lesson 3 shown: tap at the finish"));
        order.Add(At("#AutoPlayer: Tapping for the tutorial's tap lesson"));
        order.Add(At("#TutorialControl: Lesson 3 ended on the tap"));
        order.Add(At("#TutorialControl: Tutorial over"));
        order.Add(At("#CharacterControl: Level 2 on Map "));
        Assert.All(order, i => Assert.True(i >= 0, string.Join("\n", log)));
        Assert.Equal(order.Order(), order);
        // Its three walls passed with the digits the lessons taught.
        Assert.Contains("#ObstacleControl: Wall passed with 2", log);
        Assert.Contains("#ObstacleControl: Wall passed with 3", log);
        Assert.Contains("#CheckAnswer: Answer wall passed with 6", log);
        Assert.DoesNotContain(log, l => l.Contains("burst:", StringComparison.Ordinal));
        Assert.False(CharacterControl.Instance!.isTutoralActive);
    }
}
