/*
 * Plays a real level and checks what walls and track volumes do to the runner's speed and texts
 * and to the wall's own pieces. xUnit builds the class anew for each test, so the game held in
 * _run is not shared between them. A test looks up a wall or volume with its distance along the
 * path, places the runner some way before it, usually with a chosen digit, and lets frames pass
 * until the runner is through. Loading a level changes the map, so objects and distances are
 * looked up after the last load.
 */
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Track;
using Chalkrun.Game.World;

namespace Chalkrun.Game.Tests.Track;

/// <summary>Walls and track volumes met by the running character on a real map.</summary>
public sealed class WallBehaviourTests : IDisposable
{
    private readonly RunningGame _run = new(level: 6, seed: 2);

    public void Dispose() => _run.Dispose();

    private CharacterControl C => _run.C;

    /// <summary>
    /// Throws when the map has no digit wall, so the level and seed of _run have to give one.
    /// </summary>
    private (ObstacleControl Wall, float At) FirstDigitWall()
    {
        var (w, at) = _run.Walls().First(w => w.Wall is ObstacleControl);
        return ((ObstacleControl)w, at);
    }

    /// <summary>An answer wall of this map (the level is loaded again until its row has one).</summary>
    private (CheckAnswer Wall, float At) AnAnswerWall()
    {
        // On a map without an answer wall FirstOrDefault gives an empty tuple, whose null Wall
        // fails the type test, and the next level is tried. Nothing bounds the loop but finding a
        // wall.
        while (true)
        {
            var found = _run.Walls().FirstOrDefault(w => w.Wall is CheckAnswer);
            if (found.Wall is CheckAnswer a) return (a, found.At);
            C.LoadNextLevel();
            _run.Host.Step(2);
            _run.PressPlay();
        }
    }

    /// <summary>
    /// The pieces let loose are the non-kinematic ones. The list is a snapshot, so a test can
    /// follow the same bodies over later frames.
    /// </summary>
    private static List<Body> Flying(SceneObject? pieces) =>
        pieces!.GetComponentsInChildren<Body>().Where(b => !b.IsKinematic).ToList();

    [Fact]
    public void TheRightDigitPassesAWallWhiteInsideGreenAfterBoostedOnceOnTheWay()
    {
        var (wall, at) = FirstDigitWall();
        _run.Carry(wall.Name);
        // Starts one unit less than the booster's length before the wall, so that the boost of
        // 1.75 shows within two steps.
        _run.MoveTo(at, WallTemplates.BoosterLength - 1f);
        _run.Host.Step(2);
        Assert.Equal(1.75f, C.speedRegulator);
        Assert.True(_run.Host.StepUntil(() => wall.material!.Color == Color.White, 120));
        _run.RunPast(at, 1.5f);
        Assert.Equal(Palette.Passed, wall.material!.Color);
        Assert.True(wall.parentMeshRenderer!.Enabled);
        Assert.Empty(Flying(wall.BrokenWall));
        // The fill is read only after some game time; one right digit leaves the green image a
        // quarter full.
        _run.Game.StepGameSeconds(0.35f);
        Assert.Equal(0.25f, C.feverGreenImage!.FillAmount, 3);
        // Leaving the booster zone starts the return to rest.
        _run.Game.StepGameSeconds(0.8f);
        Assert.Equal(1f, C.speedRegulator);
    }

    [Fact]
    public void AWrongDigitCrashesThroughAndThePiecesAroundTheImpactFly()
    {
        var (wall, at) = FirstDigitWall();
        // The next digit round the ring is wrong for any wall and stays within 0 to 9: a 9 is met
        // with 0.
        _run.Carry((wall.Name + 1) % 10);
        _run.MoveTo(at, 3f);
        _run.RunPast(at, 0.7f);
        Assert.False(wall.parentMeshRenderer!.Enabled);
        var flying = Flying(wall.BrokenWall);
        Assert.NotEmpty(flying);
        Assert.All(flying, b => Assert.True(b.GetComponent<MeshRenderer>()!.Enabled && b.UseGravity));
        Assert.InRange(C.speedRegulator, 0.25f, 0.3f);
        // The first two texts belong to a failed wall; the test of a right answer looks for one
        // after them.
        Assert.Contains(C.TextMessageList.Take(2), t => t.ActiveSelf);
        _run.Host.Step(30);
        // On along the track, away from the runner who hit it.
        var forward = wall.Transform.Forward;
        Assert.All(flying, b => Assert.True(System.Numerics.Vector3.Dot(b.Velocity, forward) > 0 || b.IsResting));
    }

    [Fact]
    public void InFeverEveryWallBurstsGreenOnContactAndCostsNoSpeed()
    {
        var (wall, at) = FirstDigitWall();
        _run.MoveTo(at, 4f);
        C.ActivateFeverMode();
        _run.RunPast(at, 1f);
        var flying = Flying(wall.BrokenWall);
        Assert.NotEmpty(flying);
        Assert.All(flying, b => Assert.Equal(Palette.Passed, b.GetComponent<MeshRenderer>()!.SharedMaterial!.Color));
        // A crash would pull the regulator down to about 0.25, as with a wrong digit, so 1 here
        // shows that fever takes no such penalty.
        Assert.Equal(20f, C.pathFollower!.speed);
        Assert.Equal(1f, C.speedRegulator);
        // The runner overtakes them and runs on inside their cloud: they dissolve, and the next wall's pieces are whole.
        _run.Game.StepGameSeconds(WallPieces.FeverDissolveSeconds + 0.05f);
        Assert.All(flying, b => Assert.Equal(0f, b.GetComponent<MeshRenderer>()!.Opacity));
        // Setting the wall up again under its own digit has to undo the dissolve, or a reused wall
        // would burst into unseen pieces.
        wall.SetObstacleMesh(null, wall.Name);
        _run.Host.Step();
        Assert.All(wall.BrokenWall!.GetComponentsInChildren<SeeThroughWhenPassed>(), p => Assert.Equal(1f, p.Shown));
    }

