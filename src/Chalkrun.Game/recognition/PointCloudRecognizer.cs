using System.Buffers;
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
    /// sweep (over several cores for a big set); a big set's samples are bounded more loosely still, for a
    /// few table reads each (<see cref="NearestGrid"/>), and only those that bound leaves a chance are
    /// swept. The sample with the lowest bound is matched first; then
    /// only samples whose bound does not exceed the best distance so far are matched, lowest bound first,
    /// each pass stopping once its partial sum can no longer win. A set's samples are laid out for this
    /// once (<see cref="PackedSet"/>); the clouds of a set's samples are not to be changed in place after
    /// the set has been classified against.
    /// </remarks>
    public static Result Classify(Gesture candidate, Gesture[] trainingSet)
    {
        var standings = Search(candidate, trainingSet, ranked: false);
        return ResultOf(trainingSet, standings.Best);
    }

    /// <summary>
    /// The closest sample, as <see cref="Classify"/> gives it, and the closest sample of any other class,
    /// as <see cref="Classify"/> over the samples of the other classes would give it. One search: a sample
    /// of the best class so far matters only if it beats the best, any other only if it beats the runner-up.
    /// </summary>
    public static Reading ClassifyRanked(Gesture candidate, Gesture[] trainingSet)
    {
        var standings = Search(candidate, trainingSet, ranked: true);
        var best = ResultOf(trainingSet, standings.Best);
        if (best.GestureClass == NoMatch) return new Reading(best, new Result(NoMatch, "", 0));
        return new Reading(best, ResultOf(trainingSet, standings.RunnerUp));
    }

    /// <summary>
    /// <paramref name="best"/> as a reading whose runner-up was not looked for ("No match", score 0): for a
    /// reading judged by the best alone, as <see cref="DigitAcceptance"/> judges it while its margin is 0,
    /// which spares the search for the closest of another class.
    /// </summary>
    public static Reading BestOnly(Result best) => new(best, new Result(NoMatch, "", 0));

    /// <summary>The index of the sample <see cref="Classify"/> picks (-1 for none) and its distance.</summary>
    internal static (int Index, float Distance) Nearest(Gesture candidate, Gesture[] trainingSet)
    {
        var best = Search(candidate, trainingSet, ranked: false).Best;
        return (best.Index, best.Distance);
    }

    /// <summary>A sample's distance and its place in the set; the smaller distance wins, then the earlier place.</summary>
    internal readonly record struct Standing(float Distance, int Index)
    {
        public static readonly Standing None = new(float.MaxValue, -1);

        /// <summary>True when a sample at <paramref name="index"/> and <paramref name="distance"/> would
        /// win over this standing: strictly nearer, or as near and earlier (a distance that is not a
        /// number never wins).</summary>
        public bool LosesTo(float distance, int index) => distance < Distance || (distance == Distance && index < Index);
    }

    /// <summary>The best sample and the best sample of another class found so far, shared by the workers
    /// of one search.</summary>
    private sealed class Standings(bool ranked)
    {
        public bool Ranked => ranked;
        public Standing Best = Standing.None;
        public Standing RunnerUp = Standing.None;
        public int BestClass = -1;

        /// <summary>What a sample of class <paramref name="c"/> has to beat to change the outcome.</summary>
        public Standing ToBeat(int c) => ranked && c != BestClass ? RunnerUp : Best;

        /// <summary>What any sample has to beat: the loosest of the two.</summary>
        public Standing Loosest => ranked ? RunnerUp : Best;

        public void Offer(float distance, int index, int c)
        {
            if (Best.LosesTo(distance, index))
            {
                if (ranked && c != BestClass && BestClass >= 0) RunnerUp = Best;
                Best = new Standing(distance, index);
                BestClass = c;
            }
            else if (ranked && c != BestClass && RunnerUp.LosesTo(distance, index))
            {
                RunnerUp = new Standing(distance, index);
            }
        }
    }

    // Sets at least this big are swept on several cores; smaller ones take well under a millisecond on one.
    private const int ParallelSetSize = 2048;
    private const int SweepChunk = 512;
    private static readonly int Workers = Math.Clamp(Environment.ProcessorCount, 1, 4);

    // A call a drawing is too few for tiered compilation to optimise the matcher's loops within a session
    // (they ran five times slower, with pauses as they were recompiled): they are compiled in full at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Standings Search(Gesture candidate, Gesture[] trainingSet, bool ranked)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        ArgumentNullException.ThrowIfNull(trainingSet);
        var points = candidate.Points;
        if (points.Length > MaxFastSize || !AllFinite(points, points.Length)) return SearchPlainly(points, trainingSet, ranked);
        var standings = new Standings(ranked);
        if (trainingSet.Length == 0) return standings;

        var floors = ArrayPool<float>.Shared.Rent(trainingSet.Length);
        try
        {
            var packed = PackedSet.Of(trainingSet);
            // Several cores when the set is big, unless the caller already keeps the pool busy.
            var parallel = trainingSet.Length >= ParallelSetSize && Workers > 1 && !Thread.CurrentThread.IsThreadPoolThread;
            if (!Floors(points, trainingSet, packed, floors, parallel))
            {
                packed = PackedSet.Renew(trainingSet);
                if (!Floors(points, trainingSet, packed, floors, parallel)) return SearchPlainly(points, trainingSet, ranked);
            }
            MatchSurvivors(points, trainingSet, packed, floors, Coarse(points, packed), standings, parallel);
        }
        finally
        {
            ArrayPool<float>.Shared.Return(floors);
        }
        return standings;
    }

    /// <summary>True when the set's grids bound its samples for this drawing (see <see cref="NearestGrid"/>).</summary>
    private static bool Coarse(Point[] points, PackedSet packed) => UseGrids && packed.Grid is { } grid && Math.Min(points.Length, grid.Length) > 0;

    /// <summary>Off only to time the search without the grids against it.</summary>
    internal static bool UseGrids { get; set; } = true;

    /// <summary>Every sample's first bound into <paramref name="floors"/>: the grids' where the set has them,
    /// else the sweep's; false when a sample is no longer what <paramref name="packed"/> laid out.</summary>
    private static bool Floors(Point[] points, Gesture[] set, PackedSet packed, float[] floors, bool parallel)
    {
        if (!Coarse(points, packed)) return Sweep(points, set, packed, floors, parallel);
        var grid = packed.Grid!;
        var n = Math.Min(points.Length, grid.Length);
        var cells = new int[n];
        var drawingGrid = ArrayPool<float>.Shared.Rent(NearestGrid.DrawingSide * NearestGrid.DrawingSide + 1);
        try
        {
            NearestGrid.Prepare(points, n, cells, drawingGrid);
            if (!parallel) return GridRange(set, packed, n, cells, drawingGrid, floors, 0, set.Length);
            var chunks = (set.Length + GridChunk - 1) / GridChunk;
            var whole = true;
            SharedWork.For(chunks, Workers - 1, c =>
            {
                var from = c * GridChunk;
                if (!GridRange(set, packed, n, cells, drawingGrid, floors, from, Math.Min(set.Length, from + GridChunk))) whole = false;
                return true;
            });
            return whole;
        }
        finally
        {
            ArrayPool<float>.Shared.Return(drawingGrid);
        }
    }

    // Small enough that four workers share a big set's chunks evenly.
    private const int GridChunk = 1024;

    private static bool GridRange(Gesture[] set, PackedSet packed, int n, int[] cells, float[] drawingGrid, float[] floors, int from, int to)
    {
        for (var t = from; t < to; t++)
            if (!packed.Holds(set, t)) return false;
        packed.Grid!.Floors(n, cells, drawingGrid, floors, from, to);
        return true;
    }

    /// <summary>Every sample's lower bound into <paramref name="floors"/>; false when a sample is no longer
    /// what <paramref name="packed"/> laid out.</summary>
    private static bool Sweep(Point[] points, Gesture[] set, PackedSet packed, float[] floors, bool parallel)
    {
        if (!parallel) return SweepRange(points, set, packed, floors, 0, set.Length);
        var chunks = (set.Length + SweepChunk - 1) / SweepChunk;
        var whole = true;
        SharedWork.For(chunks, Workers - 1, c =>
        {
            var from = c * SweepChunk;
            if (!SweepRange(points, set, packed, floors, from, Math.Min(set.Length, from + SweepChunk))) whole = false;
            return true;
        });
        return whole;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool SweepRange(Point[] points, Gesture[] set, PackedSet packed, float[] floors, int from, int to)
    {
        var scratch = Scratch.For(points);
        for (var t = from; t < to; t++)
        {
            if (!packed.Holds(set, t)) return false;
            floors[t] = LowerBound(points.Length, packed, t, scratch);
        }
        return true;
    }

    /// <summary>
    /// Matches the samples whose bound leaves them a chance: first the one with the lowest bound (and,
    /// ranked, the lowest of another class), which leaves few others worth matching; then those from the
    /// lowest bound up, until a bound exceeds what any sample has to beat.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MatchSurvivors(Point[] points, Gesture[] set, PackedSet packed, float[] floors, bool coarse, Standings standings,
        bool parallel)
    {
        var classes = packed.Classes;
        // The lowest bound is often not the nearest sample: the few lowest together leave far fewer worth matching.
        Span<int> seeds = stackalloc int[Seeds + 1];
        int seedCount;
        if (coarse)
        {
            // The grids' floors are coarse: the few lowest get the sweep's as well (the higher counts), and the
            // lowest of those are the seeds.
            Span<int> few = stackalloc int[CoarseSeeds];
            var fewCount = LowestFew(floors, set.Length, few);
            var scratch = Scratch.For(points);
            foreach (var t in few[..fewCount]) floors[t] = MathF.Max(floors[t], LowerBound(points.Length, packed, t, scratch));
            seedCount = LowestFew(floors, few[..fewCount], seeds[..Seeds]);
        }
        else
        {
            seedCount = LowestFew(floors, set.Length, seeds[..Seeds]);
            if (seedCount == 0) return;
        }
        if (standings.Ranked && seedCount > 0)
        {
            var firstClass = classes[seeds[0]];
            var other = false;
            foreach (var t in seeds[..seedCount]) other |= classes[t] != firstClass;
            if (!other && Lowest(floors, set.Length, classes, firstClass) is var second and >= 0) seeds[seedCount++] = second;
        }
        foreach (var t in seeds[..seedCount]) MatchInTurn(points, set, packed, floors[t], t, standings, default);
        // Matched already: out of every queue below.
        foreach (var t in seeds[..seedCount]) floors[t] = float.PositiveInfinity;

        // What each class has to beat only falls from here: the best falls, and the runner-up falls, also
        // when the best changes class (the old best becomes the runner-up). A sample of the best class out
        // of the best's reach now stays out of reach, so only the other classes are held to the runner-up.
        var best = standings.Best.Distance;
        var loosest = standings.Loosest.Distance;
        var bestClass = standings.BestClass;
        var order = ArrayPool<int>.Shared.Rent(set.Length);
        var keys = ArrayPool<float>.Shared.Rent(set.Length);
        // With the grids, the sweep's nearest distances of each sample queued are kept for its match (slots[k]
        // names sample order[slots[k]] and its place in near).
        float[]? near = null;
        var ownRows = false;
        int[]? slots = null;
        var nearStride = 2 * points.Length;
        try
        {
            var count = 0;
            for (var t = 0; t < set.Length; t++)
            {
                var floor = floors[t];
                if (floor > loosest || (floor > best && classes[t] == bestClass)) continue;
                keys[count] = floor;
                order[count++] = t;
            }
            if (coarse)
            {
                // Those the grids leave a chance get the sweep's floor, and keep only if it leaves them one too.
                near = packed.TakeQueueRows(nearStride, count, out ownRows);
                Sharpen(points, packed, keys, order, count, parallel, near, nearStride, loosest);
                slots = ArrayPool<int>.Shared.Rent(Math.Max(1, count));
                var kept = 0;
                for (var k = 0; k < count; k++)
                {
                    var floor = keys[k];
                    if (floor > loosest || (floor > best && classes[order[k]] == bestClass)) continue;
                    keys[kept] = floor;
                    slots[kept++] = k;
                }
                count = kept;
            }
            if (UseRadixSort) SortByKey(keys, slots ?? order, count);
            else Array.Sort(keys, slots ?? order, 0, count);
            bool MatchQueued(int k) => slots is null
                ? MatchInTurn(points, set, packed, keys[k], order[k], standings, default)
                : MatchInTurn(points, set, packed, keys[k], order[slots[k]], standings, near.AsSpan(slots[k] * nearStride, nearStride));
            if (!parallel || count < 64)
            {
                for (var k = 0; k < count; k++)
                    if (!MatchQueued(k)) break;
                return;
            }
            SharedWork.For(count, Workers - 1, MatchQueued);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(order);
            ArrayPool<float>.Shared.Return(keys);
            if (near is not null) packed.GiveBackQueueRows(near, ownRows);
            if (slots is not null) ArrayPool<int>.Shared.Return(slots);
        }
    }

    /// <summary>Off only to time the queue's radix sort against the general one.</summary>
    internal static bool UseRadixSort { get; set; } = true;

    /// <summary>
    /// Sorts the first <paramref name="count"/> keys from the least up, their items along (equal keys keep their
    /// order), a byte of the keys' bits at a time: thousands of bounds in a few sweeps, where a comparison sort
    /// keeps every core but one waiting. A bound that is not a number goes first, as the general sort puts it.
    /// </summary>
    internal static void SortByKey(float[] keys, int[] items, int count)
    {
        if (count < 2) return;
        var from = ArrayPool<ulong>.Shared.Rent(count);
        var to = ArrayPool<ulong>.Shared.Rent(count);
        var sortedKeys = ArrayPool<float>.Shared.Rent(count);
        var sortedItems = ArrayPool<int>.Shared.Rent(count);
        try
        {
            Span<int> counts = stackalloc int[4 * 256];
            counts.Clear();
            for (var k = 0; k < count; k++)
            {
                var key = SortableBits(keys[k]);
                // The key's bits above, its place below: the place comes along for the items.
                from[k] = (ulong)key << 32 | (uint)k;
                for (var b = 0; b < 4; b++) counts[b * 256 + (int)(key >> (8 * b) & 0xFF)]++;
            }
            for (var b = 0; b < 4; b++)
            {
                var byteCounts = counts.Slice(b * 256, 256);
                // A byte all keys share orders nothing.
                if (byteCounts.Contains(count)) continue;
                var at = 0;
                for (var v = 0; v < 256; v++) (byteCounts[v], at) = (at, at + byteCounts[v]);
                var shift = 32 + 8 * b;
                for (var k = 0; k < count; k++) to[byteCounts[(int)(from[k] >> shift & 0xFF)]++] = from[k];
                (from, to) = (to, from);
            }
            for (var k = 0; k < count; k++)
            {
                var place = (int)(uint)from[k];
                sortedKeys[k] = keys[place];
                sortedItems[k] = items[place];
            }
            sortedKeys.AsSpan(0, count).CopyTo(keys);
            sortedItems.AsSpan(0, count).CopyTo(items);
        }
        finally
        {
            ArrayPool<ulong>.Shared.Return(from);
            ArrayPool<ulong>.Shared.Return(to);
            ArrayPool<float>.Shared.Return(sortedKeys);
            ArrayPool<int>.Shared.Return(sortedItems);
        }
    }

    /// <summary>A float's bits as a number that orders as the floats do (-0 and +0 as one); 0, below everything,
    /// for a value that is not a number.</summary>
    private static uint SortableBits(float value)
    {
        if (float.IsNaN(value)) return 0;
        var bits = value == 0 ? 0 : BitConverter.SingleToUInt32Bits(value);
        return (bits & 0x8000_0000) != 0 ? ~bits : bits | 0x8000_0000;
    }

    // Samples the grids' floors pick to have the sweep's floor first, for the seeds.
    private const int CoarseSeeds = 48;
    private const int SharpenChunk = 256;

    /// <summary>Raises each of <paramref name="floors"/> (of samples <paramref name="order"/>) to the sweep's
    /// floor where that is higher, on several cores for many; the sweep's nearest distances of the k-th go to
    /// <paramref name="near"/> from k * <paramref name="stride"/> (the drawing's, then the sample's) for its match,
    /// if its floor does not exceed <paramref name="keep"/>.</summary>
    private static void Sharpen(Point[] points, PackedSet packed, float[] floors, int[] order, int count, bool parallel, float[] near,
        int stride, float keep)
    {
        if (!parallel || count < 4 * SharpenChunk)
        {
            SharpenRange(points, packed, floors, order, 0, count, near, stride, keep);
            return;
        }
        var chunks = (count + SharpenChunk - 1) / SharpenChunk;
        SharedWork.For(chunks, Workers - 1, c =>
        {
            SharpenRange(points, packed, floors, order, c * SharpenChunk, Math.Min(count, (c + 1) * SharpenChunk), near, stride, keep);
            return true;
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SharpenRange(Point[] points, PackedSet packed, float[] floors, int[] order, int from, int to, float[] near, int stride,
        float keep)
    {
        var scratch = Scratch.For(points);
        for (var k = from; k < to; k++)
        {
            var t = order[k];
            var floor = LowerBound(points.Length, packed, t, scratch);
            floors[k] = MathF.Max(floors[k], floor);
            // Only a finite floor comes from a sweep; the others' matches need no nearest distances.
            if (!float.IsFinite(floor) || floors[k] > keep) continue;
            var n = Math.Min(points.Length, packed.Lengths[t]);
            scratch.NearestA.AsSpan(0, n).CopyTo(near.AsSpan(k * stride, n));
            scratch.NearestB.AsSpan(0, n).CopyTo(near.AsSpan(k * stride + n, n));
        }
    }

    private const int Seeds = 12;

    /// <summary>The samples with the lowest bounds that give a distance, lowest first, into <paramref name="lowest"/>; how many.</summary>
    private static int LowestFew(float[] floors, int count, Span<int> lowest)
    {
        var found = 0;
        for (var t = 0; t < count; t++) found = Place(floors, t, lowest, found);
        return found;
    }

    /// <summary><see cref="LowestFew(float[], int, Span{int})"/> among the samples <paramref name="among"/>.</summary>
    private static int LowestFew(float[] floors, ReadOnlySpan<int> among, Span<int> lowest)
    {
        var found = 0;
        foreach (var t in among) found = Place(floors, t, lowest, found);
        return found;
    }

    /// <summary>Puts sample t among the <paramref name="found"/> lowest so far if it belongs there; how many then.</summary>
    private static int Place(float[] floors, int t, Span<int> lowest, int found)
    {
        var floor = floors[t];
        if (floor is float.NegativeInfinity or float.PositiveInfinity) return found;
        if (found == lowest.Length && floor >= floors[lowest[found - 1]]) return found;
        var at = found < lowest.Length ? found++ : found - 1;
        while (at > 0 && floors[lowest[at - 1]] > floor)
        {
            lowest[at] = lowest[at - 1];
            at--;
        }
        lowest[at] = t;
        return found;
    }

    /// <summary>The sample with the lowest bound that gives a distance, outside class <paramref name="notClass"/>; -1 for none.</summary>
    private static int Lowest(float[] floors, int count, int[] classes, int notClass)
    {
        var lowest = float.PositiveInfinity;
        var index = -1;
        for (var t = 0; t < count; t++)
        {
            var floor = floors[t];
            // Samples with points that are not finite (-infinity) are matched plainly in turn, and never win.
            if (floor < lowest && floor > float.NegativeInfinity && classes[t] != notClass)
            {
                lowest = floor;
                index = t;
            }
        }
        return index;
    }

    /// <summary>Matches sample <paramref name="t"/> if its bound leaves it a chance; false once no sample
    /// from this bound up has one. <paramref name="nearest"/>: the sweep's nearest distances for it, if kept.</summary>
    private static bool MatchInTurn(Point[] points, Gesture[] set, PackedSet packed, float floor, int t, Standings standings,
        ReadOnlySpan<float> nearest)
    {
        Standing toBeat;
        lock (standings)
        {
            if (floor > standings.Loosest.Distance) return false;
            toBeat = standings.ToBeat(packed.Classes[t]);
        }
        if (floor > toBeat.Distance || (floor == toBeat.Distance && t > toBeat.Index)) return true;
        var d = Match(points, set, packed, t, toBeat.Distance, inclusive: t < toBeat.Index, nearest);
        if (toBeat.LosesTo(d, t))
            lock (standings) standings.Offer(d, t, packed.Classes[t]);
        return true;
    }

    /// <summary>Sample t's distance when it is below <paramref name="bound"/> (or equal, when
    /// <paramref name="inclusive"/>); otherwise some value beyond it. <paramref name="nearest"/>: both clouds'
    /// nearest distances from the sweep, or empty.</summary>
    private static float Match(Point[] points, Gesture[] set, PackedSet packed, int t, float bound, bool inclusive, ReadOnlySpan<float> nearest)
    {
        var n = Math.Min(points.Length, packed.Lengths[t]);
        if (n == 0) return float.MaxValue;
        if (packed.FiniteUpTo[t] < n) return GreedyCloudMatch(points, set[t].Points);
        var scratch = Scratch.For(points);
        return BoundedCloudMatch(points, packed.Xs.AsSpan(packed.Offsets[t]), packed.Ys.AsSpan(packed.Offsets[t]), n, bound, inclusive, scratch,
            nearest);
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
        var n = Math.Min(a.Length, b.Length);
        if (a.Length > MaxFastSize || !AllFinite(a, a.Length) || !AllFinite(b, n)) return GreedyCloudMatch(a, b);
        if (n == 0) return float.MaxValue;
        var scratch = Scratch.For(a);
        scratch.Load(b);
        return BoundedCloudMatch(a, scratch.Bx, scratch.By, n, float.MaxValue, inclusive: false, scratch, default);
    }

    /// <summary>The search done plainly: every sample matched in full, in order.</summary>
    private static Standings SearchPlainly(Point[] points, Gesture[] trainingSet, bool ranked)
    {
        var standings = new Standings(ranked);
        var classes = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var t = 0; t < trainingSet.Length; t++)
        {
            var name = trainingSet[t].Name;
            if (!classes.TryGetValue(name, out var c)) classes[name] = c = classes.Count;
            standings.Offer(GreedyCloudMatch(points, trainingSet[t].Points), t, c);
        }
        return standings;
    }

    private static Result ResultOf(Gesture[] set, Standing standing)
    {
        var winner = standing.Index < 0 ? null : set[standing.Index];
        if (winner is null || string.IsNullOrEmpty(winner.Name)) return new Result(NoMatch, winner?.FileName ?? "", 0);
        return new Result(winner.Name, winner.FileName, ScoreOf(standing.Distance));
    }

    /// <summary>1 for the same cloud, falling to 0 at a distance of 2, never below.</summary>
    internal static float ScoreOf(float distance) => MathF.Max((distance - 2) / -2, 0);

    /// <summary>
    /// A value no greater than <see cref="GreedyCloudMatch"/> of the candidate (held by
    /// <paramref name="scratch"/>) and sample t: every pass costs at least the sum of each point's weight
    /// in it times the squared distance to its nearest point of the other cloud, taken or not. Added up in
    /// another order than a pass adds, so it keeps a margin below for rounding (relative, and absolute for
    /// numbers near zero). A sample that cannot give a distance gets +infinity; one that needs the plain
    /// matching (points that are not finite) gets -infinity, so it is always matched.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float LowerBound(int candidateLength, PackedSet packed, int t, Scratch scratch)
    {
        var n = Math.Min(candidateLength, packed.Lengths[t]);
        if (n == 0) return float.PositiveInfinity;
        if (packed.FiniteUpTo[t] < n) return float.NegativeInfinity;
        var offset = packed.Offsets[t];
        var bx = MemoryMarshal.Cast<float, Vector<float>>(packed.Xs.AsSpan(offset));
        var by = MemoryMarshal.Cast<float, Vector<float>>(packed.Ys.AsSpan(offset));
        return LowerBound(n, bx, by, scratch);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float LowerBound(int n, ReadOnlySpan<Vector<float>> bx, ReadOnlySpan<Vector<float>> by, Scratch scratch)
    {
        NearestDistances(n, bx, by, scratch);
        return Floor(scratch.NearestA, scratch.NearestB, scratch.BoundWeightsFor(n));
    }

    /// <summary>Each point's squared distance to the nearest point of the other cloud, taken or not: the
    /// candidate's (held by <paramref name="scratch"/>) into NearestA, the sample's into NearestB.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void NearestDistances(int n, ReadOnlySpan<Vector<float>> bx, ReadOnlySpan<Vector<float>> by, Scratch scratch)
    {
        var width = Vector<float>.Count;
        var chunks = (n + width - 1) / width;
        ref var ax = ref MemoryMarshal.GetArrayDataReference(scratch.Ax);
        ref var ay = ref MemoryMarshal.GetArrayDataReference(scratch.Ay);
        var nearestA = scratch.NearestA;
        var nearestB = MemoryMarshal.Cast<float, Vector<float>>(scratch.NearestB.AsSpan());
        // Lanes past the n points taking part lie at +infinity, never anyone's nearest point.
        var mask = scratch.LastChunkMask(n);
        var infinity = new Vector<float>(float.PositiveInfinity);
        var last = chunks - 1;
        var bxLast = Vector.ConditionalSelect(mask, bx[last], infinity);
        var byLast = Vector.ConditionalSelect(mask, by[last], infinity);
        switch (chunks)
        {
            case 3:
                NearestDistances3(ref ax, ref ay, bx[0], by[0], bx[1], by[1], bxLast, byLast, n, nearestA, nearestB);
                break;
            case 4:
                NearestDistances4(ref ax, ref ay, bx[0], by[0], bx[1], by[1], bx[2], by[2], bxLast, byLast, n, nearestA, nearestB);
                break;
            default:
                NearestDistances(ref ax, ref ay, bx, by, bxLast, byLast, chunks, n, nearestA, nearestB);
                break;
        }
    }

    /// <summary>One sweep over every pair: a's nearest distances across the lanes, b's down them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void NearestDistances(ref float ax, ref float ay, ReadOnlySpan<Vector<float>> bx, ReadOnlySpan<Vector<float>> by,
        Vector<float> bxLast, Vector<float> byLast, int chunks, int n, float[] nearestA, Span<Vector<float>> nearestB)
    {
        for (var c = 0; c < chunks; c++) nearestB[c] = new Vector<float>(float.PositiveInfinity);
        var last = chunks - 1;
        for (var i = 0; i < n; i++)
        {
            var x = new Vector<float>(Unsafe.Add(ref ax, i));
            var y = new Vector<float>(Unsafe.Add(ref ay, i));
            var least = new Vector<float>(float.PositiveInfinity);
            for (var c = 0; c < chunks; c++)
            {
                var dx = x - (c == last ? bxLast : bx[c]);
                var dy = y - (c == last ? byLast : by[c]);
                var d = dx * dx + dy * dy;
                least = Vector.Min(least, d);
                nearestB[c] = Vector.Min(nearestB[c], d);
            }
            nearestA[i] = MinAcross(least);
        }
    }

    /// <summary>The sweep for clouds of three vectors (17 to 24 points with eight lanes: the game's 20),
    /// the running minima kept in registers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void NearestDistances3(ref float ax, ref float ay, Vector<float> bx0, Vector<float> by0, Vector<float> bx1,
        Vector<float> by1, Vector<float> bx2, Vector<float> by2, int n, float[] nearestA, Span<Vector<float>> nearestB)
    {
        var infinity = new Vector<float>(float.PositiveInfinity);
        var (nb0, nb1, nb2) = (infinity, infinity, infinity);
        ref var na = ref MemoryMarshal.GetArrayDataReference(nearestA);
        for (var i = 0; i < n; i++)
        {
            var x = new Vector<float>(Unsafe.Add(ref ax, i));
            var y = new Vector<float>(Unsafe.Add(ref ay, i));
            var dx0 = x - bx0;
            var dy0 = y - by0;
            var d0 = Vector.FusedMultiplyAdd(dy0, dy0, dx0 * dx0);
            var dx1 = x - bx1;
            var dy1 = y - by1;
            var d1 = Vector.FusedMultiplyAdd(dy1, dy1, dx1 * dx1);
            var dx2 = x - bx2;
            var dy2 = y - by2;
            var d2 = Vector.FusedMultiplyAdd(dy2, dy2, dx2 * dx2);
            nb0 = Vector.Min(nb0, d0);
            nb1 = Vector.Min(nb1, d1);
            nb2 = Vector.Min(nb2, d2);
            Unsafe.Add(ref na, i) = MinAcross(Vector.Min(d0, Vector.Min(d1, d2)));
        }
        nearestB[0] = nb0;
        nearestB[1] = nb1;
        nearestB[2] = nb2;
    }

    /// <summary>The sweep for clouds of four vectors (25 to 32 points with eight lanes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void NearestDistances4(ref float ax, ref float ay, Vector<float> bx0, Vector<float> by0, Vector<float> bx1,
        Vector<float> by1, Vector<float> bx2, Vector<float> by2, Vector<float> bx3, Vector<float> by3, int n, float[] nearestA,
        Span<Vector<float>> nearestB)
    {
        var infinity = new Vector<float>(float.PositiveInfinity);
        var (nb0, nb1, nb2, nb3) = (infinity, infinity, infinity, infinity);
        ref var na = ref MemoryMarshal.GetArrayDataReference(nearestA);
        for (var i = 0; i < n; i++)
        {
            var x = new Vector<float>(Unsafe.Add(ref ax, i));
            var y = new Vector<float>(Unsafe.Add(ref ay, i));
            var dx0 = x - bx0;
            var dy0 = y - by0;
            var d0 = Vector.FusedMultiplyAdd(dy0, dy0, dx0 * dx0);
            var dx1 = x - bx1;
            var dy1 = y - by1;
            var d1 = Vector.FusedMultiplyAdd(dy1, dy1, dx1 * dx1);
            var dx2 = x - bx2;
            var dy2 = y - by2;
            var d2 = Vector.FusedMultiplyAdd(dy2, dy2, dx2 * dx2);
            var dx3 = x - bx3;
            var dy3 = y - by3;
            var d3 = Vector.FusedMultiplyAdd(dy3, dy3, dx3 * dx3);
            nb0 = Vector.Min(nb0, d0);
            nb1 = Vector.Min(nb1, d1);
            nb2 = Vector.Min(nb2, d2);
            nb3 = Vector.Min(nb3, d3);
            Unsafe.Add(ref na, i) = MinAcross(Vector.Min(Vector.Min(d0, d1), Vector.Min(d2, d3)));
        }
        nearestB[0] = nb0;
        nearestB[1] = nb1;
        nearestB[2] = nb2;
        nearestB[3] = nb3;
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

    /// <summary>
    /// The least, over every pass, of what its pairings must cost, less the rounding margin. Each point's
    /// weight in a pass is 1/n plus a rest: the rests times the point's nearest distance, plus 1/n times
    /// the pass's total of distances, which is at least the total of either cloud's nearest distances
    /// (each point of both is paired once).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Floor(float[] nearestA, float[] nearestB, Scratch.BoundWeights weights)
    {
        var leastA = new Vector<float>(float.PositiveInfinity);
        var leastB = leastA;
        ref var a = ref MemoryMarshal.GetArrayDataReference(nearestA);
        ref var b = ref MemoryMarshal.GetArrayDataReference(nearestB);
        var lanes = weights.Lanes;
        var startChunks = weights.StartChunks;
        var n = weights.N;
        float totalA = 0, totalB = 0;
        for (var k = 0; k < n; k++)
        {
            totalA += Unsafe.Add(ref a, k);
            totalB += Unsafe.Add(ref b, k);
        }
        for (var c = 0; c < startChunks; c++)
        {
            var sumA = weights.Padding[c];
            var sumB = sumA;
            for (var k = 0; k < n; k++)
            {
                var w = lanes[k * startChunks + c];
                sumA += new Vector<float>(Unsafe.Add(ref a, k)) * w;
                sumB += new Vector<float>(Unsafe.Add(ref b, k)) * w;
            }
            leastA = Vector.Min(leastA, sumA);
            leastB = Vector.Min(leastB, sumB);
        }
        // The sums above count 1/n of each cloud's own total; the pass's total is at least the larger.
        var floorA = MinAcross(leastA) + MathF.Max(totalB - totalA, 0) / n;
        var floorB = MinAcross(leastB) + MathF.Max(totalA - totalB, 0) / n;
        return MathF.Min(floorA, floorB) * (1 - 3e-5f) - 1e-30f;
    }

    /// <summary>
    /// <see cref="GreedyCloudMatch"/> of the candidate <paramref name="a"/> (finite, at most 64 points)
    /// and the finite cloud given as rows (<paramref name="bxs"/>, <paramref name="bys"/>, at least n
    /// values, whole vectors) over the first n points of each, when it is below <paramref name="bound"/>
    /// (or equal to it, when <paramref name="inclusive"/>); otherwise some value beyond it. <paramref name="nearest"/>
    /// holds both clouds' nearest distances (a's n, then b's n) when the sweep has already found them, else is empty.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float BoundedCloudMatch(Point[] a, ReadOnlySpan<float> bxs, ReadOnlySpan<float> bys, int n, float bound, bool inclusive,
        Scratch scratch, ReadOnlySpan<float> nearest)
    {
        var width = Vector<float>.Count;
        var stride = (n + width - 1) / width * width;
        var bxv = MemoryMarshal.Cast<float, Vector<float>>(bxs[..stride]);
        var byv = MemoryMarshal.Cast<float, Vector<float>>(bys[..stride]);
        ReadOnlySpan<float> rowMin, colMin;
        if (nearest.Length >= 2 * n)
        {
            rowMin = nearest[..n];
            colMin = nearest.Slice(n, n);
        }
        else
        {
            NearestDistances(n, bxv, byv, scratch);
            rowMin = scratch.NearestA.AsSpan(0, n);
            colMin = scratch.NearestB.AsSpan(0, n);
        }
        var weights = scratch.WeightsFor(n);

        // Each pass costs at least its floor (see PassFloor); the passes go from the lowest floor up, so
        // the one most likely the least comes first and leaves the others little room, and a sample whose
        // every floor is out of reach is left after this one sweep. Pass p starts at p / 2 * step, from
        // the candidate for even p. Most samples run one or two passes: each is picked when its turn comes.
        var step = StepOf(n);
        var passes = 0;
        Span<float> floors = stackalloc float[2 * MaxFastSize];
        Span<float> leastRows = stackalloc float[n];
        Span<float> leastCols = stackalloc float[n];
        LeastFirstSums(rowMin, leastRows);
        LeastFirstSums(colMin[..n], leastCols);
        if (WideRows && (n + step - 1) / step <= 8)
        {
            passes = 2 * ((n + step - 1) / step);
            PassFloors(rowMin, leastCols, n, step, floors, 0);
            PassFloors(colMin, leastRows, n, step, floors, 1);
        }
        else
        {
            for (var start = 0; start < n; start += step)
            {
                floors[passes++] = PassFloor(rowMin, leastCols, n, start);
                floors[passes++] = PassFloor(colMin, leastRows, n, start);
            }
        }
        floors = floors[..passes];
        var lowest = LowestAt(floors);
        if (inclusive ? floors[lowest] > bound : floors[lowest] >= bound) return floors[lowest];

        // table[i * stride + j] is the squared distance of a[i] and b[j], computed as
        // Geometry.SqrEuclideanDistance does, so every pass adds up exactly the same numbers.
        var table = scratch.Table.AsSpan(0, n * stride);
        var tableV = MemoryMarshal.Cast<float, Vector<float>>(table);
        var chunks = stride / width;
        var mask = scratch.LastChunkMask(n);
        var infinity = new Vector<float>(float.PositiveInfinity);
        var bxLast = Vector.ConditionalSelect(mask, bxv[chunks - 1], infinity);
        var byLast = Vector.ConditionalSelect(mask, byv[chunks - 1], infinity);
        for (var i = 0; i < n; i++)
        {
            var ax = new Vector<float>(scratch.Ax[i]);
            var ay = new Vector<float>(scratch.Ay[i]);
            for (var c = 0; c < chunks; c++)
            {
                var dx = ax - (c == chunks - 1 ? bxLast : bxv[c]);
                var dy = ay - (c == chunks - 1 ? byLast : byv[c]);
                tableV[i * chunks + c] = dx * dx + dy * dy;
            }
        }
        var byRows = WideRows && chunks <= MaxFastSize / 8;
        var transposed = false;
        var min = float.MaxValue;
        for (var k = 0; k < passes; k++)
        {
            var limit = MathF.Min(bound, min);
            var pass = k == 0 ? lowest : LowestAt(floors);
            var floor = floors[pass];
            if (inclusive ? floor > limit : floor >= limit)
            {
                min = MathF.Min(min, floor);
                break;
            }
            floors[pass] = float.PositiveInfinity;
            var start = pass / 2 * step;
            var fromA = pass % 2 == 0;
            float sum;
            if (!byRows) sum = fromA ? Pass(table, stride, 1, rowMin, weights, n, start, limit, inclusive) : Pass(table, 1, stride, colMin, weights, n, start, limit, inclusive);
            else if (fromA) sum = PassByRows(table, stride, rowMin, weights, n, start, limit, inclusive);
            else
            {
                // The sample's passes read the table by columns: they get rows of their own, made once.
                if (!transposed) Transpose(bxs, bys, n, stride, scratch);
                transposed = true;
                sum = PassByRows(scratch.TableB.AsSpan(0, n * stride), stride, colMin, weights, n, start, limit, inclusive);
            }
            min = MathF.Min(min, sum);
        }
        return min;
    }

    /// <summary>Where the least of <paramref name="values"/> is (the first such place).</summary>
    private static int LowestAt(ReadOnlySpan<float> values)
    {
        var at = 0;
        for (var i = 1; i < values.Length; i++)
            if (values[i] < values[at]) at = i;
        return at;
    }

    // Passes pick a row's least free distance eight lanes at a time where the hardware has them.
    private static readonly bool WideRows = Vector<float>.Count == 8 && Vector256.IsHardwareAccelerated;

    /// <summary>Scratch's TableB[j * stride + i]: the squared distance of b[j] and a[i] (i below n; +infinity
    /// beyond), the same numbers as the candidate's rows hold, since (b - a)² is (a - b)².</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Transpose(ReadOnlySpan<float> bxs, ReadOnlySpan<float> bys, int n, int stride, Scratch scratch)
    {
        var chunks = stride / Vector<float>.Count;
        var axv = MemoryMarshal.Cast<float, Vector<float>>(scratch.Ax.AsSpan(0, stride));
        var ayv = MemoryMarshal.Cast<float, Vector<float>>(scratch.Ay.AsSpan(0, stride));
        var mask = scratch.LastChunkMask(n);
        var infinity = new Vector<float>(float.PositiveInfinity);
        var axLast = Vector.ConditionalSelect(mask, axv[chunks - 1], infinity);
        var ayLast = Vector.ConditionalSelect(mask, ayv[chunks - 1], infinity);
        var rows = MemoryMarshal.Cast<float, Vector<float>>(scratch.TableB.AsSpan(0, n * stride));
        for (var j = 0; j < n; j++)
        {
            var bx = new Vector<float>(bxs[j]);
            var by = new Vector<float>(bys[j]);
            for (var c = 0; c < chunks; c++)
            {
                var dx = bx - (c == chunks - 1 ? axLast : axv[c]);
                var dy = by - (c == chunks - 1 ? ayLast : ayv[c]);
                rows[j * chunks + c] = dx * dx + dy * dy;
            }
        }
    }

    /// <summary><see cref="Pass"/> over a table read by rows (lanes past n hold +infinity), each pairing's
    /// least free distance found eight lanes at a time: the first lane holding the least is the lowest
    /// free index, as the plain pass picks it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float PassByRows(ReadOnlySpan<float> table, int stride, ReadOnlySpan<float> nearest, ReadOnlySpan<float> weights,
        int n, int start, float bound, bool inclusive)
    {
        Span<float> rest = stackalloc float[MaxFastSize + 1];
        rest[n] = 0;
        // Added up in a register: each sum waits on the last, and would wait on its store as well.
        float restSum = 0;
        for (int k = n - 1, i = (start + n - 1) % n; k >= 0; k--)
        {
            rest[k] = restSum += weights[k] * nearest[i];
            if (--i < 0) i = n - 1;
        }
        var chunks = stride / 8;
        if (chunks <= 4 && UseRegisters) return PassByRowsInRegisters(table, chunks, rest, weights, n, start, bound, inclusive);
        // 0 over a free point, +infinity over a taken one: added to a row, the taken ones never win.
        Span<Vector256<float>> taken = stackalloc Vector256<float>[MaxFastSize / 8];
        taken.Clear();
        var takenLanes = MemoryMarshal.Cast<Vector256<float>, float>(taken);
        var rows = MemoryMarshal.Cast<float, Vector256<float>>(table);
        var free = n == 64 ? ulong.MaxValue : (1UL << n) - 1;
        float sum = 0;
        for (int k = 0, i = start; k < n; k++)
        {
            var row = rows.Slice(i * chunks, chunks);
            var least = row[0] + taken[0];
            for (var c = 1; c < chunks; c++) least = Vector256.Min(least, row[c] + taken[c]);
            var m = Vector128.Min(least.GetLower(), least.GetUpper());
            m = Vector128.Min(m, Vector128.Shuffle(m, Vector128.Create(2, 3, 0, 1)));
            m = Vector128.Min(m, Vector128.Shuffle(m, Vector128.Create(1, 0, 3, 2)));
            int bestJ;
            if (float.IsPositiveInfinity(m.ToScalar())) bestJ = BitOperations.TrailingZeroCount(free);
            else
            {
                var target = Vector256.Create(m.ToScalar());
                ulong at = 0;
                for (var c = 0; c < chunks && at == 0; c++)
                    at = (ulong)Vector256.Equals(row[c] + taken[c], target).ExtractMostSignificantBits() << (c * 8);
                bestJ = BitOperations.TrailingZeroCount(at);
            }
            var bestD = table[i * stride + bestJ];
            takenLanes[bestJ] = float.PositiveInfinity;
            free &= ~(1UL << bestJ);
            sum += weights[k] * bestD;
            var leastSoFar = (sum + rest[k + 1]) * (1 - 1e-4f) - 1e-30f;
            if (inclusive ? leastSoFar > bound : leastSoFar >= bound) return MathF.Max(leastSoFar, sum);
            if (++i == n) i = 0;
        }
        return sum;
    }

    /// <summary>Off only to time the ways for clouds of up to 32 points that keep their rows in registers against the
    /// general ones.</summary>
    internal static bool UseRegisters { get; set; } = true;

    /// <summary><see cref="PassByRows"/> for clouds of at most 32 points (four vectors a row): the row, the taken
    /// lanes and the search for the least all stay in registers, with no store to read back between pairings.
    /// The same pairings and the same sum, to the bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float PassByRowsInRegisters(ReadOnlySpan<float> table, int chunks, ReadOnlySpan<float> rest, ReadOnlySpan<float> weights,
        int n, int start, float bound, bool inclusive)
    {
        var infinity = Vector256.Create(float.PositiveInfinity);
        // Rows shorter than four vectors read +infinity beyond them: never the least, never equal to a finite one.
        var (taken0, taken1, taken2, taken3) = (Vector256<float>.Zero, Vector256<float>.Zero, chunks > 2 ? Vector256<float>.Zero : infinity,
            chunks > 3 ? Vector256<float>.Zero : infinity);
        if (chunks < 2) taken1 = infinity;
        var lane0 = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var lane1 = lane0 + Vector256.Create(8);
        var lane2 = lane0 + Vector256.Create(16);
        var lane3 = lane0 + Vector256.Create(24);
        var rows = MemoryMarshal.Cast<float, Vector256<float>>(table);
        ref var row0 = ref MemoryMarshal.GetReference(rows);
        var free = (1UL << n) - 1;
        float sum = 0;
        for (int k = 0, i = start; k < n; k++)
        {
            ref var row = ref Unsafe.Add(ref row0, i * chunks);
            var v0 = row + taken0;
            var v1 = chunks > 1 ? Unsafe.Add(ref row, 1) + taken1 : infinity;
            var v2 = chunks > 2 ? Unsafe.Add(ref row, 2) + taken2 : infinity;
            var v3 = chunks > 3 ? Unsafe.Add(ref row, 3) + taken3 : infinity;
            var least = Vector256.Min(Vector256.Min(v0, v1), Vector256.Min(v2, v3));
            var m = Vector128.Min(least.GetLower(), least.GetUpper());
            m = Vector128.Min(m, Vector128.Shuffle(m, Vector128.Create(2, 3, 0, 1)));
            m = Vector128.Min(m, Vector128.Shuffle(m, Vector128.Create(1, 0, 3, 2)));
            var bestD = m.ToScalar();
            int bestJ;
            // Every free distance +infinity: the lowest free point, as the plain pass takes it.
            if (float.IsPositiveInfinity(bestD)) bestJ = BitOperations.TrailingZeroCount(free);
            else
            {
                // The least is a free lane's own distance (plus 0): the first lane equal to it is the lowest such index.
                var target = Vector256.Create(m, m);
                var at = Vector256.Equals(v0, target).ExtractMostSignificantBits() | Vector256.Equals(v1, target).ExtractMostSignificantBits() << 8 |
                    Vector256.Equals(v2, target).ExtractMostSignificantBits() << 16 | Vector256.Equals(v3, target).ExtractMostSignificantBits() << 24;
                bestJ = BitOperations.TrailingZeroCount(at);
            }
            var j = Vector256.Create(bestJ);
            taken0 = Vector256.ConditionalSelect(Vector256.Equals(lane0, j).AsSingle(), infinity, taken0);
            taken1 = Vector256.ConditionalSelect(Vector256.Equals(lane1, j).AsSingle(), infinity, taken1);
            taken2 = Vector256.ConditionalSelect(Vector256.Equals(lane2, j).AsSingle(), infinity, taken2);
            taken3 = Vector256.ConditionalSelect(Vector256.Equals(lane3, j).AsSingle(), infinity, taken3);
            free &= ~(1UL << bestJ);
            sum += weights[k] * bestD;
            var leastSoFar = (sum + rest[k + 1]) * (1 - 1e-4f) - 1e-30f;
            if (inclusive ? leastSoFar > bound : leastSoFar >= bound) return MathF.Max(leastSoFar, sum);
            if (++i == n) i = 0;
        }
        return sum;
    }

    /// <summary>
    /// The least a pass from <paramref name="start"/> can cost, less a margin for rounding. A pass's sum
    /// is (1/n) times the sum, over m, of its first m + 1 pairings' distances; those are at least the
    /// nearest distances of its first m + 1 points (<paramref name="nearest"/>, in the pass's order) and
    /// at least the m + 1 least nearest distances of the other cloud's points, since each of those is
    /// taken once (<paramref name="leastOther"/>[m], their running sums).
    /// </summary>
    private static float PassFloor(ReadOnlySpan<float> nearest, ReadOnlySpan<float> leastOther, int n, int start)
    {
        float own = 0, total = 0;
        for (int m = 0, i = start; m < n; m++)
        {
            own += nearest[i];
            total += MathF.Max(own, leastOther[m]);
            if (++i == n) i = 0;
        }
        return total / n * (1 - 1e-4f) - 1e-30f;
    }

    /// <summary><see cref="PassFloor"/> from every step-th start at once, one start a lane (at most eight), the same
    /// sums in the same order; the start s * step's into <paramref name="floors"/>[2 * s + <paramref name="at"/>].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PassFloors(ReadOnlySpan<float> nearest, ReadOnlySpan<float> leastOther, int n, int step, Span<float> floors, int at)
    {
        // Lane l reads from start l * step on, around the cloud: the values run on past n as often as that takes.
        Span<float> around = stackalloc float[2 * MaxFastSize];
        var reach = 7 * step + n;
        for (var i = 0; i < reach; i++) around[i] = nearest[i % n];
        var own = Vector256<float>.Zero;
        var total = Vector256<float>.Zero;
        for (var m = 0; m < n; m++)
        {
            own += Vector256.Create(around[m], around[m + step], around[m + 2 * step], around[m + 3 * step], around[m + 4 * step],
                around[m + 5 * step], around[m + 6 * step], around[m + 7 * step]);
            total += Vector256.Max(own, Vector256.Create(leastOther[m]));
        }
        var lanes = total / Vector256.Create((float)n) * Vector256.Create(1 - 1e-4f) - Vector256.Create(1e-30f);
        for (var s = 0; s * step < n; s++) floors[2 * s + at] = lanes[s];
    }

    /// <summary>Running sums of the values from the least up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LeastFirstSums(ReadOnlySpan<float> values, Span<float> sums)
    {
        if (WideRows)
        {
            // Each value goes straight to its rank, how many are less; equal values share the first of their
            // ranks, and the ranks after it, left empty (-1: the values are distances), take the same value.
            var n = values.Length;
            var chunks = (n + 7) / 8;
            Span<Vector256<float>> padded = stackalloc Vector256<float>[MaxFastSize / 8];
            padded[chunks - 1] = Vector256.Create(float.PositiveInfinity);
            values.CopyTo(MemoryMarshal.Cast<Vector256<float>, float>(padded));
            sums.Fill(-1);
            // Every value's rank at once, a lane each: each value in turn adds one to the ranks of the values above it.
            Span<Vector256<int>> ranks = stackalloc Vector256<int>[MaxFastSize / 8];
            if (chunks <= 4 && UseRegisters)
            {
                // Up to 32 values: the four rows of ranks stay in registers (rows past the values count for nothing).
                var infinity = Vector256.Create(float.PositiveInfinity);
                var (p0, p1, p2, p3) = (padded[0], chunks > 1 ? padded[1] : infinity, chunks > 2 ? padded[2] : infinity, chunks > 3 ? padded[3] : infinity);
                var (r0, r1, r2, r3) = (Vector256<int>.Zero, Vector256<int>.Zero, Vector256<int>.Zero, Vector256<int>.Zero);
                for (var i = 0; i < n; i++)
                {
                    var v = Vector256.Create(values[i]);
                    r0 -= Vector256.LessThan(v, p0).AsInt32();
                    r1 -= Vector256.LessThan(v, p1).AsInt32();
                    r2 -= Vector256.LessThan(v, p2).AsInt32();
                    r3 -= Vector256.LessThan(v, p3).AsInt32();
                }
                (ranks[0], ranks[1], ranks[2], ranks[3]) = (r0, r1, r2, r3);
            }
            else
            {
                ranks[..chunks].Clear();
                for (var i = 0; i < n; i++)
                {
                    var v = Vector256.Create(values[i]);
                    for (var c = 0; c < chunks; c++) ranks[c] -= Vector256.LessThan(v, padded[c]).AsInt32();
                }
            }
            var rankOf = MemoryMarshal.Cast<Vector256<int>, int>(ranks);
            for (var i = 0; i < n; i++) sums[rankOf[i]] = values[i];
            var value = sums[0];
            for (var m = 1; m < n; m++)
            {
                if (sums[m] >= 0) value = sums[m];
                sums[m] = sums[m - 1] + value;
            }
            return;
        }
        // Insertion: a few dozen values.
        for (var k = 0; k < values.Length; k++)
        {
            var v = values[k];
            var at = k;
            while (at > 0 && sums[at - 1] > v)
            {
                sums[at] = sums[at - 1];
                at--;
            }
            sums[at] = v;
        }
        for (var m = 1; m < sums.Length; m++) sums[m] += sums[m - 1];
    }

    /// <summary>One pass over the distance table (rows: the pairing cloud, read with the given
    /// strides); stops early, with a value beyond <paramref name="bound"/>, once what it has added up and
    /// the least the rest can add (each pairing's distance to the nearest point) cannot reach it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Pass(ReadOnlySpan<float> table, int rowStride, int colStride, ReadOnlySpan<float> nearest,
        ReadOnlySpan<float> weights, int n, int start, float bound, bool inclusive)
    {
        // rest[k]: the least pairings k.. can add. Summed in another order than the pass sums, so the
        // test below keeps a margin for rounding (a sum of at most 64 terms is off by far less than 1e-4).
        Span<float> rest = stackalloc float[MaxFastSize + 1];
        rest[n] = 0;
        // Added up in a register: each sum waits on the last, and would wait on its store as well.
        float restSum = 0;
        for (int k = n - 1, i = (start + n - 1) % n; k >= 0; k--)
        {
            rest[k] = restSum += weights[k] * nearest[i];
            if (--i < 0) i = n - 1;
        }
        ref var cells = ref MemoryMarshal.GetReference(table);
        var free = n == 64 ? ulong.MaxValue : (1UL << n) - 1;
        float sum = 0;
        for (int k = 0, i = start; k < n; k++)
        {
            ref var row = ref Unsafe.Add(ref cells, i * rowStride);
            var left = free;
            var bestJ = BitOperations.TrailingZeroCount(left);
            var bestD = Unsafe.Add(ref row, bestJ * colStride);
            left &= left - 1;
            while (left != 0)
            {
                var j = BitOperations.TrailingZeroCount(left);
                var d = Unsafe.Add(ref row, j * colStride);
                if (d < bestD)
                {
                    bestD = d;
                    bestJ = j;
                }
                left &= left - 1;
            }
            free &= ~(1UL << bestJ);
            sum += weights[k] * bestD;
            var least = (sum + rest[k + 1]) * (1 - 1e-4f) - 1e-30f;
            if (inclusive ? least > bound : least >= bound) return MathF.Max(least, sum);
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
    /// thread, with helpers for a big set; the developer tools on several).</summary>
    internal sealed class Scratch
    {
        [ThreadStatic] private static Scratch? _current;

        private const int Capacity = MaxFastSize;
        private readonly float[] _weights = new float[Capacity];
        private int _weightsFor = -1;
        private BoundWeights? _boundWeights;
        private int _maskFor = -1;
        private Vector<float> _mask;

        // Clouds as coordinate rows; beyond a cloud lies +infinity, never anyone's nearest point.
        public float[] Ax { get; } = new float[Capacity];
        public float[] Ay { get; } = new float[Capacity];
        public float[] Bx { get; } = new float[Capacity];
        public float[] By { get; } = new float[Capacity];
        public float[] NearestA { get; } = new float[Capacity];
        public float[] NearestB { get; } = new float[Capacity];
        public float[] Table { get; } = new float[Capacity * Capacity];
        public float[] TableB { get; } = new float[Capacity * Capacity];

        /// <summary>This thread's scratch, holding <paramref name="candidate"/> (finite, at most 64 points).</summary>
        public static Scratch For(Point[] candidate)
        {
            var scratch = _current ??= new Scratch();
            Fill(scratch.Ax, scratch.Ay, candidate, candidate.Length);
            return scratch;
        }

        /// <summary>Holds a sample's points as rows.</summary>
        public void Load(Point[] b) => Fill(Bx, By, b, Math.Min(b.Length, Capacity));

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

        /// <summary>All lanes of the last vector of n points that hold one of them.</summary>
        public Vector<float> LastChunkMask(int n)
        {
            if (_maskFor != n)
            {
                var width = Vector<float>.Count;
                var inside = n - (n - 1) / width * width;
                Span<int> lanes = stackalloc int[width];
                for (var l = 0; l < width; l++) lanes[l] = l < inside ? -1 : 0;
                _mask = Vector.AsVectorSingle(new Vector<int>(lanes));
                _maskFor = n;
            }
            return _mask;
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
