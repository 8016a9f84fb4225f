namespace Chalkrun.Raylib.Rendering;

/// <summary>One drawable piece of a mesh: the vertices one triangle range uses, with 16-bit indices.</summary>
public sealed class PackedMeshPart
{
    public PackedMeshPart(int subMesh, float[] positions, float[] normals, float[] uvs, byte[]? colors, ushort[] indices,
        (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max) bounds)
    {
        SubMesh = subMesh;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        Bounds = bounds;
    }

    /// <summary>Index of the triangle range, and so of the renderer's material, this part draws.</summary>
    public int SubMesh { get; }
    public float[] Positions { get; }
    public float[] Normals { get; }
    public float[] Uvs { get; }
    /// <summary>RGBA bytes per vertex; null when the mesh has no vertex colours.</summary>
    public byte[]? Colors { get; }
    public ushort[] Indices { get; }
    /// <summary>The box round the part's vertices, in the mesh's space.</summary>
    public (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max) Bounds { get; }
    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;
}
