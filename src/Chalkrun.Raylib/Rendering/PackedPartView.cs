using System.Numerics;

namespace Chalkrun.Raylib.Rendering;

/// <summary>One part as it is packed, in the packer's own buffers: valid only during the call that gets it.</summary>
public readonly ref struct PackedPartView(int subMesh, ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<float> uvs,
    ReadOnlySpan<byte> colors, bool hasColors, ReadOnlySpan<ushort> indices, (Vector3 Min, Vector3 Max) bounds)
{
    public int SubMesh { get; } = subMesh;
    public ReadOnlySpan<float> Positions { get; } = positions;
    public ReadOnlySpan<float> Normals { get; } = normals;
    public ReadOnlySpan<float> Uvs { get; } = uvs;
    public ReadOnlySpan<byte> Colors { get; } = colors;
    public bool HasColors { get; } = hasColors;
    public ReadOnlySpan<ushort> Indices { get; } = indices;
    public (Vector3 Min, Vector3 Max) Bounds { get; } = bounds;
    public int VertexCount => Positions.Length / 3;
}

/// <summary>Takes the parts of a mesh one by one as they are packed.</summary>
public delegate void PackedPartSink(PackedPartView part);
