using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// Greedy point-cloud matching: a drawing is compared with every sample by pairing each of its
/// points with the nearest still-free point of the sample, earlier pairs weighing more.
/// </summary>
public static class PointCloudRecognizer
{
    public const string NoMatch = "No match";

    // Clouds up to this size take the fast path of Classify: free points kept as bits of a word.
    private const int MaxFastSize = 64;

    // Points of each cloud that the coarse bound looks at.
    private const int CoarsePoints = 8;

    /// <summary>
    /// The class and file of the sample closest to <paramref name="candidate"/>, and a score of
    /// 1 - distance / 2 floored at 0. On equal distances the earlier sample wins; an empty set, or
    /// samples that never give a distance, give <see cref="NoMatch"/> with score 0.
    /// </summary>
    /// <remarks>
    /// Gives exactly what calling <see cref="GreedyCloudMatch"/> on every sample in array order would,
    /// only sooner. Every pass of a match costs at least what pairing each point with its nearest
    /// neighbour (taken or not) costs, so each sample gets a cheap lower bound from a few of its points
    /// first. The sample with the lowest bound is matched in full; after that a sample is looked at
    /// closer only while its bound, then a bound from all its points, does not exceed the best
    /// distance so far, and each of its passes stops once its partial sum can no longer win.
    /// </remarks>
    public static Result Classify(Gesture candidate, Gesture[] trainingSet)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        ArgumentNullException.ThrowIfNull(trainingSet);
        var points = candidate.Points;
        if (points.Length > MaxFastSize || !AllFinite(points, points.Length)) return ClassifyPlainly(points, trainingSet);

        var scratch = Scratch.For(points, trainingSet.Length);
        var floors = scratch.Floors;
        var first = -1;
        var lowest = float.PositiveInfinity;
        for (var t = 0; t < trainingSet.Length; t++)
        {
            var floor = CoarseBound(points, trainingSet[t].Points, scratch);
            floors[t] = floor;
            if (floor < lowest)
            {
                lowest = floor;
                first = t;
            }
        }

        // The winner is the earliest sample at the smallest distance. A sample is matched only while
        // it could still be that one, so for samples before the current best a tie counts.
        var best = float.MaxValue;
        var bestIndex = -1;
        if (first >= 0)
        {
            var d = BoundedCloudMatch(points, trainingSet[first].Points, float.MaxValue, inclusive: false, scratch);
            if (d < best)
            {
                best = d;
                bestIndex = first;
            }
        }
        for (var t = 0; t < trainingSet.Length; t++)
        {
            if (t == first || floors[t] > best) continue;
            var template = trainingSet[t].Points;
            if (LowerBound(points, template, scratch) > best) continue;
            var inclusive = bestIndex >= 0 && t < bestIndex;
            var d = BoundedCloudMatch(points, template, best, inclusive, scratch);
            if (d < best || (inclusive && d == best))
            {
                best = d;
                bestIndex = t;
            }
        }
        return ResultOf(bestIndex < 0 ? null : trainingSet[bestIndex], best);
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

    /// <summary><see cref="GreedyCloudMatch"/>, sooner (for the developer tools' distance tables).</summary>
    internal static float Distance(Point[] a, Point[] b)
    {
        if (a.Length > MaxFastSize || !AllFinite(a, a.Length)) return GreedyCloudMatch(a, b);
        return BoundedCloudMatch(a, b, float.MaxValue, inclusive: false, Scratch.For(a, 0));
    }

    private static Result ClassifyPlainly(Point[] points, Gesture[] trainingSet)
    {
        var best = float.MaxValue;
        Gesture? winner = null;
        foreach (var template in trainingSet)
        {
            var d = GreedyCloudMatch(points, template.Points);
            if (d < best)
            {
                best = d;
                winner = template;
            }
        }
        return ResultOf(winner, best);
    }

    private static Result ResultOf(Gesture? winner, float best)
    {
        if (winner is null || string.IsNullOrEmpty(winner.Name)) return new Result(NoMatch, winner?.FileName ?? "", 0);
        return new Result(winner.Name, winner.FileName, MathF.Max((best - 2) / -2, 0));
    }

