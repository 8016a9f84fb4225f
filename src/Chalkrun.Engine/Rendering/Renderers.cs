using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Rendering;

/// <summary>Draws a mesh with one material per triangle range.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;

    /// <summary>The materials as assigned, possibly shared with other renderers.</summary>
    public Material[] SharedMaterials = [];

    public bool CastShadows = true;

    /// <summary>Metres over which the mesh fades out as the camera comes right up to it (0: never), so a
    /// camera that passes through it (a wall across the track) does not fill the view with it.</summary>
    public float FadeNearCamera;

    /// <summary>Share of its materials' opacity the mesh is drawn with (1: as they are), so a game can
    /// fade one object without changing the colour its rules set.</summary>
    public float Opacity = 1f;

    [Transient] private bool _ownsMaterials;

    public Material? SharedMaterial
    {
        get => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>This renderer's own copy of its first material (made on first use), so changing it
    /// changes this object only.</summary>
    public Material? Material
    {
        get
        {
            MakeMaterialsOwn();
            return SharedMaterial;
        }
        set
        {
            SharedMaterial = value;
            _ownsMaterials = true;
        }
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material[] Materials
    {
        get
        {
            MakeMaterialsOwn();
            return SharedMaterials;
        }
    }

    private void MakeMaterialsOwn()
    {
        if (_ownsMaterials) return;
        SharedMaterials = SharedMaterials.Select(m => m.Clone()).ToArray();
        _ownsMaterials = true;
    }
}

public enum CameraClear { Sky, SolidColor }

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

/// <summary>Sunlight: a direction (the object's forward axis), a colour and the ambient share.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public Color Ambient = new(0.55f, 0.58f, 0.65f);
}

/// <summary>A line through points, drawn as a flat ribbon facing the camera. The points are in world
/// space, or in this object's local space when <see cref="UseWorldSpace"/> is off (a line that moves
/// with its object, such as a stroke drawn in front of the camera).</summary>
public sealed class LineRenderer : Component
{
    [Transient] private List<Vector3> _positions = [];
    public float Width = 0.05f;
    public Color Color = Color.White;
    public bool UseWorldSpace = true;
    /// <summary>Rounded ends and joins, as a pen or a finger leaves them.</summary>
    public bool RoundCaps;
    /// <summary>A rim of this colour around the line, so it reads on light and dark backgrounds alike.</summary>
    public Color? OutlineColor;
    /// <summary>Width of the rim on each side, in the units of <see cref="Width"/>.</summary>
    public float OutlineWidth;
    /// <summary>Drawn over the world, never hidden behind what stands in front of it.</summary>
    public bool DrawOnTop;

    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            else
            {
                var last = _positions.Count > 0 ? _positions[^1] : Vector3.Zero;
                while (_positions.Count < value) _positions.Add(last);
            }
        }
    }

    public IReadOnlyList<Vector3> Positions => _positions;

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>A point of the line in world space, whatever space it is kept in.</summary>
    public Vector3 GetWorldPosition(int index) =>
        UseWorldSpace ? _positions[index] : Transform.TransformPoint(_positions[index]);

    protected internal override void OnCopied() => _positions = [];
}

public enum TextAnchor { Left, Center, Right }

/// <summary>Text standing in the world, in the object's x-y plane, read from behind its forward axis.</summary>
public sealed class Text3D : Component
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Height of a capital letter in world units.</summary>
    public float CharacterSize = 1f;
    public TextAnchor Anchor = TextAnchor.Center;
    public bool Bold = true;
    /// <summary>Metres over which the text fades as the camera comes right up to it (0: never).</summary>
    public float FadeNearCamera;
    /// <summary>Share of its colour's opacity the text is drawn with (1: as it is).</summary>
    public float Opacity = 1f;
}
