namespace Chalkrun.Engine.Scene;

/// <summary>Objects in hierarchy order (depth first, parents before children, earlier siblings first): the
/// order things see-through are drawn in, so what overlaps keeps the same one on top.</summary>
public static class HierarchyOrder
{
    [ThreadStatic] private static List<int>? _a, _b;

    /// <summary>Below zero when <paramref name="a"/> comes first.</summary>
    public static int Compare(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        var pa = Path(a, _a ??= []);
        var pb = Path(b, _b ??= []);
        for (var k = 0; k < Math.Min(pa.Count, pb.Count); k++)
            if (pa[k] != pb[k]) return pa[k].CompareTo(pb[k]);
        return pa.Count.CompareTo(pb.Count);
    }

    /// <summary>Sorts a short, mostly ordered list in place, keeping the order of equals.</summary>
    public static void Sort<T>(List<T> items) where T : Component
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            for (; j >= 0 && Compare(items[j].Transform, item.Transform) > 0; j--) items[j + 1] = items[j];
            items[j + 1] = item;
        }
    }

    private static List<int> Path(Transform t, List<int> path)
    {
        path.Clear();
        for (var at = t; at is not null; at = at.Parent) path.Add(at.SiblingIndex);
        path.Reverse();
        return path;
    }
}
