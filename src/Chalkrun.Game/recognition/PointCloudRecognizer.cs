using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

    /// <summary>
    /// The class and file of the sample closest to <paramref name="candidate"/>, and a score of
    /// 1 - distance / 2 floored at 0. On equal distances the earlier sample wins; an empty set, or
    /// samples that never give a distance, give <see cref="NoMatch"/> with score 0.
    /// </summary>
    /// <remarks>
    /// Gives exactly what calling <see cref="GreedyCloudMatch"/> on every sample in array order would,
    /// only sooner. Every pass of a match costs at least what pairing each point with its nearest
    /// neighbour (taken or not) costs, which bounds each sample's distance from below in one cheap
    /// sweep. The sample with the lowest bound is matched first; then only samples whose bound does
    /// not exceed the best distance so far are matched, lowest bound first, each pass stopping once
    /// its partial sum can no longer win.
    /// </remarks>
    public static Result Classify(Gesture candidate, Gesture[] trainingSet)
    {
        var (index, distance) = Nearest(candidate, trainingSet);
        return ResultOf(index < 0 ? null : trainingSet[index], distance);
    }

    /// <summary>
    /// The closest sample, as <see cref="Classify"/> gives it, and the closest sample of any other class.
    /// </summary>
    public static Reading ClassifyRanked(Gesture candidate, Gesture[] trainingSet)
    {
        var best = Classify(candidate, trainingSet);
        if (best.GestureClass == NoMatch) return new Reading(best, new Result(NoMatch, "", 0));
        var others = Array.FindAll(trainingSet, g => g.Name != best.GestureClass);
        return new Reading(best, Classify(candidate, others));
    }

    /// <summary>The index of the sample <see cref="Classify"/> picks (-1 for none) and its distance.</summary>
    // A call a drawing is too few for tiered compilation to optimise the matcher's loops within a session
    // (they ran five times slower, with pauses as they were recompiled): they are compiled in full at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static (int Index, float Distance) Nearest(Gesture candidate, Gesture[] trainingSet)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        ArgumentNullException.ThrowIfNull(trainingSet);
        var points = candidate.Points;
        if (points.Length > MaxFastSize || !AllFinite(points, points.Length)) return NearestPlainly(points, trainingSet);

        var scratch = Scratch.For(points, trainingSet.Length);
        var floors = scratch.Floors;
        var first = -1;
        var lowest = float.PositiveInfinity;
        for (var t = 0; t < trainingSet.Length; t++)
        {
            var floor = LowerBound(points, trainingSet[t].Points, scratch);
            floors[t] = floor;
            // Samples with points that are not finite are matched plainly later, and never win.
            if (floor < lowest && floor > float.NegativeInfinity)
            {
                lowest = floor;
                first = t;
            }
        }
        if (first < 0) return (-1, float.MaxValue);

        // The sample with the lowest bound is usually the closest or nearly: its distance leaves few
        // others worth matching. Those are matched from the lowest bound up, until a bound exceeds
        // the best distance. The winner is the earliest sample at the smallest distance, so against
        // the current best a tie counts for earlier samples.
        var best = float.MaxValue;
        var bestIndex = -1;
        var firstDistance = BoundedCloudMatch(points, trainingSet[first].Points, float.MaxValue, inclusive: false, scratch);
        if (firstDistance < best)
        {
            best = firstDistance;
            bestIndex = first;
        }
        var order = scratch.Order;
        var keys = scratch.Keys;
        var count = 0;
        for (var t = 0; t < trainingSet.Length; t++)
        {
            if (t == first || floors[t] > best) continue;
            keys[count] = floors[t];
            order[count++] = t;
        }
        Array.Sort(keys, order, 0, count);
        for (var k = 0; k < count; k++)
        {
            if (keys[k] > best) break;
            var t = order[k];
            var inclusive = bestIndex >= 0 && t < bestIndex;
            var d = BoundedCloudMatch(points, trainingSet[t].Points, best, inclusive, scratch);
            if (d < best || (inclusive && d == best))
            {
                best = d;
                bestIndex = t;
            }
        }
        return (bestIndex, best);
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

    private static (int Index, float Distance) NearestPlainly(Point[] points, Gesture[] trainingSet)
    {
        var best = float.MaxValue;
        var winner = -1;
        for (var t = 0; t < trainingSet.Length; t++)
        {
            var d = GreedyCloudMatch(points, trainingSet[t].Points);
            if (d < best)
            {
                best = d;
                winner = t;
            }
        }
        return (winner, best);
    }

    private static Result ResultOf(Gesture? winner, float best)
    {
        if (winner is null || string.IsNullOrEmpty(winner.Name)) return new Result(NoMatch, winner?.FileName ?? "", 0);
        return new Result(winner.Name, winner.FileName, ScoreOf(best));
    }

    /// <summary>1 for the same cloud, falling to 0 at a distance of 2, never below.</summary>
    internal static float ScoreOf(float distance) => MathF.Max((distance - 2) / -2, 0);

    /// <summary>
    /// A value no greater than <see cref="GreedyCloudMatch"/> of the two clouds: every pass costs at
    /// least the sum of each point's weight in it times the squared distance to its nearest point of
    /// the other cloud, taken or not. Added up in another order than a pass adds, so it keeps a margin
    /// below for rounding (relative, and absolute for numbers near zero). A sample that cannot give a
    /// distance gets +infinity; one that needs the plain matching (points that are not finite) gets
    /// -infinity, so it is always matched.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float LowerBound(Point[] a, Point[] b, Scratch scratch)
    {
        var n = Math.Min(a.Length, b.Length);
        if (n == 0) return float.PositiveInfinity;
        if (!scratch.Load(b, n)) return float.NegativeInfinity;
        var width = Vector<float>.Count;
        var chunks = (n + width - 1) / width;
        ref var ax = ref MemoryMarshal.GetArrayDataReference(scratch.Ax);
        ref var ay = ref MemoryMarshal.GetArrayDataReference(scratch.Ay);
        var bx = MemoryMarshal.Cast<float, Vector<float>>(scratch.Bx.AsSpan());
        var by = MemoryMarshal.Cast<float, Vector<float>>(scratch.By.AsSpan());
        var nearestA = scratch.NearestA;
        var nearestB = MemoryMarshal.Cast<float, Vector<float>>(scratch.NearestB.AsSpan());
        if (chunks == 3)
        {
            NearestDistances3(ref ax, ref ay, bx, by, n, nearestA, nearestB);
            return Floor(nearestA, scratch.NearestB, scratch.BoundWeightsFor(n));
        }
        for (var c = 0; c < chunks; c++) nearestB[c] = new Vector<float>(float.PositiveInfinity);
        // One sweep over every pair: a's nearest distances across the lanes, b's down them.
        for (var i = 0; i < n; i++)
        {
            var x = new Vector<float>(Unsafe.Add(ref ax, i));
            var y = new Vector<float>(Unsafe.Add(ref ay, i));
            var least = new Vector<float>(float.PositiveInfinity);
            for (var c = 0; c < chunks; c++)
            {
                var dx = x - bx[c];
                var dy = y - by[c];
                var d = dx * dx + dy * dy;
                least = Vector.Min(least, d);
                nearestB[c] = Vector.Min(nearestB[c], d);
            }
            nearestA[i] = MinAcross(least);
        }
        return Floor(nearestA, scratch.NearestB, scratch.BoundWeightsFor(n));
    }

    /// <summary>The sweep of <see cref="LowerBound"/> for clouds of three vectors (up to 24 points
    /// with eight lanes: the game's 20), the running minima kept in registers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void NearestDistances3(ref float ax, ref float ay, ReadOnlySpan<Vector<float>> bx, ReadOnlySpan<Vector<float>> by,
        int n, float[] nearestA, Span<Vector<float>> nearestB)
    {
        var (bx0, bx1, bx2) = (bx[0], bx[1], bx[2]);
        var (by0, by1, by2) = (by[0], by[1], by[2]);
        var infinity = new Vector<float>(float.PositiveInfinity);
        var (nb0, nb1, nb2) = (infinity, infinity, infinity);
        ref var na = ref MemoryMarshal.GetArrayDataReference(nearestA);
        for (var i = 0; i < n; i++)
        {
            var x = new Vector<float>(Unsafe.Add(ref ax, i));
            var y = new Vector<float>(Unsafe.Add(ref ay, i));
            var dx0 = x - bx0;
            var dy0 = y - by0;
            var d0 = dx0 * dx0 + dy0 * dy0;
            var dx1 = x - bx1;
            var dy1 = y - by1;
            var d1 = dx1 * dx1 + dy1 * dy1;
            var dx2 = x - bx2;
            var dy2 = y - by2;
            var d2 = dx2 * dx2 + dy2 * dy2;
            nb0 = Vector.Min(nb0, d0);
            nb1 = Vector.Min(nb1, d1);
            nb2 = Vector.Min(nb2, d2);
            Unsafe.Add(ref na, i) = MinAcross(Vector.Min(d0, Vector.Min(d1, d2)));
        }
        nearestB[0] = nb0;
        nearestB[1] = nb1;
        nearestB[2] = nb2;
    }

    /// <summary>The least of a vector's lanes.</summary>
    private static float MinAcross(Vector<float> v)
    {
        if (Vector<float>.Count == 8 && Vector128.IsHardwareAccelerated)
        {
            var wide = v.AsVector256();
            var m = Vector128.Min(wide.GetLower(), wide.GetUpper());
            m = Vector128.Min(m, Vector128.Shuffle(m, Vector128.Create(2, 3, 0, 1)));
            m = Vector128.Min(m, Vector128.Shuffle(m, Vector128.Create(1, 0, 3, 2)));
            return m.ToScalar();
        }
        var least = v[0];
        for (var k = 1; k < Vector<float>.Count; k++) least = MathF.Min(least, v[k]);
        return least;
    }

    /// <summary>The least, over every pass, of the sum of each point's weight in that pass times its
    /// nearest distance, less the rounding margin.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Floor(float[] nearestA, float[] nearestB, Scratch.BoundWeights weights)
    {
        var least = new Vector<float>(float.PositiveInfinity);
        ref var a = ref MemoryMarshal.GetArrayDataReference(nearestA);
        ref var b = ref MemoryMarshal.GetArrayDataReference(nearestB);
        var lanes = weights.Lanes;
        var startChunks = weights.StartChunks;
        for (var c = 0; c < startChunks; c++)
        {
            var sumA = weights.Padding[c];
            var sumB = sumA;
            for (var k = 0; k < weights.N; k++)
            {
                var w = lanes[k * startChunks + c];
                sumA += new Vector<float>(Unsafe.Add(ref a, k)) * w;
                sumB += new Vector<float>(Unsafe.Add(ref b, k)) * w;
            }
            least = Vector.Min(least, Vector.Min(sumA, sumB));
        }
        return MinAcross(least) * (1 - 1e-5f) - 1e-30f;
    }

    /// <summary>
    /// <see cref="GreedyCloudMatch"/> of the two clouds when it is below <paramref name="bound"/> (or
    /// equal to it, when <paramref name="inclusive"/>); otherwise some value beyond it. The candidate
    /// <paramref name="a"/> must be finite and at most 64 points.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            rowMin[i] = MinAcross(least);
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        private BoundWeights? _boundWeights;

        // Clouds as coordinate rows; beyond a cloud lies +infinity, never anyone's nearest point.
        public float[] Ax { get; } = new float[Capacity];
        public float[] Ay { get; } = new float[Capacity];
        public float[] Bx { get; } = new float[Capacity];
        public float[] By { get; } = new float[Capacity];
        public float[] NearestA { get; } = new float[Capacity];
        public float[] NearestB { get; } = new float[Capacity];
        public float[] Table { get; } = new float[Capacity * Capacity];

        /// <summary>The lower bound of each sample of the set being classified against.</summary>
        public float[] Floors { get; private set; } = [];

        /// <summary>Samples still worth matching, with their bounds as sort keys.</summary>
        public int[] Order { get; private set; } = [];
        public float[] Keys { get; private set; } = [];

        /// <summary>This thread's scratch, holding <paramref name="candidate"/> (finite, at most 64 points).</summary>
        public static Scratch For(Point[] candidate, int setSize)
        {
            var scratch = _current ??= new Scratch();
            if (scratch.Floors.Length < setSize)
            {
                var size = Math.Max(setSize, scratch.Floors.Length * 2);
                scratch.Floors = new float[size];
                scratch.Order = new int[size];
                scratch.Keys = new float[size];
            }
            Fill(scratch.Ax, scratch.Ay, candidate, candidate.Length);
            return scratch;
        }

        /// <summary>Holds the first <paramref name="n"/> points of a sample; false when one of them is not finite.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Load(Point[] b, int n)
        {
            var finite = true;
            for (var j = 0; j < n; j++)
            {
                var p = b[j];
                finite &= float.IsFinite(p.X) & float.IsFinite(p.Y);
                Bx[j] = p.X;
                By[j] = p.Y;
            }
            var end = (n + Vector<float>.Count - 1) / Vector<float>.Count * Vector<float>.Count;
            Bx.AsSpan(n, end - n).Fill(float.PositiveInfinity);
            By.AsSpan(n, end - n).Fill(float.PositiveInfinity);
            return finite;
        }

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

        public BoundWeights BoundWeightsFor(int n)
        {
            if (_boundWeights is not { } weights || weights.N != n) _boundWeights = weights = new BoundWeights(n);
            return weights;
        }

        /// <summary>
        /// For each point k and each group of passes (one start index per vector lane), the weight
        /// point k gets in those passes: Lanes[k * StartChunks + group]. Lanes of no pass are
        /// +infinity through <see cref="Padding"/>.
        /// </summary>
        public sealed class BoundWeights
        {
            public BoundWeights(int n)
            {
                N = n;
                var width = Vector<float>.Count;
                var step = StepOf(n);
                var starts = (n + step - 1) / step;
                StartChunks = (starts + width - 1) / width;
                Lanes = new Vector<float>[n * StartChunks];
                Padding = new Vector<float>[StartChunks];
                var lane = new float[width];
                for (var c = 0; c < StartChunks; c++)
                {
                    for (var k = 0; k < n; k++)
                    {
                        for (var l = 0; l < width; l++)
                        {
                            var start = (c * width + l) * step;
                            lane[l] = start < n ? 1 - (float)((k - start + n) % n) / n : 1;
                        }
                        Lanes[k * StartChunks + c] = new Vector<float>(lane);
                    }
                    for (var l = 0; l < width; l++) lane[l] = (c * width + l) * step < n ? 0 : float.PositiveInfinity;
                    Padding[c] = new Vector<float>(lane);
                }
            }

            public int N { get; }
            public int StartChunks { get; }
            public Vector<float>[] Lanes { get; }
            public Vector<float>[] Padding { get; }
        }
    }
}
