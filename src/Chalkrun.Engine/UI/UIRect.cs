using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.UI;

/// <summary>A rectangle on screen: x, y of the lower-left corner, width and height.
/// It contains a point when x ≤ px &lt; x + width and y ≤ py &lt; y + height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// Layout of a UI element inside its parent's rectangle, in canvas units (the canvas' reference
/// resolution): anchors as fractions of the parent, a pivot as a fraction of itself, the pivot's offset
/// from the anchors and a size added to the anchors' span. Scale and rotation (about z) come from the
/// object's transform and act around the pivot. Screen space has its origin at the bottom left, y up.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Stretches over the whole parent.</summary>
    public UIRect Fill()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors a box of <paramref name="size"/> at a point of the parent (fractions), offset by <paramref name="offset"/>.</summary>
    public UIRect At(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    public UIRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UIRect>();

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The rectangle in canvas units, before this element's scale.</summary>
    public Rect LocalRect
    {
        get
        {
            var parent = ParentRect?.LocalRect ?? RootRect();
            var aMin = parent.Min + AnchorMin * parent.Size;
            var aMax = parent.Min + AnchorMax * parent.Size;
            var size = aMax - aMin + SizeDelta;
            var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
            var min = pivotPos - size * Pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot in canvas units.</summary>
    public Vector2 PivotPosition
    {
        get
        {
            var r = LocalRect;
            return r.Min + r.Size * Pivot;
        }
    }

    /// <summary>The pivot's offset from the parent's pivot, in canvas units; setting it moves the element.</summary>
    public Vector2 LocalPosition
    {
        get => PivotPosition - (ParentRect?.PivotPosition ?? RootRect().Center);
        set => AnchoredPosition += value - LocalPosition;
    }

    /// <summary>Accumulated scale of this element and its UI ancestors.</summary>
    public Vector2 WorldScale
    {
        get
        {
            var s = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
            var p = ParentRect;
            return p is null ? s : s * p.WorldScale;
        }
    }

    /// <summary>The rectangle on screen in pixels, after the scale of this element and its ancestors.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = LocalRect;
            var a = ToScreen(r.Min);
            var b = ToScreen(r.Max);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>Screen pixels of a point given in canvas units, through this element's scale (about its
    /// pivot) and its ancestors'.</summary>
    public Vector2 ToScreen(Vector2 canvasPoint)
    {
        var pivot = PivotPosition;
        var s = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var p = pivot + (canvasPoint - pivot) * s;
        var parent = ParentRect;
        return parent is null ? p * (Canvas?.ScaleFactor ?? 1f) : parent.ToScreen(p);
    }

    private Rect RootRect()
    {
        var canvas = Canvas;
        if (canvas is null) return new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        return new Rect(0, 0, Engine.Screen.Width / canvas.ScaleFactor, Engine.Screen.Height / canvas.ScaleFactor);
    }
}
