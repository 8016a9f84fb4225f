/*
 * Checks the rules behind a row of walls without running through it: the text of sums, the
 * handlers of track volume tags, the digits and questions a builder gives a row, and the spread of
 * its random digits. The sums are worked out again from their text, and rows are built for many
 * seeds because the rules have to hold whatever is drawn. Building a row takes several frames, so
 * those tests need a running game to step, though the run itself is not started.
 */
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Track;
using Chalkrun.Game.World;

namespace Chalkrun.Game.Tests.Track;

/// <summary>The rules that choose what a wall asks: the question of an answer wall and the row's digits.</summary>
public sealed class WallRulesTests
{
    /// <summary>
    /// Splits at the last sign, so a leading minus stays with the first operand: "-1+1 = ?" gives a
    /// = -1 and b = 1, which makes 0.
    /// </summary>
    private static int Evaluate(string question)
    {
        var sum = question[..question.IndexOf(" = ?", StringComparison.Ordinal)];
        var op = sum.LastIndexOfAny(['+', '-']);
        var a = int.Parse(sum[..op]);
        var b = int.Parse(sum[(op + 1)..]);
        Assert.True(b > 0, $"the second operand of {question} is not positive");
        return sum[op] == '+' ? a + b : a - b;
    }

    [Fact]
    public void EveryQuestionComesToItsAnswerAndSixHasItsFourForms()
    {
        var random = new Engine.Hosting.EngineRandom(1);
        for (var answer = 0; answer <= 9; answer++)
        {
            var seen = new HashSet<string>();
            // Two hundred draws per answer let both forms and the possible operands turn up, which
            // the exact sets below rely on.
            for (var i = 0; i < 200; i++)
            {
                var q = AnswerQuestion.Text(answer, random.Value < 0.5f, AnswerQuestion.SecondOperand(answer, random));
                Assert.Equal(answer, Evaluate(q));
                seen.Add(q);
            }
            if (answer == 6) Assert.Equal(["4+2 = ?", "5+1 = ?", "7-1 = ?", "8-2 = ?"], seen.Order());
            // Zero has a single text, whichever way the random flag falls.
            if (answer == 0) Assert.Equal(["-1+1 = ?"], seen);
        }
    }

    [Fact]
    public void EveryTrackVolumeTagHasAHandlerAndOtherTagsHaveNone()
    {
        // A tag added to the track volumes without a handler would make its pieces do nothing.
        foreach (var tag in Tags.TrackVolumes)
            Assert.True(TriggerControl.HandlerFor(tag) is { } h && (h.Enter ?? h.Stay ?? h.Exit) is not null, $"no handler for {tag}");
        // The lookup gives null for a tag that is no track volume, so callers have to expect it.
        Assert.Null(TriggerControl.HandlerFor(Tags.Number));
        Assert.Null(TriggerControl.HandlerFor(Tags.FollowCamera));
    }

    public static TheoryData<int, int, bool> Rows => new()
    {
        // placeholders, answer-wall budget, tutorial
        { 6, 0, false }, { 5, 4, false }, { 7, 1, false }, { 3, 2, true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void ARowNeverRepeatsADigitAndKeepsToItsBudget(int placeholders, int budget, bool tutorial)
    {
        using var run = new RunningGame(startRun: false);
        // The carried digit matters to the builder: the first wall of a normal row must differ
        // from it, which is checked below.
        run.Carry(3);
        var walls = new WallTemplates(Color.White);
        for (var seed = 0; seed < 60; seed++)
        {
            // One game serves all seeds; reseeding before each row makes a failing seed
            // repeatable.
            run.Game.Engine.Random.Reseed(seed);
            var row = SceneObject.Create("Row");
            var builder = row.AddComponent(new ObstacleParent
            {
                AutoSetObstacle = walls.DigitWall, UnknownObstacle = walls.AnswerWall, ObstacleMeshes = [.. WallTemplates.DigitWallMeshes],
            });
            for (var i = 0; i < placeholders; i++)
                SceneObject.Create("Placeholder", row.Transform).Transform.LocalPosition = new Vector3(0, 0, i * 40);
            // The builder works from the row's children, so the placeholders have to be in place
            // before this call.
            builder.CreateObstacles(budget, tutorial);
            // The walls are built one a frame.
            Assert.True(run.Host.StepUntil(() => builder.AllBuilt, 60));
            run.Host.Step();
            var built = row.Transform.Children.Select(t => t.SceneObject).ToList();
            Assert.Equal(placeholders, built.Count);
            // An answer wall counts by its answer, so a question may not ask for the digit of the
            // wall before it either.
            var digits = built.Select(w => w.GetComponentInChildren<CheckAnswer>() is { } a ? a.answer : w.GetComponentInChildren<ObstacleControl>()!.Name).ToList();
            var questions = built.Select(w => w.GetComponentInChildren<CheckAnswer>() is not null).ToList();
            if (tutorial)
            {
                // The tutorial row is fixed whatever the seed, and its digits are those the three
                // drawing lessons teach.
                Assert.Equal([2, 3, 6], digits);
                Assert.Equal([false, false, true], questions);
            }
            else
            {
                Assert.NotEqual(3, digits[0]);
                // Only neighbours must differ: 4, 7, 4 is allowed.
                for (var i = 1; i < digits.Count; i++) Assert.NotEqual(digits[i - 1], digits[i]);
                Assert.False(questions[0]);
                Assert.InRange(questions.Count(q => q), 0, budget);
                // Only the last wall, and only a digit wall, ends the boosts of the row.
                var last = built.Select(w => w.GetComponentInChildren<TriggerControl>()?.isLastObstacle == true).ToList();
                // When the row ends in a question no wall carries the flag.
                Assert.Equal(questions[^1] ? 0 : 1, last.Count(l => l));
                if (!questions[^1]) Assert.True(last[^1]);
                // A digit wall is named after its digit: its booster reads the name.
                foreach (var (w, d) in built.Zip(digits).Where((_, i) => !questions[i]))
                    Assert.Equal(d.ToString(), w.GetComponentInChildren<TriggerControl>()!.Transform.Parent!.SceneObject.Name);
            }
            SceneObject.Destroy(row);
        }
    }

    [Fact]
    public void ThePoolDealsEveryOtherDigitEvenly()
    {
        using var run = new RunningGame(startRun: false);
        var row = SceneObject.Create("Row").AddComponent<ObstacleParent>();
        var counts = new int[10];
        var previous = 0;
        for (var i = 0; i < 9000; i++)
        {
            var next = row.GetUniqueRandomName(previous);
            Assert.NotEqual(previous, next);
            counts[next]++;
            previous = next;
        }
        // 9000 draws over ten digits come to about 900 each, and the range leaves room for chance.
        Assert.All(counts, c => Assert.InRange(c, 800, 1200));
    }
}
