using static Raylib_cs.Raylib;
using EngineMesh = Chalkrun.Engine.Rendering.Mesh;

namespace Chalkrun.Raylib.Rendering;

/// <summary>An engine mesh on the GPU: one Raylib mesh per packed part.</summary>
internal sealed class GpuMesh
{
    private GpuMesh(List<(int SubMesh, Raylib_cs.Mesh Mesh)> parts) => Parts = parts;

    public List<(int SubMesh, Raylib_cs.Mesh Mesh)> Parts { get; }

    public static GpuMesh Upload(EngineMesh mesh)
    {
        var parts = new List<(int, Raylib_cs.Mesh)>();
        foreach (var p in MeshPacking.Pack(mesh))
        {
            var m = new Raylib_cs.Mesh(p.VertexCount, p.TriangleCount);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            p.Positions.CopyTo(m.VerticesAs<float>());
            p.Normals.CopyTo(m.NormalsAs<float>());
            p.Uvs.CopyTo(m.TexCoordsAs<float>());
            p.Indices.CopyTo(m.IndicesAs<ushort>());
            if (p.Colors is { } colors)
            {
                m.AllocColors();
                colors.CopyTo(m.ColorsAs<byte>());
            }
            UploadMesh(ref m, false);
            parts.Add((p.SubMesh, m));
        }
        return new GpuMesh(parts);
    }

    public void Release()
    {
        foreach (var (_, m) in Parts) UnloadMesh(m);
        Parts.Clear();
    }
}
