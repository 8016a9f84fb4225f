using Chalkrun.Engine.Input;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.UI;

/// <summary>
/// Space and Enter press the default button of the screen that is shown: the button marked
/// <see cref="UIButton.IsDefault"/> that is shown, enabled and interactable, on the top-most canvas
/// (the one drawn last when several are), and not covered: a click at its centre would reach it, so a
/// panel or popup laid over a screen keeps its button from being pressed blind. The press goes through
/// the same handlers a pointer's would: down, up, then click.
/// </summary>
public static class DefaultButtons
{
    /// <summary>The button Space or Enter would press now, if any.</summary>
    public static UIButton? Current(SceneGraph scene)
    {
        UIButton? best = null;
        var bestOrder = int.MinValue;
        foreach (var canvas in scene.FindObjectsOfType<Canvas>())
        {
            if (!canvas.IsActiveAndEnabled || canvas.SortOrder < bestOrder) continue;
            var found = Find(canvas.SceneObject, root: true);
            if (found is null || !Uncovered(scene, found)) continue;
            best = found;
            bestOrder = canvas.SortOrder;
        }
        return best;
    }

    /// <summary>Presses the default button when Space or Enter went down this frame.</summary>
    internal static void PressIfAsked(SceneGraph scene, InputState input)
    {
        if (!input.WasKeyPressed(Key.Space) && !input.WasKeyPressed(Key.Enter)) return;
        if (Current(scene) is { } button) Press(button);
    }

    /// <summary>Presses a button as a pointer would, at its centre.</summary>
    public static void Press(UIButton button)
    {
        var obj = button.SceneObject;
        var at = obj.GetComponent<UIRect>()?.ScreenRect.Center ?? default;
        var data = new PointerEventData(-1, at);
        foreach (var h in obj.GetComponents<IPointerDownHandler>()) if (Shown(h)) h.OnPointerDown(data);
        foreach (var h in obj.GetComponents<IPointerUpHandler>()) if (Shown(h)) h.OnPointerUp(data);
        if (obj.ActiveInHierarchy)
            foreach (var h in obj.GetComponents<IPointerClickHandler>()) if (Shown(h)) h.OnPointerClick(data);
    }

    private static bool Uncovered(SceneGraph scene, UIButton button)
    {
        if (button.SceneObject.GetComponent<UIRect>() is not { } rect) return true;
        for (var t = UIRaycast.TopElementAt(scene, rect.ScreenRect.Center)?.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, button.SceneObject)) return true;
        return false;
    }

    private static bool Shown(object handler) => handler is not Component c || c.IsActiveAndEnabled;

    // Later in the hierarchy is drawn later, so the last default button found wins.
    private static UIButton? Find(SceneObject obj, bool root)
    {
        if (!obj.ActiveSelf) return null;
        if (!root && obj.GetComponent<Canvas>() is not null) return null;
        UIButton? found = obj.GetComponent<UIButton>() is { IsDefault: true, Interactable: true, IsActiveAndEnabled: true } b ? b : null;
        foreach (var child in obj.Transform.Children)
            if (Find(child.SceneObject, root: false) is { } c) found = c;
        return found;
    }
}