    /// <summary>
    /// A value no greater than <see cref="GreedyCloudMatch"/> of the two clouds, from a few spread
    /// points of each (the terms of the other points are left out, and they are never negative).
    /// Loads the sample into the scratch. A sample that cannot give a distance gets +infinity; one that
    /// needs the plain matching (points that are not finite) gets -infinity, so it is always matched.
    /// </summary>
    internal static float CoarseBound(Point[] a, Point[] b, Scratch scratch)
    {
        var n = Math.Min(a.Length, b.Length);
        if (n == 0) return float.PositiveInfinity;
        if (!scratch.Load(b, n)) return float.NegativeInfinity;
        var coarse = scratch.CoarseFor(n);
        var nearestA = scratch.NearestA;
        var nearestB = scratch.NearestB;
        NearestDistances(scratch.CoarseAx, scratch.CoarseAy, scratch.Bx, scratch.By, n, coarse.Chunks, nearestA);
        scratch.LoadCoarseB(coarse);
        NearestDistances(scratch.CoarseBx, scratch.CoarseBy, scratch.Ax, scratch.Ay, n, coarse.Chunks, nearestB);
        return Floor(nearestA, nearestB, coarse);
    }

    /// <summary>Like <see cref="CoarseBound"/> from every point; the sample must have been loaded by it.</summary>
    internal static float LowerBound(Point[] a, Point[] b, Scratch scratch)
    {
        var n = Math.Min(a.Length, b.Length);
        if (n == 0) return float.PositiveInfinity;
        if (!scratch.Loaded(b, n) && !scratch.Load(b, n)) return float.NegativeInfinity;
        var all = scratch.AllFor(n);
        var ax = MemoryMarshal.Cast<float, Vector<float>>(scratch.Ax.AsSpan());
        var ay = MemoryMarshal.Cast<float, Vector<float>>(scratch.Ay.AsSpan());
        var bx = MemoryMarshal.Cast<float, Vector<float>>(scratch.Bx.AsSpan());
        var by = MemoryMarshal.Cast<float, Vector<float>>(scratch.By.AsSpan());
        NearestDistances(ax, ay, scratch.Bx, scratch.By, n, all.Chunks, scratch.NearestA);
        NearestDistances(bx, by, scratch.Ax, scratch.Ay, n, all.Chunks, scratch.NearestB);
        return Floor(scratch.NearestA, scratch.NearestB, all);
    }

    /// <summary>For each point of one cloud (a vector of them at a time), the squared distance to
    /// its nearest point of the other: the running minimum stays in the lanes.</summary>
    private static void NearestDistances(ReadOnlySpan<Vector<float>> fromX, ReadOnlySpan<Vector<float>> fromY,
        float[] toX, float[] toY, int n, int chunks, float[] nearest)
    {
        ref var x = ref MemoryMarshal.GetArrayDataReference(toX);
        ref var y = ref MemoryMarshal.GetArrayDataReference(toY);
        var output = MemoryMarshal.Cast<float, Vector<float>>(nearest.AsSpan());
        for (var c = 0; c < chunks; c++)
        {
            var fx = fromX[c];
            var fy = fromY[c];
            var least = new Vector<float>(float.PositiveInfinity);
            for (var j = 0; j < n; j++)
            {
                var dx = fx - new Vector<float>(Unsafe.Add(ref x, j));
                var dy = fy - new Vector<float>(Unsafe.Add(ref y, j));
                least = Vector.Min(least, dx * dx + dy * dy);
            }
            output[c] = least;
        }
    }

