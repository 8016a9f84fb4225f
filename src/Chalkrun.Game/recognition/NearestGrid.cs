using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// A bound on a sample's distance from a drawing for a few table reads, ahead of the nearest-distance sweep.
/// Every normalised cloud lies in the square [-1, 1]² (its bounding box has a longest side of 1 and holds
/// its centroid, the origin). Over that square each sample has a grid whose every cell holds a value no
/// greater than the distance from any point of the cell to the sample's nearest point, rounded down to
/// <see cref="Quantum"/>: a drawing's point then reads its distance to the sample's cloud from below in
/// its cell. The other way, a grid made once per drawing holds, per cell, the least squared distance from
/// the cell to the drawing's points, read at each sample point's cell (found once, at layout). Both are
/// laid out by cell, a row of all samples each, so a drawing reads a few rows from end to end.
/// </summary>
/// <remarks>
/// Only samples of the set's usual length with finite points are laid out (the others get no bound here
/// and are swept as before). The value of a grid is taken over all the sample's points, so it also bounds
/// a match over its first few, when the drawing has fewer points.
/// </remarks>
internal sealed class NearestGrid
{
    /// <summary>Cells along a side of a sample's grid.</summary>
    public const int Side = 32;

    /// <summary>Cells along a side of a drawing's grid.</summary>
    public const int DrawingSide = 64;

    /// <summary>The step distances are stored in (a byte each, rounded down; 255 steps reach about 2).</summary>
    public const float Quantum = 1f / 128;

    // Cells are widened by this on every side: a point a rounding away from a cell's edge may be read in either.
    private const float Slack = 1e-5f;

    // The drawing's grid has one cell more, at 0, read by sample points outside the square.
    private const int Outside = DrawingSide * DrawingSide;

    private NearestGrid(int length, int count)
    {
        Length = length;
        Count = count;
        Stride = (count + Vector256<float>.Count - 1) / Vector256<float>.Count * Vector256<float>.Count;
        Cells = new byte[Side * Side * Stride];
        PointCells = new ushort[length * Stride];
        Regular = new bool[count];
    }

    /// <summary>The cloud length of the samples laid out.</summary>
    public int Length { get; }

    /// <summary>How many samples the set holds.</summary>
    public int Count { get; }

    /// <summary>Samples a row holds: <see cref="Count"/>, rounded up to whole vectors.</summary>
    public int Stride { get; }

    /// <summary>Cells[c * Stride + t]: sample t's value in cell c, in <see cref="Quantum"/>s.</summary>
    public byte[] Cells { get; }

    /// <summary>PointCells[j * Stride + t]: the drawing grid's cell that sample t's point j lies in.</summary>
    public ushort[] PointCells { get; }

    /// <summary>True for the samples laid out here.</summary>
    public bool[] Regular { get; }

