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
