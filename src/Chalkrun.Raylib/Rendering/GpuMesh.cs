using System.Numerics;
using static Raylib_cs.Raylib;
using EngineMesh = Chalkrun.Engine.Rendering.Mesh;

namespace Chalkrun.Raylib.Rendering;

/// <summary>An engine mesh on the GPU: one Raylib mesh per packed part, with the part's bounds.</summary>
internal sealed class GpuMesh
{
    public readonly record struct Part(int SubMesh, Raylib_cs.Mesh Mesh, (Vector3 Min, Vector3 Max) Bounds);

    private GpuMesh(List<Part> parts) => Parts = parts;

    public List<Part> Parts { get; }

    public static GpuMesh Upload(EngineMesh mesh)
    {
        var parts = new List<Part>();
        // Straight from the packer's reused buffers into Raylib's own memory: nothing is kept on the managed heap.
        MeshPacking.Pack(mesh, p =>
        {
            var m = new Raylib_cs.Mesh(p.VertexCount, p.Indices.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            p.Positions.CopyTo(m.VerticesAs<float>());
            p.Normals.CopyTo(m.NormalsAs<float>());
            p.Uvs.CopyTo(m.TexCoordsAs<float>());
            p.Indices.CopyTo(m.IndicesAs<ushort>());
            if (p.HasColors)
            {
                m.AllocColors();
                p.Colors.CopyTo(m.ColorsAs<byte>());
            }
            UploadMesh(ref m, false);
            parts.Add(new Part(p.SubMesh, m, p.Bounds));
        });
        return new GpuMesh(parts);
    }

    public void Release()
    {
        foreach (var p in Parts) UnloadMesh(p.Mesh);
        Parts.Clear();
    }
}
