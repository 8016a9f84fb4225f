/*
 * Plays real levels step by step and checks what the paying pieces do to the coin and board
 * counters. xUnit makes a new instance of the class for each test case, so each starts on its own
 * level 5 run, with the map's collectables already destroyed. Tests that need a passing runner put
 * it at a distance along the track path, step frames or game seconds, and then read the counters
 * from C. The regular-map tests start a second run at level 3 beside the shared one, and the wall
 * row test builds its own small template in the shared run's scene.
 */
using System.Numerics;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Track;
using Chalkrun.Game.World;

namespace Chalkrun.Game.Tests.Track;

/// <summary>The pieces that pay: number boards of the bonus map, bonus walls after the finish, and coins.</summary>
public sealed class BonusPiecesTests : IDisposable
{
    private readonly RunningGame _run = new(level: 5, seed: 3);

    // The bonus map's coins stay out of the boards' sums.
    public BonusPiecesTests()
    {
        // Later asserts compare collectedCoins with exact values (0, 17 or one board's Coin), so a
        // single coin picked up on the way would break them.
        SceneObject.Destroy(_run.C.ActiveMap!.GetComponentInChildren<CollectablesParent>()!.SceneObject);
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    private CharacterControl C => _run.C;

    [Fact]
    public void TheBonusMapDealsItsBoardsDifferentDigitsAndCountsThem()
    {
        Assert.True(C.isBonusLevel);
        var boards = C.ActiveMap!.GetComponentsInChildren<BonusNumberControl>();
        Assert.True(boards.Count >= 8);
        Assert.Equal(boards.Count, C.bonusMap_BoardCount);
        Assert.Equal(0, C.bonusMap_SuccesBoardCount);
        // As many distinct numbers as boards means that no number is dealt twice.
        Assert.Equal(boards.Count, boards.Select(b => b.number).Distinct().Count());
        Assert.All(boards, b => Assert.Equal(b.number.ToString(), b.text!.Text));
    }

    [Fact]
    public void ABoardPaysOnceTheRightDigitIsCarriedAfterItHasTurned()
    {
        var board = C.ActiveMap!.GetComponentsInChildren<BonusNumberControl>().First();
        var at = _run.Map.path!.GetClosestDistanceAlongPath(board.Transform.Position);
        _run.Carry(board.number);
        // Sets the runner 4.6 units short of the board, close enough for it to start turning
        // within the next two steps.
        C.pathFollower!.distanceTravelled = at - 4.6f;
        _run.Host.Step(2);
        // Turning: nothing is paid yet, even with the right digit.
        Assert.False(board.isActivated);
        Assert.Equal(0f, C.bonusMap_SuccesBoardCount);
        _run.Game.StepGameSeconds(0.32f);
        _run.Host.Step(2);
        // The flag is expected to be still false although the board now counts as a success, so
        // bonusMap_SuccesBoardCount is the value that shows the success here.
        Assert.False(board.isActivated);
        Assert.Equal(1f, C.bonusMap_SuccesBoardCount);
        // The coins and the board's removal come later than the count, so more game time must pass
        // before either is checked.
        _run.Game.StepGameSeconds(0.6f);
        Assert.Equal(board.Coin, C.collectedCoins);
        Assert.True(board.SceneObject.IsDestroyed);
        Assert.Equal("1 / " + C.bonusMap_BoardCount, C.BonusFillBarText!.Text);
    }

    [Fact]
    public void ABoardWithAnotherDigitStaysUpAndPaysNothing()
    {
        var board = C.ActiveMap!.GetComponentsInChildren<BonusNumberControl>().First();
        var at = _run.Map.path!.GetClosestDistanceAlongPath(board.Transform.Position);
        // The modulo keeps the wrong number a single digit: a board showing 9 gets 0, not 10.
        _run.Carry((board.number + 1) % 10);
        _run.MoveTo(at, 4.6f);
        _run.RunPast(at, 2f);
        Assert.False(board.SceneObject.IsDestroyed);
        Assert.Equal(0, C.collectedCoins);
        Assert.Equal(Quaternion.Identity, board.Transform.GetChild(0).LocalRotation);
    }

    [Fact]
    public void TheBonusFinishSlowsToAStopAndPaysOnlyTheCoinsOfTheLevel()
    {
        C.CollectCoin(17);
        // Collected coins reach the counter some frames after CollectCoin, so the run waits for
        // all 17 before the runner is moved to the finish.
        Assert.True(_run.Host.StepUntil(() => C.collectedCoins == 17, 60), "the coins never arrived");
        // Starts 2 units before the point that lies BonusStopDistance from the track's end, which
        // skips the boards, so nothing but the 17 coins can be earned.
        C.pathFollower!.distanceTravelled = _run.Map.path!.Length - FinishBuilder.BonusStopDistance - 2f;
        Assert.True(_run.Host.StepUntil(() => !C.isBonusSpeedActive, 300));
        _run.Game.StepGameSeconds(1f);
        // One game second after the bonus speed ends the runner must still be slowing down, not
        // already at a standstill.
        Assert.InRange(C.speedRegulator, 0.25f, 1f);
        Assert.True(_run.Host.StepUntil(() => C.ActiveUIPanel == CharacterControl.UIPanel.EndGame, 60 * 10));
        Assert.False(C.pathFollower.Enabled);
        Assert.Equal(17, C.earnedCoins);
    }

    /// <summary>
    /// Wall i is expected at i times the offset from the mark, so five walls at 1.5 end at 4 * 1.5
    /// = 6, and a single wall stands on the mark itself.
    /// </summary>
    public static TheoryData<int, float, float[]> WallRows => new()
    {
        { 1, 1.5f, [0f] },
        { 5, 1.5f, [0f, 1.5f, 3f, 4.5f, 6f] },
    };

    [Theory]
    [MemberData(nameof(WallRows))]
    public void BonusWallsStandInARowFromTheirMarkAlongZ(int count, float offset, float[] zs)
    {
        var template = SceneObject.CreateTemplate("Row");
        var mark = SceneObject.Create("Mark", template.Transform);
        mark.Transform.LocalPosition = new Vector3(2, 0, 10);
        template.AddComponent(new BonusWallParent
        {
            BonusWallTemplate = SceneObject.CreateTemplate("Wall"), WallCount = count, firstWallReferance = mark, wallPositionOffset = offset,
        });
        var row = SceneObject.Instantiate(template);
        _run.Host.Step();
        var walls = row.Transform.Children.Where(t => t.SceneObject.Name.StartsWith("Wall")).ToList();
        // The mark's own Z of 10 is taken off, which leaves distances that compare directly with
        // the expected ones.
        Assert.Equal(zs, walls.Select(w => w.Position.Z - 10f), new FloatComparer());
        Assert.All(walls, w => Assert.Equal(2f, w.Position.X, 4));
        Assert.DoesNotContain(row.Transform.Children, t => t.SceneObject.Name == "Mark");
    }

    [Fact]
    public void ALandingRunnerBurstsItsBonusWallSidewaysAndTheLabelGoes()
    {
        using var regular = new RunningGame(level: 3, seed: 4);
        var c = regular.C;
        var wall = c.ActiveMap!.GetComponentsInChildren<BonusWallControl>()[3];
        // Gathered before the burst, so that the same bodies can be looked at afterwards.
        var pieces = wall.Transform.Parent!.SceneObject.GetComponentsInChildren<Body>();
        // The runner arrives at the wall's right, as if thrown there.
        var volume = regular.Game.Engine.Scene.FindWithTag(Tags.Number)!;
        // With the path follower off, the position set by hand on the next line is not overwritten
        // by movement along the track.
        c.pathFollower!.Enabled = false;
        c.Transform.Position = wall.Transform.Position + new Vector3(0.6f, -0.5f, -0.3f);
        regular.Host.Step(3);
        Assert.False(wall.parentMeshRenderer!.Enabled);
        Assert.All(wall.parentMeshRenderer.SceneObject.GetComponentsInChildren<Text3D>(true), t => Assert.False(t.Enabled));
        var flying = pieces.Where(p => !p.IsKinematic).ToList();
        // Assert.All passes on an empty list, so without this the forward velocity check could
        // succeed with no piece set loose.
        Assert.NotEmpty(flying);
        // Away from the runner, on the side each piece stands: those left of it go left.
        Assert.All(flying.Where(p => p.Transform.Position.X < c.Transform.Position.X - 0.3f), p => Assert.True(p.Velocity.X <= 0));
        Assert.All(flying, p => Assert.True(p.Velocity.Z > 0));
        _ = volume;
    }

    [Fact]
    public void ACoinPaysOneAndEveryCoinShowsAgainWhenTheMapStartsOver()
    {
        using var regular = new RunningGame(level: 3, seed: 4);
        var c = regular.C;
        var coins = c.ActiveMap!.GetComponentsInChildren<Coin>();
        Assert.True(coins.Count > 20);
        var first = coins[0];
        var at = regular.Map.path!.GetClosestDistanceAlongPath(first.Transform.Position);
        regular.MoveTo(at, 1.5f);
        regular.RunPast(at, 1f);
        regular.Game.StepGameSeconds(0.6f);
        Assert.False(first.coinMesh!.Enabled);
        Assert.True(c.collectedCoins >= 1);
        // Hides coins 5 to 9 by hand, so the reset must bring back more than the coin the runner
        // really took; the count check above ensures that they exist.
        foreach (var coin in coins.Skip(5).Take(5)) coin.coinMesh!.Enabled = false;
        c.ActiveMap.GetComponentInChildren<CollectablesParent>()!.ResetCollectables();
        Assert.All(coins, coin => Assert.True(coin.coinMesh!.Enabled));
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Floats within the tolerance count as equal and so must share a hash code; 1.5 and 1.5004
        /// would hash differently by value, so one constant serves all.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
