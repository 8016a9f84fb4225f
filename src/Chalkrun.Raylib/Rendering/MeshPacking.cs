using System.Numerics;
using Chalkrun.Engine.Rendering;

namespace Chalkrun.Raylib.Rendering;

/// <summary>Turns an engine mesh into GPU-ready parts: one or more per triangle range, each small enough
/// for 16-bit indices (Raylib's meshes use them). A large range (a map's whole road or scenery) is cut into
/// runs of triangles, each with its own bounds, so the runs out of view are left out.</summary>
public static class MeshPacking
{
    public const int MaxVerticesPerPart = ushort.MaxValue;

    /// <summary>Triangles a range may have before it is cut into runs.</summary>
    public const int PieceTriangles = 1024;

    // The window packs on its one thread; each thread keeps its own buffers, reused from mesh to mesh.
    [ThreadStatic] private static PartBuilder? _builder;

    public static List<PackedMeshPart> Pack(Mesh mesh, int maxVerticesPerPart = MaxVerticesPerPart, int pieceTriangles = PieceTriangles)
    {
        var parts = new List<PackedMeshPart>();
        Pack(mesh, p => parts.Add(new PackedMeshPart(p.SubMesh, p.Positions.ToArray(), p.Normals.ToArray(), p.Uvs.ToArray(),
            p.HasColors ? p.Colors.ToArray() : null, p.Indices.ToArray(), p.Bounds)), maxVerticesPerPart, pieceTriangles);
        return parts;
    }

    /// <summary>Packs without keeping anything: <paramref name="sink"/> gets each part in reused buffers.</summary>
    public static void Pack(Mesh mesh, PackedPartSink sink, int maxVerticesPerPart = MaxVerticesPerPart, int pieceTriangles = PieceTriangles)
    {
        var tris = mesh.Triangles;
        var ranges = mesh.SubMeshes ?? [(0, tris.Length)];
        var colors = mesh.Colors is { } c && c.Length == mesh.Vertices.Length ? c : null;
        var builder = _builder ??= new PartBuilder();
        builder.Reset(mesh, colors, sink);
        var vertexCount = mesh.Vertices.Length;
        for (var s = 0; s < ranges.Length; s++)
        {
            var start = Math.Clamp(ranges[s].Start, 0, tris.Length);
            var end = Math.Clamp(ranges[s].Start + ranges[s].Count, start, tris.Length);
            var order = builder.Order;
            order.Clear();
            for (var i = start; i + 2 < end; i += 3)
            {
                int a = tris[i], b = tris[i + 1], cc = tris[i + 2];
                // A triangle naming a vertex that is not there is dropped rather than drawn from garbage.
                if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)cc >= (uint)vertexCount) continue;
                order.Add(i);
            }
            builder.SplitInRuns(0, order.Count, Math.Max(1, pieceTriangles));
            foreach (var (from, to) in builder.Pieces)
            {
                builder.Begin(s);
                for (var k = from; k < to; k++)
                {
                    var i = order[k];
                    int a = tris[i], b = tris[i + 1], cc = tris[i + 2];
                    if (builder.NewVertices(a, b, cc) + builder.VertexCount > maxVerticesPerPart)
                    {
                        builder.Flush();
                        builder.Begin(s);
                    }
                    builder.Add(a);
                    builder.Add(b);
                    builder.Add(cc);
                }
                builder.Flush();
            }
        }
        builder.Reset(null, null, null);
    }

    private sealed class PartBuilder
    {
        private Mesh? _mesh;
        private Color[]? _colors;
        private PackedPartSink? _sink;
        private int[] _map = [];
        private readonly List<int> _vertices = [];
        private ushort[] _indices = new ushort[256];
        private int _indexCount;
        private float[] _pos = new float[256], _nor = new float[256], _uv = new float[256];
        private byte[] _col = new byte[256];
        private int _subMesh;

        /// <summary>The range's triangles that name vertices that are there (their first index).</summary>
        public readonly List<int> Order = [];

        public readonly List<(int From, int To)> Pieces = [];

        public int VertexCount => _vertices.Count;

        public void Reset(Mesh? mesh, Color[]? colors, PackedPartSink? sink)
        {
            _mesh = mesh;
            _colors = colors;
            _sink = sink;
            if (mesh is not null && _map.Length < mesh.Vertices.Length) _map = new int[mesh.Vertices.Length];
            _vertices.Clear();
            _indexCount = 0;
        }

        /// <summary>Cuts Order[from, to) into runs of at most <paramref name="most"/> triangles in the mesh's own
        /// order: a map's meshes are built along the track, so a run lies together, and drawing the runs in turn
        /// draws every triangle in the same order as the whole range (equal depths resolve the same way).</summary>
        public void SplitInRuns(int from, int to, int most)
        {
            Pieces.Clear();
            for (var k = from; k < to; k += most) Pieces.Add((k, Math.Min(to, k + most)));
        }

        public void Begin(int subMesh)
        {
            foreach (var v in _vertices) _map[v] = 0;
            _vertices.Clear();
            _indexCount = 0;
            _subMesh = subMesh;
        }

        // _map holds index + 1 of a vertex already in this part, 0 for none.
        public int NewVertices(int a, int b, int c) =>
            (_map[a] == 0 ? 1 : 0) + (_map[b] == 0 && b != a ? 1 : 0) + (_map[c] == 0 && c != a && c != b ? 1 : 0);

        public void Add(int v)
        {
            if (_map[v] == 0)
            {
                _vertices.Add(v);
                _map[v] = _vertices.Count;
            }
            if (_indexCount == _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
            _indices[_indexCount++] = (ushort)(_map[v] - 1);
        }

        private static void Room<T>(ref T[] buffer, int length)
        {
            if (buffer.Length < length) buffer = new T[Math.Max(length, buffer.Length * 2)];
        }

        public void Flush()
        {
            if (_indexCount == 0) return;
            var mesh = _mesh!;
            var n = _vertices.Count;
            Room(ref _pos, n * 3);
            Room(ref _nor, n * 3);
            Room(ref _uv, n * 2);
            if (_colors is not null) Room(ref _col, n * 4);
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (var i = 0; i < n; i++)
            {
                var v = _vertices[i];
                var p = mesh.Vertices[v];
                var q = mesh.Normals[v];
                var t = mesh.Uvs[v];
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
                _pos[i * 3] = p.X; _pos[i * 3 + 1] = p.Y; _pos[i * 3 + 2] = p.Z;
                _nor[i * 3] = q.X; _nor[i * 3 + 1] = q.Y; _nor[i * 3 + 2] = q.Z;
                _uv[i * 2] = t.X; _uv[i * 2 + 1] = t.Y;
                if (_colors is not null)
                {
                    var k = _colors[v];
                    _col[i * 4] = ToByte(k.R); _col[i * 4 + 1] = ToByte(k.G); _col[i * 4 + 2] = ToByte(k.B); _col[i * 4 + 3] = ToByte(k.A);
                }
            }
            _sink!(new PackedPartView(_subMesh, _pos.AsSpan(0, n * 3), _nor.AsSpan(0, n * 3), _uv.AsSpan(0, n * 2),
                _colors is null ? default : _col.AsSpan(0, n * 4), _colors is not null, _indices.AsSpan(0, _indexCount), (lo, hi)));
            Begin(_subMesh);
        }
    }

    internal static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
