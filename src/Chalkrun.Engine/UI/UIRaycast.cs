using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.UI;

/// <summary>Which UI element is on top at a screen point.</summary>
public static class UIRaycast
{
    /// <summary>The shown element under the point that takes pointer events and is drawn last.</summary>
    public static SceneObject? TopElementAt(SceneGraph scene, Vector2 point)
    {
        SceneObject? top = null;
        // The shown canvases, in the order they are drawn (lowest order first, then hierarchy order), without a
        // walk of the scene: the built-in player asks every frame.
        var canvases = t_canvases ??= [];
        canvases.Clear();
        foreach (var c in scene.Registry<Canvas>()) canvases.Add(c);
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            for (; j >= 0 && DrawsAfter(canvases[j], c); j--) canvases[j + 1] = canvases[j];
            canvases[j + 1] = c;
        }
        foreach (var canvas in canvases) Visit(canvas.SceneObject, point, ref top);
        canvases.Clear();
        return top;
    }

    [ThreadStatic] private static List<Canvas>? t_canvases;

    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : HierarchyOrder.Compare(a.Transform, b.Transform) > 0;

    private static void Visit(SceneObject obj, Vector2 point, ref SceneObject? top)
    {
        if (!obj.ActiveSelf) return;
        if (TakesPointer(obj) && obj.GetComponent<UIRect>() is { } rect && rect.ScreenRect.Contains(point)) top = obj;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i].SceneObject, point, ref top);
    }

    private static bool TakesPointer(SceneObject obj) =>
        obj.GetComponent<UIImage>() is { IsActiveAndEnabled: true, RaycastTarget: true } ||
        obj.GetComponent<UIText>() is { IsActiveAndEnabled: true, RaycastTarget: true } ||
        obj.GetComponent<UIPointerArea>() is { IsActiveAndEnabled: true } ||
        obj.GetComponent<UIButton>() is { IsActiveAndEnabled: true };
}
