using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.App;

/// <summary>
/// Shrinks an element, in steps of 0.01 of its scale, until its extent along one axis fits the main
/// canvas. Each enable shrinks from the scale it has. A desktop window that changes size starts the fit
/// again from the scale the element first had, so a wider window lets it grow back.
/// </summary>
public sealed class ScaleFitter : Component
{
    public enum Axis { Vertical = 0, Horizontal = 1 }

    public UIRect? mainCanvasRect;
    public Axis axis = Axis.Vertical;

    /// <summary>The scale step; not a scene setting.</summary>
    public float lowerVector3Scale { get; private set; } = 0.01f;

    public Vector3 lowerVector3;

    [Transient] private UIRect? _rect;
    [Transient] private Vector3? _designScale;
    [Transient] private bool _listening;

    protected override void OnEnable()
    {
        _rect = GetComponent<UIRect>();
        lowerVector3 = new Vector3(lowerVector3Scale, lowerVector3Scale, lowerVector3Scale);
        _designScale ??= Transform.LocalScale;
        Fit();
        if (!_listening)
        {
            Engine.Screen.Resized += OnScreenResized;
            _listening = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_listening) Engine.Screen.Resized -= OnScreenResized;
    }

    private void OnScreenResized()
    {
        if (!IsActiveAndEnabled || _designScale is not { } design) return;
        Transform.LocalScale = design;
        Fit();
    }

    /// <summary>The canvas' extent along the axis, in canvas units.</summary>
    private float Limit()
    {
        if (mainCanvasRect is null) return float.PositiveInfinity;
        // A root canvas' rectangle is the screen in canvas units (its size delta in engines where the canvas sets it).
        var r = mainCanvasRect.LocalRect;
        return axis == Axis.Horizontal ? r.Width : r.Height;
    }

    public float GetRectX() => (_rect?.SizeDelta.X ?? 0f) * Transform.LocalScale.X;
    public float GetRectY() => (_rect?.SizeDelta.Y ?? 0f) * Transform.LocalScale.Y;

    private float Measure() => axis == Axis.Horizontal ? GetRectX() : GetRectY();

    private void Fit()
    {
        if (_rect is null) return;
        var c = Limit();
        var m = Measure();
        // Measuring before each step ends the loop one step after the first scale that fits.
        while (m > c)
        {
            m = Measure();
            Transform.LocalScale -= lowerVector3;
        }
    }
}