    /// <summary>The grids of a set's clouds as <see cref="PackedSet"/> lays them out; null when no length
    /// is common enough to be worth it.</summary>
    public static NearestGrid? Of(float[] xs, float[] ys, int[] offsets, int[] lengths, int[] finiteUpTo)
    {
        var count = lengths.Length;
        if (count == 0) return null;
        var length = lengths.GroupBy(l => l).MaxBy(g => g.Count())!.Key;
        if (length == 0 || length > 64) return null;
        var grid = new NearestGrid(length, count);
        var blocks = (count + Block - 1) / Block;
        Parallel.For(0, blocks, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 4) },
            () => new byte[Block * Side * Side],
            (b, _, values) =>
            {
                grid.Lay(xs, ys, offsets, lengths, finiteUpTo, b * Block, Math.Min(count, (b + 1) * Block), values);
                return values;
            },
            _ => { });
        for (var t = count; t < grid.Stride; t++)
            for (var j = 0; j < length; j++)
                grid.PointCells[j * grid.Stride + t] = Outside;
        return grid;
    }

    private const int Block = 32;

    /// <summary>Lays out samples <paramref name="from"/> to <paramref name="to"/> (at most a block), their
    /// grids made in <paramref name="values"/> first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Lay(float[] xs, float[] ys, int[] offsets, int[] lengths, int[] finiteUpTo, int from, int to, byte[] values)
    {
        for (var t = from; t < to; t++)
        {
            if (lengths[t] != Length || finiteUpTo[t] < Length) continue;
            Regular[t] = true;
            var bx = xs.AsSpan(offsets[t], Length);
            var by = ys.AsSpan(offsets[t], Length);
            Fill(bx, by, values.AsSpan((t - from) * Side * Side, Side * Side));
            for (var j = 0; j < Length; j++) PointCells[j * Stride + t] = (ushort)DrawingCell(bx[j], by[j]);
        }
        // Written by cell, a run of samples at a time: each row of the layout is touched once per block.
        for (var c = 0; c < Side * Side; c++)
            for (var t = from; t < to; t++)
                Cells[c * Stride + t] = values[(t - from) * Side * Side + c];
    }

    /// <summary>A sample's grid: per cell, its distance to the nearest point, rounded down to quanta.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fill(ReadOnlySpan<float> bx, ReadOnlySpan<float> by, Span<byte> values)
    {
        Span<float> least = stackalloc float[Side * Side];
        Least(bx, by, Side, least);
        var cells = MemoryMarshal.Cast<float, Vector256<float>>(least);
        var steps = MemoryMarshal.Cast<byte, Vector256<byte>>(values);
        for (var c = 0; c < steps.Length; c++)
            steps[c] = Vector256.Narrow(Vector256.Narrow(Steps(cells[4 * c]), Steps(cells[4 * c + 1])),
                Vector256.Narrow(Steps(cells[4 * c + 2]), Steps(cells[4 * c + 3]))).AsByte();
    }

    /// <summary>Squared distances as whole quanta of distance, rounded down, at most 255.</summary>
    private static Vector256<int> Steps(Vector256<float> squared) =>
        Vector256.ConvertToInt32(Vector256.Min(Vector256.Create(255f), Vector256.Floor(Vector256.Sqrt(squared) * (1 / Quantum))));

    /// <summary>Per cell of a grid of <paramref name="side"/> cells a side over the square, the least squared
    /// distance from the cell (widened by the slack) to the points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Least(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, int side, Span<float> least)
    {
        var cell = 2f / side;
        var chunks = side / Vector256<float>.Count;
        Span<Vector256<float>> dx2 = stackalloc Vector256<float>[chunks];
        var cells = MemoryMarshal.Cast<float, Vector256<float>>(least[..(side * side)]);
        cells.Fill(Vector256.Create(float.PositiveInfinity));
        Span<float> lows = stackalloc float[side];
        for (var c = 0; c < side; c++) lows[c] = -1 + c * cell;
        var lowV = MemoryMarshal.Cast<float, Vector256<float>>(lows);
        var slack = Vector256.Create(Slack);
        var width = Vector256.Create(cell);
        for (var i = 0; i < xs.Length; i++)
        {
            var x = Vector256.Create(xs[i]);
            for (var c = 0; c < chunks; c++)
            {
                var gap = Vector256.Max(Vector256<float>.Zero, Vector256.Max(lowV[c] - slack - x, x - (lowV[c] + width) - slack));
                dx2[c] = gap * gap;
            }
            for (var r = 0; r < side; r++)
            {
                var dy2 = Vector256.Create(Square(Gap(ys[i], lows[r], lows[r] + cell)));
                var row = cells.Slice(r * chunks, chunks);
                for (var c = 0; c < chunks; c++) row[c] = Vector256.Min(row[c], dx2[c] + dy2);
            }
        }
    }

    /// <summary>How far <paramref name="v"/> lies outside [low, high] widened by the slack (0 inside).</summary>
    private static float Gap(float v, float low, float high) => MathF.Max(0, MathF.Max(low - Slack - v, v - high - Slack));

    private static float Square(float v) => v * v;

    /// <summary>The cell of a sample's grid that (x, y) lies in; -1 outside the square.</summary>
    public static int CellOf(float x, float y) => CellOf(x, y, Side);

    private static int DrawingCell(float x, float y) => CellOf(x, y, DrawingSide) is var c and >= 0 ? c : Outside;

    private static int CellOf(float x, float y, int side)
    {
        if (!(x >= -1 && x <= 1 && y >= -1 && y <= 1)) return -1;
        var col = Math.Min(side - 1, (int)((x + 1) * (side / 2f)));
        var row = Math.Min(side - 1, (int)((y + 1) * (side / 2f)));
        return row * side + col;
    }

    /// <summary>
    /// Lays out the drawing's first <paramref name="n"/> points for <see cref="Floors"/>: each point's cell of
    /// the samples' grids (-1 outside), and the drawing's own grid, per cell the least squared distance from
    /// the cell to those points.
    /// </summary>
    public static void Prepare(Point[] points, int n, Span<int> cells, Span<float> drawingGrid)
    {
        Span<float> xs = stackalloc float[n];
        Span<float> ys = stackalloc float[n];
        for (var i = 0; i < n; i++)
        {
            (xs[i], ys[i]) = (points[i].X, points[i].Y);
            cells[i] = CellOf(xs[i], ys[i]);
        }
        Least(xs, ys, DrawingSide, drawingGrid);
        drawingGrid[Outside] = 0;
    }

    /// <summary>
    /// For samples <paramref name="from"/> (a whole number of vectors in) to <paramref name="to"/>, a value no
    /// greater than their distance from the drawing laid out by <see cref="Prepare"/> (over n points): the
    /// floor of the nearest-distance sweep, with the grids' values in place of the nearest distances. Samples
    /// not laid out get -infinity.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Floors(int n, ReadOnlySpan<int> cells, ReadOnlySpan<float> drawingGrid, Span<float> floors, int from, int to)
    {
        var step = PointCloudRecognizer.StepOf(n);
        var starts = (n + step - 1) / step;
        // rests[s * n + k]: point k's weight in the pass from the s-th start, less the 1/n every point gets;
        // starts past the last (to a whole block) repeat the first, which leaves the least unchanged.
        var blocks = (starts + StartBlock - 1) / StartBlock;
        Span<float> rests = stackalloc float[blocks * StartBlock * n];
        for (var s = 0; s < blocks * StartBlock; s++)
            for (var k = 0; k < n; k++)
                rests[s * n + k] = (float)(n - 1 - (k - (s < starts ? s : 0) * step + n) % n) / n;
        var t = from;
        if (Avx2.IsSupported)
        {
            Span<Vector256<float>> own = stackalloc Vector256<float>[n];
            Span<Vector256<float>> other = stackalloc Vector256<float>[n];
            for (; t + Vector256<float>.Count <= to; t += Vector256<float>.Count)
                FloorsOfEight(n, starts, rests, cells, drawingGrid, own, other, t).CopyTo(floors.Slice(t, Vector256<float>.Count));
        }
        for (; t < to; t++) floors[t] = FloorOf(n, starts, rests, cells, drawingGrid, t);
        for (t = from; t < to; t++)
            if (!Regular[t]) floors[t] = float.NegativeInfinity;
    }

    private const int StartBlock = 4;

    /// <summary><see cref="FloorOf"/> of the eight samples from <paramref name="t0"/>, side by side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector256<float> FloorsOfEight(int n, int starts, ReadOnlySpan<float> rests, ReadOnlySpan<int> cells, ReadOnlySpan<float> drawingGrid,
        Span<Vector256<float>> own, Span<Vector256<float>> other, int t0)
    {
        ref var values = ref MemoryMarshal.GetArrayDataReference(Cells);
        ref var pointCells = ref MemoryMarshal.GetArrayDataReference(PointCells);
        ref var grid = ref MemoryMarshal.GetReference(drawingGrid);
        var quantum = Vector256.Create(Quantum);
        var totalOwn = Vector256<float>.Zero;
        var totalOther = Vector256<float>.Zero;
        for (var k = 0; k < n; k++)
        {
            var a = Vector256<float>.Zero;
            if (cells[k] >= 0)
            {
                var bytes = Vector128.CreateScalar(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref values, cells[k] * Stride + t0))).AsByte();
                a = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(bytes)) * quantum;
                a *= a;
            }
            own[k] = a;
            totalOwn += a;
            ref var at = ref Unsafe.Add(ref pointCells, k * Stride + t0);
            var b = Vector256.Create(
                Unsafe.Add(ref grid, at), Unsafe.Add(ref grid, Unsafe.Add(ref at, 1)),
                Unsafe.Add(ref grid, Unsafe.Add(ref at, 2)), Unsafe.Add(ref grid, Unsafe.Add(ref at, 3)),
                Unsafe.Add(ref grid, Unsafe.Add(ref at, 4)), Unsafe.Add(ref grid, Unsafe.Add(ref at, 5)),
                Unsafe.Add(ref grid, Unsafe.Add(ref at, 6)), Unsafe.Add(ref grid, Unsafe.Add(ref at, 7)));
            other[k] = b;
            totalOther += b;
        }
        var least = Vector256.Create(float.PositiveInfinity);
        // A block of starts at a time: each start's sums are added up point by point as before, side by side
        // with the others', so no sum waits on the one before it.
        for (var s = 0; s < starts; s += StartBlock)
        {
            if (starts - s == 1)
            {
                // One start left: its two sums alone.
                var (sumOwn, sumOther) = (Vector256<float>.Zero, Vector256<float>.Zero);
                for (var k = 0; k < n; k++)
                {
                    var w = Vector256.Create(rests[s * n + k]);
                    sumOwn = Vector256.FusedMultiplyAdd(own[k], w, sumOwn);
                    sumOther = Vector256.FusedMultiplyAdd(other[k], w, sumOther);
                }
                least = Vector256.Min(least, Vector256.Min(sumOwn, sumOther));
                break;
            }
            var (own0, own1, own2, own3) = (Vector256<float>.Zero, Vector256<float>.Zero, Vector256<float>.Zero, Vector256<float>.Zero);
            var (other0, other1, other2, other3) = (own0, own1, own2, own3);
            for (var k = 0; k < n; k++)
            {
                var w0 = Vector256.Create(rests[s * n + k]);
                var w1 = Vector256.Create(rests[(s + 1) * n + k]);
                var w2 = Vector256.Create(rests[(s + 2) * n + k]);
                var w3 = Vector256.Create(rests[(s + 3) * n + k]);
                var o = own[k];
                var b = other[k];
                own0 = Vector256.FusedMultiplyAdd(o, w0, own0);
                own1 = Vector256.FusedMultiplyAdd(o, w1, own1);
                own2 = Vector256.FusedMultiplyAdd(o, w2, own2);
                own3 = Vector256.FusedMultiplyAdd(o, w3, own3);
                other0 = Vector256.FusedMultiplyAdd(b, w0, other0);
                other1 = Vector256.FusedMultiplyAdd(b, w1, other1);
                other2 = Vector256.FusedMultiplyAdd(b, w2, other2);
                other3 = Vector256.FusedMultiplyAdd(b, w3, other3);
            }
            least = Vector256.Min(least, Vector256.Min(Vector256.Min(own0, own1), Vector256.Min(own2, own3)));
            least = Vector256.Min(least, Vector256.Min(Vector256.Min(other0, other1), Vector256.Min(other2, other3)));
        }
        // Every point of both clouds is paired once in a pass: its total is at least either total.
        var total = Vector256.Max(totalOwn, totalOther) / Vector256.Create((float)n);
        return (least + total) * Vector256.Create(1 - 3e-5f) - Vector256.Create(1e-30f);
    }

    /// <summary>
    /// Sample t's floor: each pass costs at least the sum of each point's weight times its nearest distance
    /// in the other cloud, of which the grids give a value from below; the weights are split into the 1/n
    /// every point gets, times the pass's total (at least either cloud's total of nearest distances), and
    /// the rests. Less a margin for rounding, as the sweep's floor keeps.
    /// </summary>
    private float FloorOf(int n, int starts, ReadOnlySpan<float> rests, ReadOnlySpan<int> cells, ReadOnlySpan<float> drawingGrid, int t)
    {
        Span<float> own = stackalloc float[n];
        Span<float> other = stackalloc float[n];
        float totalOwn = 0, totalOther = 0;
        for (var k = 0; k < n; k++)
        {
            own[k] = cells[k] >= 0 ? Square(Cells[cells[k] * Stride + t] * Quantum) : 0;
            other[k] = drawingGrid[PointCells[k * Stride + t]];
            totalOwn += own[k];
            totalOther += other[k];
        }
        float leastOwn = float.PositiveInfinity, leastOther = float.PositiveInfinity;
        for (var s = 0; s < starts; s++)
        {
            float sumOwn = 0, sumOther = 0;
            for (var k = 0; k < n; k++)
            {
                sumOwn += own[k] * rests[s * n + k];
                sumOther += other[k] * rests[s * n + k];
            }
            leastOwn = MathF.Min(leastOwn, sumOwn);
            leastOther = MathF.Min(leastOther, sumOther);
        }
        return (MathF.Min(leastOwn, leastOther) + MathF.Max(totalOwn, totalOther) / n) * (1 - 3e-5f) - 1e-30f;
    }
}
