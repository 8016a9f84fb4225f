using System.Globalization;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Track;

/// <summary>
/// Builds a map's row of walls when the map starts: each placeholder child becomes a digit wall or,
/// at random while the budget lasts, an answer wall; no digit follows itself. The row is decided at once;
/// the walls are built one a frame (the home screen shows for far longer), so a level change drops no frame.
/// </summary>
public sealed class ObstacleParent : Component
{
    public const string logTag = "ObstacleParent";

    public SceneObject? UnknownObstacle;
    public SceneObject? AutoSetObstacle;
    /// <summary>Index d is the wall mesh of digit d.</summary>
    public Mesh?[] ObstacleMeshes = new Mesh?[10];
    public List<int> array = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    public List<int> list = [];

    /// <summary>Every wall of the row stands (they are built one a frame after the row is decided).</summary>
    public bool AllBuilt { get; private set; }

    /// <summary>Replaces the placeholders with walls: at most <paramref name="unknownObstacleCount"/> answer
    /// walls, or the tutorial's fixed layout.</summary>
    public void CreateObstacles(int unknownObstacleCount, bool isTutorial)
    {
        var previous = CharacterControl.Instance?.ActiveNumber ?? 1;
        var placeholders = Transform.Children.Select(t => t.SceneObject).ToList();
        var n = placeholders.Count;
        var random = Engine.Random;
        var layout = new List<string>();
        var builds = new List<Action>(n);
        for (var i = 0; i < n; i++)
        {
            var makeQuestion = i != 0 && unknownObstacleCount != 0 && random.Range(0, 2) == 0;
            var placeholder = placeholders[i];
            var last = i == n - 1;
            if (isTutorial)
            {
                var digit = i + 2;
                if (last)
                {
                    var (minus, a) = CheckAnswer.DrawQuestion(6, random);
                    builds.Add(() => Place(UnknownObstacle, placeholder)?.GetComponentInChildren<CheckAnswer>()?.SetAnswer(6, minus, a));
                    layout.Add("6?");
                }
                else
                {
                    builds.Add(() => Place(AutoSetObstacle, placeholder)?.GetComponentInChildren<ObstacleControl>()?.SetObstacleMesh(Mesh(digit), digit));
                    layout.Add(Text(digit));
                }
                continue;
            }
            previous = GetUniqueRandomName(previous);
            var answer = previous;
            if (makeQuestion)
            {
                // The question's chance is drawn now, in the row's order of draws; the wall is built in its turn.
                var (minus, a) = CheckAnswer.DrawQuestion(answer, random);
                builds.Add(() => Place(UnknownObstacle, placeholder)?.GetComponentInChildren<CheckAnswer>()?.SetAnswer(answer, minus, a));
                unknownObstacleCount--;
                layout.Add(Text(previous) + "?");
            }
            else
            {
                builds.Add(() =>
                {
                    var wall = Place(AutoSetObstacle, placeholder);
                    wall?.GetComponentInChildren<ObstacleControl>()?.SetObstacleMesh(Mesh(answer), answer);
                    if (last && wall?.GetComponentInChildren<TriggerControl>() is { } booster) booster.isLastObstacle = true;
                });
                layout.Add(Text(previous));
            }
        }
        UtilScript.Log(logTag, "Walls: " + string.Join(" ", layout));
        AllBuilt = builds.Count == 0;
        if (!AllBuilt) StartRoutine(BuildOneAFrame(builds));
    }

    /// <summary>The first wall now, each next one a frame later.</summary>
    private IEnumerator<object?> BuildOneAFrame(List<Action> builds)
    {
        for (var i = 0; i < builds.Count; i++)
        {
            builds[i]();
            if (i == builds.Count - 1) break;
            yield return null;
        }
        AllBuilt = true;
    }

    /// <summary>The next digit from the pool, never <paramref name="dontUseThis"/>.</summary>
    public int GetUniqueRandomName(int dontUseThis)
    {
        if (list.Count == 0) list.AddRange(array);
        list.Remove(dontUseThis);
        var index = Engine.Random.Range(0, list.Count);
        var taken = list[index];
        list.RemoveAt(index);
        list.Add(dontUseThis);
        return taken;
    }

    private Mesh? Mesh(int digit) => digit >= 0 && digit < ObstacleMeshes.Length ? ObstacleMeshes[digit] : null;

    /// <summary>A wall where its placeholder stood; the placeholder goes.</summary>
    private SceneObject? Place(SceneObject? template, SceneObject placeholder)
    {
        var spot = placeholder.Transform;
        var wall = template is null ? null : SceneObject.Instantiate(template, spot.Position, spot.Rotation, Transform);
        SceneObject.Destroy(placeholder);
        return wall;
    }

    private static string Text(int digit) => digit.ToString(CultureInfo.InvariantCulture);
}
