using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Rendering;

/// <summary>A perspective camera looking along its object's forward axis. The one tagged
/// "MainCamera" is the main camera.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public SkyMaterial? Sky;
    public Color BackgroundColor = new(0.5f, 0.75f, 1f);

    // Shown cameras, in the order they were shown; asked every frame, so no scene walk.
    private static readonly List<Camera> Shown = [];

    /// <summary>The shown camera tagged "MainCamera" of the running engine, else its first shown camera.</summary>
    public static Camera? Main
    {
        get
        {
            if (!EngineContext.HasCurrent) return null;
            var engine = EngineContext.Current;
            Camera? first = null;
            foreach (var c in Shown)
            {
                if (!ReferenceEquals(c.Engine, engine)) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    protected internal override void OnEnable() => Shown.Add(this);
    protected internal override void OnDisable() => Shown.Remove(this);

    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position),
                out var view);
            return view;
        }
    }

    /// <summary>The world point under a screen point (pixels, origin bottom left) at
    /// <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (w, h) = ScreenSize();
        var ndcX = screen.X / w * 2f - 1f;
        var ndcY = screen.Y / h * 2f - 1f;
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = w / h;
        var local = new Vector3(ndcX * tanHalf * aspect * screen.Z, ndcY * tanHalf * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Screen pixels (origin bottom left) of a world point, and its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = ScreenSize();
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = w / h;
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, 0);
        var ndcX = local.X / (local.Z * tanHalf * aspect);
        var ndcY = local.Y / (local.Z * tanHalf);
        return new Vector3((ndcX + 1f) / 2f * w, (ndcY + 1f) / 2f * h, local.Z);
    }

    private (float W, float H) ScreenSize()
    {
        var s = Engine.Screen;
        return (Math.Max(1, s.Width), Math.Max(1, s.Height));
    }
}