    [Fact]
    public void AnAnswerWallTurnsIntoItsDigitForTheRightAnswerAndIsPassed()
    {
        var (wall, at) = AnAnswerWall();
        _run.Carry(wall.answer);
        // Starts two units before the gate, so the runner crosses it while running and the answer
        // comes from that.
        _run.MoveTo(at, WallTemplates.GateDistance + 2f);
        Assert.True(_run.Host.StepUntil(() => wall.isAnswered, 200));
        // The meshes are indexed by digit: an answer of 4 must show the very object at
        // obstacles[4].
        Assert.Same(wall.obstacles[wall.answer], wall.meshFilter!.Mesh);
        Assert.Equal(1.75f, C.speedRegulator);
        _run.RunPast(at, 1f);
        Assert.Equal(Palette.Passed, wall.meshRenderer!.Material!.Color);
        Assert.True(wall.meshRenderer.Enabled);
        Assert.Contains(C.TextMessageList.Skip(2), t => t.ActiveSelf);
    }

    [Fact]
    public void ADigitThatChangesToTheAnswerInsideStillAnswersAndOneThatChangesAwayBursts()
    {
        var (wall, at) = AnAnswerWall();
        _run.Carry((wall.answer + 1) % 10);
        // Only 0.7 before the wall's middle the runner is already inside, and a wrong digit leaves
        // the wall unanswered.
        _run.MoveTo(at, 0.7f);
        Assert.False(wall.isAnswered);
        _run.CarryAtOnce(wall.answer);
        _run.Host.Step(2);
        Assert.True(wall.isAnswered);
        // A second wrong digit, different from the first: for an answer of 9 the runner carries 0,
        // then 9, then 1. The wall was answered, yet it bursts, so the digit held on the way out
        // decides.
        _run.CarryAtOnce((wall.answer + 2) % 10);
        _run.RunPast(at, 1f);
        Assert.False(wall.meshRenderer!.Enabled);
        Assert.NotEmpty(Flying(wall.BrokenWall));
        // The slow-down has just begun (a burst's hit-stop holds the runner a moment before it is past).
        Assert.InRange(C.speedRegulator, 0.25f, 0.32f);
    }

    [Fact]
    public void AnAnswerWallInFeverIsNeverAnsweredAndBurstsGreenOnLeaving()
    {
        var (wall, at) = AnAnswerWall();
        _run.Carry(wall.answer);
        // The right digit is already in hand here, so only fever can keep the wall from being
        // answered.
        _run.MoveTo(at, 3f);
        C.ActivateFeverMode();
        _run.RunPast(at, 1f);
        Assert.False(wall.isAnswered);
        var flying = Flying(wall.BrokenWall);
        Assert.NotEmpty(flying);
        Assert.All(flying, b => Assert.Equal(Palette.Passed, b.GetComponent<MeshRenderer>()!.SharedMaterial!.Color));
        Assert.Equal(20f, C.pathFollower!.speed);
    }

    /// <summary>
    /// The effect either names a case of the test's switch or, without one, is the animator state
    /// expected after the volume.
    /// </summary>
    public static TheoryData<string, string> Volumes => new()
    {
        // tag of a piece on the map, what it does
        { Tags.SpeedPanel, "panel boost" },
        { Tags.JumpAreaActivator, "bonus boost" },
        { Tags.Jumper, "Jumper" },
        { Tags.WallRun_L, "WallRun_L" },
        { Tags.WallRun_R, "WallRun_R" },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void TrackVolumesActOnTheRunnerThatPasses(string tag, string effect)
    {
        SceneObject? volume = null;
        // Only direct children of the map are searched, and the search is repeated on each newly
        // loaded level until a piece has the tag.
        while ((volume = C.ActiveMap!.Transform.Children.Select(t => t.SceneObject).FirstOrDefault(o => o.Tag == tag)) is null)
        {
            // Not every map has every kind of piece: the next level may.
            C.LoadNextLevel();
            _run.Host.Step(2);
            _run.PressPlay();
        }
        // Projects the piece onto the path of the map it was found on, so this has to follow the
        // loop.
        var at = _run.Map.path!.GetClosestDistanceAlongPath(volume.Transform.Position);
        _run.MoveTo(at, 1.5f);
        Assert.True(_run.Host.StepUntil(() => C.pathFollower!.distanceTravelled > at, 60));
        _run.Host.Step(2);
        switch (effect)
        {
            case "panel boost":
                Assert.InRange(C.speedRegulator, 1.8f, 2f);
                // The boost has to be gone just after the panel's own duration, with 0.05 s to
                // spare.
                _run.Game.StepGameSeconds(C.speedPanelDuration + 0.05f);
                Assert.Equal(1f, C.speedRegulator);
                break;
            case "bonus boost":
                Assert.Equal(1.75f, C.speedRegulator);
                Assert.False(C.isBonusSpeedActive);
                break;
            default:
                // The animators are indexed by digit, so the state is read from the figure now
                // carried.
                Assert.Equal(effect, C.animator[C.ActiveNumber].CurrentState);
                break;
        }
    }
}
