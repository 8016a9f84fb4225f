using Chalkrun.Engine.Scene;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Track;

/// <summary>Deals the digits to a bonus map's boards when the map is made: up to ten boards get ten different digits.</summary>
public sealed class BonusNumbersParent : Component
{
    public List<int> array = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    public List<int> list = [];

    protected override void Awake()
    {
        var boards = Transform.Children.Select(t => t.SceneObject.GetComponent<BonusNumberControl>()).ToList();
        CharacterControl.Instance?.CountBonusBoards(boards.Count);
        foreach (var board in boards) board?.SetValue(GetUniqueRandomNumber());
    }

    public int GetUniqueRandomNumber()
    {
        if (list.Count == 0) list.AddRange(array);
        var index = Engine.Random.Range(0, list.Count);
        var digit = list[index];
        list.RemoveAt(index);
        return digit;
    }
}
