/*
 * Collects vertices and triangle indices in growing lists, which Build copies into a Mesh. Each
 * shape method appends its vertices through Add, then indices that count from the start of the
 * whole vertex list, choosing the winding from the wanted facing where it can. WithColor and
 * NextSubMesh are state changes that affect only what is added after them, so call order matters.
 * Build clears nothing: adding more and building again yields a mesh that also holds the earlier
 * shapes.
 */
using System.Numerics;

namespace Chalkrun.Engine.Rendering;

/// <summary>Assembles a mesh from boxes, spheres, cylinders and quads.
/// A triangle a-b-c faces the way (b - a) × (c - a) points.</summary>
public sealed class MeshBuilder
{
    private readonly string _name;
    private readonly List<Vector3> _v = [];
    private readonly List<Vector3> _n = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _t = [];
    private readonly List<Color> _c = [];
    private bool _hasColors;
    private Color _color = Color.White;
    private readonly List<(int Start, int Count)> _subMeshes = [];
    private int _subMeshStart;

    public MeshBuilder(string name) => _name = name;

    /// <summary>Vertex colour of what is added next.</summary>
    public MeshBuilder WithColor(Color color)
    {
        _color = color;
        // Stays set once a colour other than white has been chosen, so going back to white later
        // does not drop the colours of earlier vertices.
        _hasColors |= color != Color.White;
        return this;
    }

    /// <summary>Closes the current triangle range; what follows uses the next material.</summary>
    public MeshBuilder NextSubMesh()
    {
        // Ranges count indices, not triangles: one box, NextSubMesh, then another box gives (0,
        // 36) here, and Build adds (36, 36).
        _subMeshes.Add((_subMeshStart, _t.Count - _subMeshStart));
        _subMeshStart = _t.Count;
        return this;
    }

