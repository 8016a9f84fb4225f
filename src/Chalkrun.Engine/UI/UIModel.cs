using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.UI;

/// <summary>
/// A mesh pictured inside its rectangle, as a small lit drawing seen from the mesh's front (+z):
/// turned by <see cref="Rotation"/>, fitted to the rectangle less <see cref="Padding"/>, keeping its
/// shape. Vertex colours (or <see cref="Color"/> without them) are multiplied by <see cref="Tint"/>;
/// a <see cref="Silhouette"/> is drawn flat in <see cref="Color"/> alone.
/// </summary>
public sealed class UIModel : Component
{
    public Mesh? Mesh;
    public Color Color = Color.White;
    public Color Tint = Color.White;
    /// <summary>Euler angles in degrees applied to the mesh before it is pictured.</summary>
    public Vector3 Rotation;
    /// <summary>Share of the rectangle's shorter side left empty around the picture.</summary>
    public float Padding = 0.1f;
    public bool Silhouette;
    public bool RaycastTarget;

    [Transient] private (Mesh? Mesh, int Version, Vector3 Rotation, bool Silhouette, Color Color) _pictured;
    [Transient] private ModelPicture.Triangle[] _picture = [];

    // Pictures shared by every model of the same mesh, turn and colouring: a store of item slots, built
    // again with each level's scene, works each one out once per process, not once per slot and level.
    private const int MaxSharedPictures = 512;
    [ThreadStatic] private static Dictionary<(Mesh, int, Vector3, bool, Color), ModelPicture.Triangle[]>? _shared;

    /// <summary>The picture's triangles in the unit square (0–1 on both axes, y up), farthest first;
    /// worked out again only when the mesh, its turn or the colouring changes.</summary>
    public IReadOnlyList<ModelPicture.Triangle> Picture()
    {
        var key = (Mesh, Mesh?.Version ?? 0, Rotation, Silhouette, Color);
        if (key != _pictured)
        {
            _pictured = key;
            _picture = Mesh is null ? [] : Shared(Mesh, key.Item2);
        }
        return _picture;
    }

    private ModelPicture.Triangle[] Shared(Mesh mesh, int version)
    {
        var shared = _shared ??= [];
        var key = (mesh, version, Rotation, Silhouette, Color);
        if (shared.TryGetValue(key, out var picture)) return picture;
        if (shared.Count >= MaxSharedPictures) shared.Clear();
        return shared[key] = ModelPicture.Draw(mesh, Rotations.Euler(Rotation), Silhouette ? null : Color, Silhouette ? Color : null);
    }
}