    /// <summary>
    /// The least, over every pass, of the sum of each looked-at point's weight in that pass times its
    /// nearest distance. Added up in another order than a pass adds, so it keeps a margin below for
    /// rounding (a relative one, and an absolute one for numbers near zero).
    /// </summary>
    private static float Floor(float[] nearestA, float[] nearestB, Scratch.BoundWeights weights)
    {
        var width = Vector<float>.Count;
        var least = new Vector<float>(float.PositiveInfinity);
        ref var a = ref MemoryMarshal.GetArrayDataReference(nearestA);
        ref var b = ref MemoryMarshal.GetArrayDataReference(nearestB);
        var lanes = weights.Lanes;
        var startChunks = weights.StartChunks;
        for (var c = 0; c < startChunks; c++)
        {
            var sumA = weights.Padding[c];
            var sumB = sumA;
            for (var k = 0; k < weights.Count; k++)
            {
                var w = lanes[k * startChunks + c];
                sumA += new Vector<float>(Unsafe.Add(ref a, k)) * w;
                sumB += new Vector<float>(Unsafe.Add(ref b, k)) * w;
            }
            least = Vector.Min(least, Vector.Min(sumA, sumB));
        }
        var floor = least[0];
        for (var k = 1; k < width; k++) floor = MathF.Min(floor, least[k]);
        return floor * (1 - 1e-5f) - 1e-30f;
    }