    public int VertexCount => _v.Count;

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        // The points must not lie on one line, or the cross product is zero and normalising it
        // gives NaN.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var i = _v.Count;
        Add(a, n, Vector2.Zero);
        Add(b, n, Vector2.UnitX);
        Add(c, n, Vector2.One);
        _t.AddRange([i, i + 1, i + 2]);
    }

    /// <summary>A quad a-b-c-d (in order around it) facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var i = _v.Count;
        Add(a, normal, new Vector2(0, 0));
        Add(b, normal, new Vector2(0, 1));
        Add(c, normal, new Vector2(1, 1));
        Add(d, normal, new Vector2(1, 0));
        // Wind so that the face is seen from the normal's side.
        var faceNormal = Vector3.Cross(b - a, c - a);
        // Only a, b and c decide the winding, so d should lie in their plane. The other order
        // swaps two corners in both triangles, which turns them over while keeping the a-c
        // diagonal.
        if (Vector3.Dot(faceNormal, normal) >= 0) _t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        else _t.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
    }

    public void AddBox(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        var h = size / 2f;
        // Turns corner signs into a point, scaling before rotating so that size is measured along
        // the box's own axes. For size (2, 4, 6), P(1, -1, 1) is offset by (1, -2, 3) before
        // rotation.
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), r);
        Vector3 N(Vector3 n) => Vector3.Transform(n, r);
        // Faces share no vertices, so each keeps its flat normal and full texture square: 24
        // vertices and 36 indices per box.
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, 1), N(Vector3.UnitZ));
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), P(-1, -1, -1), N(-Vector3.UnitZ));
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), P(1, -1, -1), N(Vector3.UnitX));
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), N(-Vector3.UnitX));
        AddQuad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitY));
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), N(-Vector3.UnitY));
    }

    public void AddSphere(Vector3 center, float radius, int segments = 16, int rings = 10)
    {
        var start = _v.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // Runs one step past the last segment: the seam column repeats the first one's
            // positions but needs u = 1 instead of 0. The defaults give 17 × 11 = 187 vertices.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                Add(center + n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // b lies one ring below a. With 16 segments, r = 1 and s = 2 give a = start + 19
                // and b = start + 36. At the poles one triangle of each pair shrinks to nothing.
                var a = start + r * row + s;
                var b = a + row;
                AddOriented(a, b, a + 1, center);
                AddOriented(a + 1, b, b + 1, center);
            }
    }

    /// <summary>A cylinder or frustum along y, centred on <paramref name="center"/>, with caps.</summary>
    public void AddCylinder(Vector3 center, float bottomRadius, float topRadius, float height, int segments = 16)
    {
        var h = height / 2f;
        for (var s = 0; s < segments; s++)
        {
            var a0 = 2f * MathF.PI * s / segments;
            var a1 = 2f * MathF.PI * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Tilts the side normal to stand square to the slant: radii 1 and 0 over height 2 give
            // 0.5. The floor on height keeps a zero-height body, as in a capsule no taller than
            // its two radii, from dividing 0 by 0.
            var slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-4f);
            // Averages the segment's two edge directions, so each side panel is shaded flat.
            var n = Vector3.Normalize((d0 + d1) / 2f + new Vector3(0, slope, 0));
            AddQuad(center + d0 * bottomRadius - new Vector3(0, h, 0), center + d0 * topRadius + new Vector3(0, h, 0),
                center + d1 * topRadius + new Vector3(0, h, 0), center + d1 * bottomRadius - new Vector3(0, h, 0), n);
            AddCapTriangle(center + new Vector3(0, h, 0), center + d0 * topRadius + new Vector3(0, h, 0),
                center + d1 * topRadius + new Vector3(0, h, 0), Vector3.UnitY);
            AddCapTriangle(center - new Vector3(0, h, 0), center + d1 * bottomRadius - new Vector3(0, h, 0),
                center + d0 * bottomRadius - new Vector3(0, h, 0), -Vector3.UnitY);
        }
    }

    /// <summary>Another mesh's triangles, moved by a matrix.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform)
    {
        var i0 = _v.Count;
        // Normals skip the matrix's translation and are normalised again because scaling changes
        // their length. The vertices take the current WithColor colour; the source mesh's Colors
        // and SubMeshes are not read.
        for (var i = 0; i < mesh.Vertices.Length; i++)
            Add(Vector3.Transform(mesh.Vertices[i], transform), Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform)),
                mesh.Uvs[i]);
        foreach (var t in mesh.Triangles) _t.Add(i0 + t);
    }

    public Mesh Build()
    {
        var mesh = new Mesh(_name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _t.ToArray());
        if (_hasColors) mesh.Colors = _c.ToArray();
        if (_subMeshes.Count > 0)
        {
            // Appends the still open range to a copy, leaving _subMeshes as it was for a later
            // Build. Without any NextSubMesh call SubMeshes stays null, meaning one material.
            var all = new List<(int, int)>(_subMeshes) { (_subMeshStart, _t.Count - _subMeshStart) };
            mesh.SubMeshes = all.ToArray();
        }
        return mesh;
    }

    private void AddCapTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        var i = _v.Count;
        Add(a, normal, new Vector2(0.5f, 0.5f));
        Add(b, normal, Vector2.Zero);
        Add(c, normal, Vector2.One);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0) _t.AddRange([i, i + 1, i + 2]);
        else _t.AddRange([i, i + 2, i + 1]);
    }

    /// <summary>
    /// Takes indices of vertices already added and winds them away from center, comparing the face
    /// normal with the direction to the triangle's centroid. This holds for convex shapes around
    /// center, such as the sphere.
    /// </summary>
    private void AddOriented(int a, int b, int c, Vector3 center)
    {
        var n = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        var outward = (_v[a] + _v[b] + _v[c]) / 3f - center;
        if (Vector3.Dot(n, outward) >= 0) _t.AddRange([a, b, c]);
        else _t.AddRange([a, c, b]);
    }

    /// <summary>
    /// Vertices must enter only through here: it keeps the four lists equally long, and Mesh throws
    /// if normals or texture coordinates differ in number from the vertices.
    /// </summary>
    private void Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(p);
        _n.Add(n);
        _uv.Add(uv);
        _c.Add(_color);
    }
}
