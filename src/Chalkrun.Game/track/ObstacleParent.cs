using System.Globalization;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Track;

/// <summary>
/// Builds a map's row of walls when the map starts: each placeholder child becomes a digit wall or,
/// at random while the budget lasts, an answer wall; no digit follows itself.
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

    /// <summary>Replaces the placeholders with walls: at most <paramref name="unknownObstacleCount"/> answer
    /// walls, or the tutorial's fixed layout.</summary>
    public void CreateObstacles(int unknownObstacleCount, bool isTutorial)
    {
        var previous = CharacterControl.Instance?.ActiveNumber ?? 1;
        var placeholders = Transform.Children.Select(t => t.SceneObject).ToList();
        var n = placeholders.Count;
        var random = Engine.Random;
        var layout = new List<string>();
        for (var i = 0; i < n; i++)
        {
            var makeQuestion = i != 0 && unknownObstacleCount != 0 && random.Range(0, 2) == 0;
            var spot = placeholders[i].Transform;
            if (isTutorial)
            {
                if (i == n - 1)
                {
                    Place(UnknownObstacle, spot)?.GetComponentInChildren<CheckAnswer>()?.SetAnswer(6);
                    layout.Add("6?");
                }
                else
                {
                    Place(AutoSetObstacle, spot)?.GetComponentInChildren<ObstacleControl>()?.SetObstacleMesh(Mesh(i + 2), i + 2);
                    layout.Add(Text(i + 2));
                }
                continue;
            }
            previous = GetUniqueRandomName(previous);
            if (makeQuestion)
            {
                Place(UnknownObstacle, spot)?.GetComponentInChildren<CheckAnswer>()?.SetAnswer(previous);
                unknownObstacleCount--;
                layout.Add(Text(previous) + "?");
            }
            else
            {
                var wall = Place(AutoSetObstacle, spot);
                wall?.GetComponentInChildren<ObstacleControl>()?.SetObstacleMesh(Mesh(previous), previous);
                if (i == n - 1 && wall?.GetComponentInChildren<TriggerControl>() is { } booster) booster.isLastObstacle = true;
                layout.Add(Text(previous));
            }
        }
        foreach (var p in placeholders) SceneObject.Destroy(p);
        UtilScript.Log(logTag, "Walls: " + string.Join(" ", layout));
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

    private SceneObject? Place(SceneObject? template, Transform spot) =>
        template is null ? null : SceneObject.Instantiate(template, spot.Position, spot.Rotation, Transform);

    private static string Text(int digit) => digit.ToString(CultureInfo.InvariantCulture);
}
