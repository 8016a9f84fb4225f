using Chalkrun.Engine.Rendering;

namespace Chalkrun.Raylib.Rendering;

/// <summary>Turns an engine mesh into GPU-ready parts: one or more per triangle range, each small enough
/// for 16-bit indices (Raylib's meshes use them).</summary>
public static class MeshPacking
{
    public const int MaxVerticesPerPart = ushort.MaxValue;

    public static List<PackedMeshPart> Pack(Mesh mesh, int maxVerticesPerPart = MaxVerticesPerPart)
    {
        var parts = new List<PackedMeshPart>();
        var tris = mesh.Triangles;
        var ranges = mesh.SubMeshes ?? [(0, tris.Length)];
        var colors = mesh.Colors is { } c && c.Length == mesh.Vertices.Length ? c : null;
        var map = new int[mesh.Vertices.Length];
        var builder = new PartBuilder(mesh, colors, map);
        for (var s = 0; s < ranges.Length; s++)
        {
            var start = Math.Clamp(ranges[s].Start, 0, tris.Length);
            var end = Math.Clamp(ranges[s].Start + ranges[s].Count, start, tris.Length);
            builder.Begin(s);
            for (var i = start; i + 2 < end; i += 3)
            {
                int a = tris[i], b = tris[i + 1], cc = tris[i + 2];
                // A triangle naming a vertex that is not there is dropped rather than drawn from garbage.
                if ((uint)a >= (uint)map.Length || (uint)b >= (uint)map.Length || (uint)cc >= (uint)map.Length) continue;
                if (builder.NewVertices(a, b, cc) + builder.VertexCount > maxVerticesPerPart)
                {
                    builder.Flush(parts);
                    builder.Begin(s);
                }
                builder.Add(a);
                builder.Add(b);
                builder.Add(cc);
            }
            builder.Flush(parts);
        }
        return parts;
    }

    private sealed class PartBuilder(Mesh mesh, Color[]? colors, int[] map)
    {
        private readonly List<int> _vertices = [];
        private readonly List<ushort> _indices = [];
        private int _subMesh;

        public int VertexCount => _vertices.Count;

        public void Begin(int subMesh)
        {
            foreach (var v in _vertices) map[v] = 0;
            _vertices.Clear();
            _indices.Clear();
            _subMesh = subMesh;
        }

        // map holds index + 1 of a vertex already in this part, 0 for none.
        public int NewVertices(int a, int b, int c) =>
            (map[a] == 0 ? 1 : 0) + (map[b] == 0 && b != a ? 1 : 0) + (map[c] == 0 && c != a && c != b ? 1 : 0);

        public void Add(int v)
        {
            if (map[v] == 0)
            {
                _vertices.Add(v);
                map[v] = _vertices.Count;
            }
            _indices.Add((ushort)(map[v] - 1));
        }

        public void Flush(List<PackedMeshPart> parts)
        {
            if (_indices.Count == 0) return;
            var n = _vertices.Count;
            var pos = new float[n * 3];
            var nor = new float[n * 3];
            var uv = new float[n * 2];
            var col = colors is null ? null : new byte[n * 4];
            for (var i = 0; i < n; i++)
            {
                var v = _vertices[i];
                var p = mesh.Vertices[v];
                var q = mesh.Normals[v];
                var t = mesh.Uvs[v];
                pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
                nor[i * 3] = q.X; nor[i * 3 + 1] = q.Y; nor[i * 3 + 2] = q.Z;
                uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
                if (col is not null)
                {
                    var k = colors![v];
                    col[i * 4] = ToByte(k.R); col[i * 4 + 1] = ToByte(k.G); col[i * 4 + 2] = ToByte(k.B); col[i * 4 + 3] = ToByte(k.A);
                }
            }
            parts.Add(new PackedMeshPart(_subMesh, pos, nor, uv, col, _indices.ToArray()));
            Begin(_subMesh);
        }
    }

    internal static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
