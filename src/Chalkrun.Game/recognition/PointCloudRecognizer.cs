using System.Numerics;
using System.Runtime.InteropServices;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// Greedy point-cloud matching: a drawing is compared with every sample by pairing each of its
/// points with the nearest still-free point of the sample, earlier pairs weighing more.
/// </summary>
public static class PointCloudRecognizer
{
    public const string NoMatch = "No match";

    // Clouds up to this size take the fast path: one distance table per sample, free points as bits.
    private const int MaxFastSize = 64;

    /// <summary>
    /// The class and file of the sample closest to <paramref name="candidate"/>, and a score of
    /// 1 - distance / 2 floored at 0. On equal distances the earlier sample wins; an empty set, or
    /// samples that never give a distance, give <see cref="NoMatch"/> with score 0.
    /// </summary>
    /// <remarks>
    /// Gives exactly what calling <see cref="GreedyCloudMatch"/> on every sample in turn would, only
    /// sooner: a matching pass stops once its partial sum can no longer beat the best distance so far,
    /// and a pass is skipped when even pairing every point with its nearest neighbour could not.
    /// </remarks>
    public static Result Classify(Gesture candidate, Gesture[] trainingSet)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        ArgumentNullException.ThrowIfNull(trainingSet);
        var best = float.MaxValue;
        var cls = "";
        var file = "";
        var points = candidate.Points;
        var fast = points.Length <= MaxFastSize && AllFinite(points, points.Length);
        var scratch = new Scratch(fast ? points.Length : 0);
        foreach (var template in trainingSet)
        {
            var d = fast ? BoundedCloudMatch(points, template.Points, best, scratch) : GreedyCloudMatch(points, template.Points);
            if (d < best)
            {
                best = d;
                cls = template.Name;
                file = template.FileName;
            }
        }
        if (string.IsNullOrEmpty(cls)) return new Result(NoMatch, file, 0);
        return new Result(cls, file, MathF.Max((best - 2) / -2, 0));
    }

    /// <summary>The distance of two clouds: the best of the greedy passes from every step-th start
    /// point in both directions, over the first min(|A|, |B|) points of each.</summary>
    public static float GreedyCloudMatch(Point[] points1, Point[] points2)
    {
        var n = Math.Min(points1.Length, points2.Length);
        var step = StepOf(n);
        var min = float.MaxValue;
        for (var i = 0; i < n; i += step)
            min = MathF.Min(min, MathF.Min(CloudDistance(points1, points2, i), CloudDistance(points2, points1, i)));
        return min;
    }

    /// <summary>One greedy pass from <paramref name="startIndex"/>: each point of the first cloud in
    /// turn takes the nearest free point of the second (the lowest index on a tie), weighted from 1
    /// for the first pairing down to 1/n for the last.</summary>
    public static float CloudDistance(Point[] points1, Point[] points2, int startIndex)
    {
        var n = Math.Min(points1.Length, points2.Length);
        if (n == 0) return 0;
        if (startIndex < 0 || startIndex >= n)
            throw new ArgumentOutOfRangeException(nameof(startIndex), startIndex, $"A pass starts at a point of the cloud (0 to {n - 1}).");
        var matched = new bool[n];
        float sum = 0;
        var i = startIndex;
        do
        {
            var index = -1;
            float min = 0;
            for (var j = 0; j < n; j++)
            {
                if (matched[j]) continue;
                var d = Geometry.SqrEuclideanDistance(points1[i], points2[j]);
                if (index < 0 || d < min)
                {
                    min = d;
                    index = j;
                }
            }
            matched[index] = true;
            var weight = 1 - (float)((i - startIndex + n) % n) / n;
            sum += weight * min;
            i = (i + 1) % n;
        } while (i != startIndex);
        return sum;
    }

    internal static int StepOf(int n) => (int)Math.Floor(Math.Pow(n, 1 - 0.5));

    /// <summary>
    /// <see cref="GreedyCloudMatch"/> of the two clouds when it is below <paramref name="bound"/>;
    /// otherwise some value not below it. The candidate must be finite and at most 64 points.
    /// </summary>
    internal static float BoundedCloudMatch(Point[] a, Point[] b, float bound, Scratch scratch)
    {
        var n = Math.Min(a.Length, b.Length);
        if (n == 0) return float.MaxValue;
        if (!AllFinite(b, n)) return GreedyCloudMatch(a, b);

        var width = Vector<float>.Count;
        var stride = (n + width - 1) / width * width;
        var table = scratch.Table.AsSpan(0, n * stride);
        var bx = scratch.Bx.AsSpan(0, stride);
        var by = scratch.By.AsSpan(0, stride);
        var rowMin = scratch.RowMin.AsSpan(0, n);
        var colMin = scratch.ColMin.AsSpan(0, stride);
        var weights = scratch.WeightsFor(n);

        for (var j = 0; j < n; j++)
        {
            bx[j] = b[j].X;
            by[j] = b[j].Y;
        }
        // Padding lies infinitely far away, so it is never anyone's nearest point.
        bx[n..].Fill(float.PositiveInfinity);
        by[n..].Fill(float.PositiveInfinity);
        colMin.Fill(float.PositiveInfinity);

        // table[i * stride + j] is the squared distance of a[i] and b[j], computed as
        // Geometry.SqrEuclideanDistance does, so every pass adds up exactly the same numbers.
        var bxv = MemoryMarshal.Cast<float, Vector<float>>(bx);
        var byv = MemoryMarshal.Cast<float, Vector<float>>(by);
        var colMinV = MemoryMarshal.Cast<float, Vector<float>>(colMin);
        var tableV = MemoryMarshal.Cast<float, Vector<float>>(table);
        var chunks = stride / width;
        for (var i = 0; i < n; i++)
        {
            var ax = new Vector<float>(a[i].X);
            var ay = new Vector<float>(a[i].Y);
            var least = new Vector<float>(float.PositiveInfinity);
            for (var c = 0; c < chunks; c++)
            {
                var dx = ax - bxv[c];
                var dy = ay - byv[c];
                var d = dx * dx + dy * dy;
                tableV[i * chunks + c] = d;
                least = Vector.Min(least, d);
                colMinV[c] = Vector.Min(colMinV[c], d);
            }
            var m = least[0];
            for (var k = 1; k < width; k++) m = MathF.Min(m, least[k]);
            rowMin[i] = m;
        }

        var step = StepOf(n);
        var min = float.MaxValue;
        for (var start = 0; start < n; start += step)
        {
            min = MathF.Min(min, Pass(table, stride, 1, rowMin, weights, n, start, MathF.Min(bound, min)));
            min = MathF.Min(min, Pass(table, 1, stride, colMin, weights, n, start, MathF.Min(bound, min)));
        }
        return min;
    }

    /// <summary>One pass over the distance table (rows: the pairing cloud, read with the given
    /// strides); stops early with a value not below <paramref name="bound"/> once it cannot beat it.</summary>
    private static float Pass(ReadOnlySpan<float> table, int rowStride, int colStride, ReadOnlySpan<float> nearest,
        ReadOnlySpan<float> weights, int n, int start, float bound)
    {
        // Each pairing costs at least the distance to the nearest point, free or not.
        float floor = 0;
        for (int k = 0, i = start; k < n; k++)
        {
            floor += weights[k] * nearest[i];
            if (++i == n) i = 0;
        }
        if (floor >= bound) return floor;

        var free = n == 64 ? ulong.MaxValue : (1UL << n) - 1;
        float sum = 0;
        for (int k = 0, i = start; k < n; k++)
        {
            var row = i * rowStride;
            var rest = free;
            var bestJ = BitOperations.TrailingZeroCount(rest);
            var bestD = table[row + bestJ * colStride];
            rest &= rest - 1;
            while (rest != 0)
            {
                var j = BitOperations.TrailingZeroCount(rest);
                var d = table[row + j * colStride];
                if (d < bestD)
                {
                    bestD = d;
                    bestJ = j;
                }
                rest &= rest - 1;
            }
            free &= ~(1UL << bestJ);
            sum += weights[k] * bestD;
            if (sum >= bound) return sum;
            if (++i == n) i = 0;
        }
        return sum;
    }

    private static bool AllFinite(Point[] points, int count)
    {
        for (var i = 0; i < count; i++)
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y)) return false;
        return true;
    }

    /// <summary>Working memory of one classification, sized for the candidate.</summary>
    internal sealed class Scratch
    {
        private int _weightsFor = -1;

        public Scratch(int size)
        {
            var width = Vector<float>.Count;
            var stride = Math.Max(width, (size + width - 1) / width * width);
            Table = new float[size * stride];
            Bx = new float[stride];
            By = new float[stride];
            RowMin = new float[Math.Max(size, 1)];
            ColMin = new float[stride];
            Weights = new float[Math.Max(size, 1)];
        }

        public float[] Table { get; }
        public float[] Bx { get; }
        public float[] By { get; }
        public float[] RowMin { get; }
        public float[] ColMin { get; }
        private float[] Weights { get; }

        /// <summary>The weights of the k-th pairing of a pass over n points, as CloudDistance computes them.</summary>
        public ReadOnlySpan<float> WeightsFor(int n)
        {
            if (_weightsFor != n)
            {
                for (var k = 0; k < n; k++) Weights[k] = 1 - (float)k / n;
                _weightsFor = n;
            }
            return Weights.AsSpan(0, n);
        }
    }
}