    /// <summary>
    /// <see cref="GreedyCloudMatch"/> of the two clouds when it is below <paramref name="bound"/> (or
    /// equal to it, when <paramref name="inclusive"/>); otherwise some value beyond it. The candidate
    /// <paramref name="a"/> must be finite and at most 64 points.
    /// </summary>
    internal static float BoundedCloudMatch(Point[] a, Point[] b, float bound, bool inclusive, Scratch scratch)
    {
        var n = Math.Min(a.Length, b.Length);
        if (n == 0) return float.MaxValue;
        if (!scratch.Load(b, n)) return GreedyCloudMatch(a, b);

        var width = Vector<float>.Count;
        var stride = (n + width - 1) / width * width;
        var table = scratch.Table.AsSpan(0, n * stride);
        var rowMin = scratch.NearestA.AsSpan(0, n);
        var colMin = scratch.NearestB.AsSpan(0, stride);
        var weights = scratch.WeightsFor(n);
        colMin.Fill(float.PositiveInfinity);

        // table[i * stride + j] is the squared distance of a[i] and b[j], computed as
        // Geometry.SqrEuclideanDistance does, so every pass adds up exactly the same numbers.
        var bxv = MemoryMarshal.Cast<float, Vector<float>>(scratch.Bx.AsSpan(0, stride));
        var byv = MemoryMarshal.Cast<float, Vector<float>>(scratch.By.AsSpan(0, stride));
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
            min = MathF.Min(min, Pass(table, stride, 1, rowMin, weights, n, start, MathF.Min(bound, min), inclusive));
            min = MathF.Min(min, Pass(table, 1, stride, colMin, weights, n, start, MathF.Min(bound, min), inclusive));
        }
        return min;
    }

    /// <summary>One pass over the distance table (rows: the pairing cloud, read with the given
    /// strides); stops early once it cannot reach <paramref name="bound"/>, with a value beyond it.</summary>
    private static float Pass(ReadOnlySpan<float> table, int rowStride, int colStride, ReadOnlySpan<float> nearest,
        ReadOnlySpan<float> weights, int n, int start, float bound, bool inclusive)
    {
        // Each pairing costs at least the distance to the nearest point, free or not; summed in the
        // pass's own order, so the floor never exceeds the pass's sum.
        float floor = 0;
        for (int k = 0, i = start; k < n; k++)
        {
            floor += weights[k] * nearest[i];
            if (++i == n) i = 0;
        }
        if (inclusive ? floor > bound : floor >= bound) return floor;

        ref var cells = ref MemoryMarshal.GetReference(table);
        var free = n == 64 ? ulong.MaxValue : (1UL << n) - 1;
        float sum = 0;
        for (int k = 0, i = start; k < n; k++)
        {
            ref var row = ref Unsafe.Add(ref cells, i * rowStride);
            var rest = free;
            var bestJ = BitOperations.TrailingZeroCount(rest);
            var bestD = Unsafe.Add(ref row, bestJ * colStride);
            rest &= rest - 1;
            while (rest != 0)
            {
                var j = BitOperations.TrailingZeroCount(rest);
                var d = Unsafe.Add(ref row, j * colStride);
                if (d < bestD)
                {
                    bestD = d;
                    bestJ = j;
                }
                rest &= rest - 1;
            }
            free &= ~(1UL << bestJ);
            sum += weights[k] * bestD;
            if (inclusive ? sum > bound : sum >= bound) return sum;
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

    /// <summary>Working memory of classifications, one per thread (the game classifies on its main
    /// thread; the developer tools on several).</summary>
    internal sealed class Scratch
    {
        [ThreadStatic] private static Scratch? _current;

        private const int Capacity = MaxFastSize;
        private readonly float[] _weights = new float[Capacity];
        private int _weightsFor = -1;
        private BoundWeights? _coarse;
        private BoundWeights? _all;
        private Point[]? _loaded;
        private int _loadedCount;

        // Clouds as coordinate rows; beyond a cloud lies +infinity, never anyone's nearest point.
        public float[] Ax { get; } = new float[Capacity];
        public float[] Ay { get; } = new float[Capacity];
        public float[] Bx { get; } = new float[Capacity];
        public float[] By { get; } = new float[Capacity];
        public float[] NearestA { get; } = new float[Capacity];
        public float[] NearestB { get; } = new float[Capacity];
        public float[] Table { get; } = new float[Capacity * Capacity];
        public Vector<float>[] CoarseAx { get; private set; } = [];
        public Vector<float>[] CoarseAy { get; private set; } = [];
        public Vector<float>[] CoarseBx { get; private set; } = [];
        public Vector<float>[] CoarseBy { get; private set; } = [];

        /// <summary>The coarse bound of each sample of the set being classified against.</summary>
        public float[] Floors { get; private set; } = [];

        /// <summary>This thread's scratch, holding <paramref name="candidate"/> (finite, at most 64 points).</summary>
        public static Scratch For(Point[] candidate, int setSize)
        {
            var scratch = _current ??= new Scratch();
            if (scratch.Floors.Length < setSize) scratch.Floors = new float[Math.Max(setSize, scratch.Floors.Length * 2)];
            Fill(scratch.Ax, scratch.Ay, candidate, candidate.Length);
            scratch._coarse = null;
            scratch._loaded = null;
            return scratch;
        }

        /// <summary>Holds the first <paramref name="n"/> points of a sample; false when one of them is not finite.</summary>
        public bool Load(Point[] b, int n)
        {
            if (!AllFinite(b, n)) return false;
            Fill(Bx, By, b, n);
            _loaded = b;
            _loadedCount = n;
            return true;
        }

        public bool Loaded(Point[] b, int n) => ReferenceEquals(_loaded, b) && _loadedCount == n;

        private static void Fill(float[] xs, float[] ys, Point[] points, int n)
        {
            for (var j = 0; j < n; j++)
            {
                xs[j] = points[j].X;
                ys[j] = points[j].Y;
            }
            xs.AsSpan(n).Fill(float.PositiveInfinity);
            ys.AsSpan(n).Fill(float.PositiveInfinity);
        }

        /// <summary>The weights of the k-th pairing of a pass over n points, as CloudDistance computes them.</summary>
        public ReadOnlySpan<float> WeightsFor(int n)
        {
            if (_weightsFor != n)
            {
                for (var k = 0; k < n; k++) _weights[k] = 1 - (float)k / n;
                _weightsFor = n;
            }
            return _weights.AsSpan(0, n);
        }

        /// <summary>The bound over every point of clouds of n points.</summary>
        public BoundWeights AllFor(int n)
        {
            if (_all is not { } all || all.N != n) _all = all = new BoundWeights(n, Enumerable.Range(0, n).ToArray());
            return all;
        }

        /// <summary>The bound over a few spread points of clouds of n points, with the candidate's
        /// points of them ready as vectors.</summary>
        public BoundWeights CoarseFor(int n)
        {
            if (_coarse is { } coarse && coarse.N == n) return coarse;
            var count = Math.Min(n, CoarsePoints);
            var picked = Enumerable.Range(0, count).Select(k => k * n / count).ToArray();
            _coarse = coarse = new BoundWeights(n, picked);
            var width = Vector<float>.Count;
            var lanes = coarse.Chunks * width;
            (CoarseAx, CoarseAy) = Gather(Ax, Ay, picked, lanes);
            if (CoarseBx.Length != coarse.Chunks)
            {
                CoarseBx = new Vector<float>[coarse.Chunks];
                CoarseBy = new Vector<float>[coarse.Chunks];
            }
            return coarse;
        }

        /// <summary>The loaded sample's points of the coarse bound, as vectors.</summary>
        public void LoadCoarseB(BoundWeights coarse)
        {
            var width = Vector<float>.Count;
            Span<float> xs = stackalloc float[coarse.Chunks * width];
            Span<float> ys = stackalloc float[coarse.Chunks * width];
            xs.Fill(float.PositiveInfinity);
            ys.Fill(float.PositiveInfinity);
            var picked = coarse.Picked;
            for (var k = 0; k < picked.Length; k++)
            {
                xs[k] = Bx[picked[k]];
                ys[k] = By[picked[k]];
            }
            for (var c = 0; c < coarse.Chunks; c++)
            {
                CoarseBx[c] = new Vector<float>(xs[(c * width)..]);
                CoarseBy[c] = new Vector<float>(ys[(c * width)..]);
            }
        }

        private static (Vector<float>[] X, Vector<float>[] Y) Gather(float[] xs, float[] ys, int[] picked, int lanes)
        {
            var gx = new float[lanes];
            var gy = new float[lanes];
            Array.Fill(gx, float.PositiveInfinity);
            Array.Fill(gy, float.PositiveInfinity);
            for (var k = 0; k < picked.Length; k++)
            {
                gx[k] = xs[picked[k]];
                gy[k] = ys[picked[k]];
            }
            var width = Vector<float>.Count;
            var x = new Vector<float>[lanes / width];
            var y = new Vector<float>[lanes / width];
            for (var c = 0; c < x.Length; c++)
            {
                x[c] = new Vector<float>(gx, c * width);
                y[c] = new Vector<float>(gy, c * width);
            }
            return (x, y);
        }

        /// <summary>
        /// For each looked-at point k and each group of passes (one start index per vector lane), the
        /// weight point k gets in those passes: Lanes[k * StartChunks + group]. Lanes of no pass are
        /// +infinity through <see cref="Padding"/>.
        /// </summary>
        public sealed class BoundWeights
        {
            public BoundWeights(int n, int[] picked)
            {
                N = n;
                Picked = picked;
                var width = Vector<float>.Count;
                Chunks = (picked.Length + width - 1) / width;
                var step = StepOf(n);
                var starts = (n + step - 1) / step;
                StartChunks = (starts + width - 1) / width;
                Lanes = new Vector<float>[picked.Length * StartChunks];
                Padding = new Vector<float>[StartChunks];
                var lane = new float[width];
                for (var c = 0; c < StartChunks; c++)
                {
                    for (var k = 0; k < picked.Length; k++)
                    {
                        for (var l = 0; l < width; l++)
                        {
                            var start = (c * width + l) * step;
                            lane[l] = start < n ? 1 - (float)((picked[k] - start + n) % n) / n : 1;
                        }
                        Lanes[k * StartChunks + c] = new Vector<float>(lane);
                    }
                    for (var l = 0; l < width; l++) lane[l] = (c * width + l) * step < n ? 0 : float.PositiveInfinity;
                    Padding[c] = new Vector<float>(lane);
                }
            }

            public int N { get; }
            public int[] Picked { get; }
            public int Count => Picked.Length;
            public int Chunks { get; }
            public int StartChunks { get; }
            public Vector<float>[] Lanes { get; }
            public Vector<float>[] Padding { get; }
        }
    }
}
