/*
 * Checks how MeshPacking.Pack turns a mesh into parts with 16-bit indices, under limits on
 * vertices and triangles per part. The two Triangles helpers expand a mesh and its packed parts
 * into the same form, a list of corner positions with the material range, so that both can be
 * compared directly. Small built meshes cover splitting, vertex sharing, colours and broken
 * indices, and a long strip covers runs and their bounds.
 */
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Raylib.Rendering;

namespace Chalkrun.Window.Tests;

public class MeshPackingTests
{
    /// <summary>Every triangle of the parts, as its three positions, with the material index it is drawn with.</summary>
    private static List<(int SubMesh, Vector3 A, Vector3 B, Vector3 C)> Triangles(IEnumerable<PackedMeshPart> parts)
    {
        var list = new List<(int, Vector3, Vector3, Vector3)>();
        foreach (var p in parts)
        {
            // Positions are flat, three floats to a vertex: vertex 2 is read from elements 6, 7
            // and 8.
            Vector3 V(int i) => new(p.Positions[i * 3], p.Positions[i * 3 + 1], p.Positions[i * 3 + 2]);
            for (var t = 0; t < p.Indices.Length; t += 3) list.Add((p.SubMesh, V(p.Indices[t]), V(p.Indices[t + 1]), V(p.Indices[t + 2])));
        }
        return list;
    }

    private static List<(int, Vector3, Vector3, Vector3)> Triangles(Mesh mesh)
    {
        var list = new List<(int, Vector3, Vector3, Vector3)>();
        // A mesh without ranges counts as one range, number 0, over its whole index array.
        var ranges = mesh.SubMeshes ?? [(0, mesh.Triangles.Length)];
        for (var s = 0; s < ranges.Length; s++)
            for (var i = ranges[s].Start; i < ranges[s].Start + ranges[s].Count; i += 3)
                list.Add((s, mesh.Vertices[mesh.Triangles[i]], mesh.Vertices[mesh.Triangles[i + 1]], mesh.Vertices[mesh.Triangles[i + 2]]));
        return list;
    }

    private static Mesh TwoMaterialMesh()
    {
        var b = new MeshBuilder("Two");
        b.AddBox(Vector3.Zero, Vector3.One);
        b.NextSubMesh();
        b.AddSphere(new Vector3(0, 2, 0), 0.5f, 8, 6);
        return b.Build();
    }

    [Theory]
    [InlineData(MeshPacking.MaxVerticesPerPart)]
    [InlineData(40)]   // forces the 16-bit split on a small mesh
    [InlineData(3)]
    public void Parts_draw_exactly_the_mesh_triangles_with_the_right_materials(int maxVertices)
    {
        var mesh = TwoMaterialMesh();
        var parts = MeshPacking.Pack(mesh, maxVertices);
        // Compares positions, material and order but not index values, because splitting renumbers
        // the vertices within each part.
        Assert.Equal(Triangles(mesh), Triangles(parts));
        // The lower bound of 3 also rules out empty parts.
        Assert.All(parts, p => Assert.InRange(p.VertexCount, 3, maxVertices));
        // Distinct keeps the order of first appearance, so the parts of range 0 must come before
        // those of range 1.
        Assert.Equal([0, 1], parts.Select(p => p.SubMesh).Distinct());
    }

    [Fact]
    public void Shared_vertices_stay_shared_within_a_part()
    {
        var parts = MeshPacking.Pack(Primitives.Cube());
        var part = Assert.Single(parts);
        // Six faces of four corners give 24 vertices, and two triangles per face give 36 indices;
        // without sharing there would be 36 vertices too.
        Assert.Equal(24, part.VertexCount);
        Assert.Equal(36, part.Indices.Length);
    }

    [Fact]
    public void Vertex_colours_go_along_as_bytes_and_are_left_out_when_the_mesh_has_none()
    {
        var b = new MeshBuilder("Tinted").WithColor(new Color(1f, 0.5f, 0f, 0.25f));
        b.AddBox(Vector3.Zero, Vector3.One);
        var colors = Assert.Single(MeshPacking.Pack(b.Build())).Colors!;
        // The first four bytes are one vertex's red, green, blue and alpha, rounded and not cut
        // off: 0.5 × 255 = 127.5 becomes 128, and 0.25 × 255 = 63.75 becomes 64.
        Assert.Equal(new byte[] { 255, 128, 0, 64 }, colors[..4]);
        Assert.Null(Assert.Single(MeshPacking.Pack(Primitives.Cube())).Colors);
    }

    [Fact]
    public void Triangles_naming_missing_vertices_and_ranges_past_the_end_are_dropped()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        // Index 7 is past the three vertices, so the second triangle is unusable. The second range
        // claims 30 indices from 3 where only three remain, and those are that same bad triangle,
        // so it must yield no part.
        var mesh = new Mesh("Broken", v, [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Vector2.Zero, Vector2.Zero, Vector2.Zero],
            [0, 1, 2, 0, 1, 7])
        { SubMeshes = [(0, 6), (3, 30)] };
        var parts = MeshPacking.Pack(mesh);
        var part = Assert.Single(parts);
        Assert.Equal(new ushort[] { 0, 1, 2 }, part.Indices);
    }

    /// <summary>A road-like strip of quads along x, built from one end to the other, a second material on every other metre.</summary>
    private static Mesh Strip(int metres)
    {
        var b = new MeshBuilder("Strip");
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1) b.NextSubMesh();
            // The first pass lays quads at x = 0, 2, 4 and the second at 1, 3, 5, so each material
            // has a gap of a metre after every quad.
            for (var x = pass; x < metres; x += 2)
                b.AddQuad(new Vector3(x, 0, 0), new Vector3(x, 0, 1), new Vector3(x + 1, 0, 1), new Vector3(x + 1, 0, 0), Vector3.UnitY);
        }
        return b.Build();
    }

    [Theory]
    [InlineData(100)]
    [InlineData(7)]
    public void A_large_range_comes_in_runs_that_keep_every_triangle_in_order_and_lie_together(int pieceTriangles)
    {
        // 2000 metres give each material 1000 quads, or 2000 triangles: at least 20 runs at 100
        // triangles each. A limit of 7 is odd, so runs can also end in the middle of a quad.
        var mesh = Strip(2000);
        var parts = MeshPacking.Pack(mesh, MeshPacking.MaxVerticesPerPart, pieceTriangles);
        Assert.Equal(Triangles(mesh), Triangles(parts));
        Assert.All(parts, p => Assert.InRange(p.TriangleCount, 1, pieceTriangles));
        foreach (var p in parts)
            for (var i = 0; i < p.VertexCount; i++)
            {
                var v = new Vector3(p.Positions[i * 3], p.Positions[i * 3 + 1], p.Positions[i * 3 + 2]);
                // Clamp returns the vertex unchanged only when it already lies inside the part's
                // bounds.
                Assert.Equal(v, Vector3.Clamp(v, p.Bounds.Min, p.Bounds.Max));
            }
        // Each run's bounds hold its own stretch, not the strip's whole length.
        var lengths = parts.GroupBy(p => p.SubMesh).Select(g => g.Sum(p => p.Bounds.Max.X - p.Bounds.Min.X));
        // Twenty runs that each carried the whole strip's bounds would add up to nearly 40000
        // here.
        Assert.All(lengths, l => Assert.InRange(l, 0f, 2000f));
    }
}
