using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>
/// Whether the wait for a second stroke may end at the lift of the first: a first stroke that reads as a
/// digit and stands closer to the set than to every first stroke of a two-stroke sample (the
/// <see cref="FirstStrokeRule"/>) can hardly still become another digit. The margin, one for each digit
/// the first stroke reads as, is chosen by nested leave-one-writer-out: for each writer held out, on the
/// other writers alone (each held out in turn from the set and the first strokes of the rest), the
/// margins that end the wait for the most one-stroke drawings while two-stroke drawings, all of them and
/// the 4s, 5s and 7s, read right at most <see cref="Tolerance"/> points less often; then judged on the
/// held-out writer. Every writer weighs the same in every figure.
/// </summary>
internal static class FirstStrokeStudy
{
    /// <summary>Points of two-stroke drawings read right that the chosen margins may cost on the inner writers.</summary>
    public const double Tolerance = 0.1;

    /// <summary>The digits whose two-stroke drawings are watched one by one as well as all together.</summary>
    public static readonly int[] Watched = [4, 5, 7];

    /// <summary>Margins tried for each digit read: score above the best first stroke's, from -0.02 to 0.1.</summary>
    public static readonly float[] Margins = Enumerable.Range(0, 49).Select(i => -0.02f + i * 0.0025f).ToArray();

    private const int NotFound = -1;

    /// <summary>A query's two closest writers' samples (its own writer never counts) and the closest writerless one.</summary>
    private readonly record struct Nearest(float D1, int I1, int W1, float D2, int I2, int W2, float DExtra, int IExtra)
    {
        /// <summary>The closest sample with <paramref name="excluded"/>'s samples gone too (or −1 for none).</summary>
        public (float Distance, int Index) Without(int excluded)
        {
            var (d, i) = W1 != excluded ? (D1, I1) : (D2, I2);
            return DExtra < d ? (DExtra, IExtra) : (d, i);
        }
    }

    /// <summary>The first stroke of each usable digit of two strokes or more, as the game would read it at the lift
    /// (more than three points, not degenerate), in the order of the digits' names.</summary>
    public static IEnumerable<(DigitSample Sample, Point[] Points)> FirstStrokesOfTwoStrokeDigits(IEnumerable<DigitSample> material)
    {
        foreach (var s in material.OrderBy(s => s.Id, StringComparer.Ordinal))
        {
            if (Gesture.DegenerateReason(s.ToPoints()) is not null || s.Strokes.Count(k => k.Count > 0) < 2) continue;
            if (FirstStroke(s) is { } first) yield return (s, first);
        }
    }

    /// <summary>A digit's first stroke as the game reads one at the lift, or null when the game would not read it.</summary>
    private static Point[]? FirstStroke(DigitSample s)
    {
        var points = s.Strokes.First(k => k.Count > 0).Select(p => new Point(p.X, -p.Y)).ToArray();
        // The game reads no first stroke of three points or fewer.
        return points.Length > 3 && Gesture.DegenerateReason(points) is null ? points : null;
    }

    /// <summary>A drawing of the material: its writer's index, its strokes, and its queries (first stroke, whole; −1 for none).</summary>
    internal sealed record Drawing(DigitSample Sample, int Writer, int Strokes, int First, int Whole);

    public static void Run(IReadOnlyList<DigitSample> material, SetRecipe recipe, int resolution, int threads, string? cacheFolder, TextWriter output)
    {
        var built = SetBuilder.Build(material, recipe, resolution);
        var set = SetBuilder.ToGestures(built, resolution);
        var setWriter = set.Select(g => WriterOfName(g.FileName)).ToArray();
        var writerIndex = material.Select(s => s.Writer).Distinct().Order().Select((w, i) => (w, i)).ToDictionary(p => p.w, p => p.i);
        var writers = writerIndex.Count;
        int Index(int writer) => writer < 0 ? NotFound : writerIndex[writer];

        // The queries: every drawing's first stroke, and the whole of every drawing of two strokes or more.
        var queries = new List<Gesture>();
        var queryWriter = new List<int>();
        var prefixes = new List<Gesture>();
        var prefixWriter = new List<int>();
        var drawings = new List<Drawing>();
        foreach (var s in material.OrderBy(s => s.Id, StringComparer.Ordinal))
        {
            var whole = s.ToPoints();
            if (Gesture.DegenerateReason(whole) is not null) continue;
            var strokes = s.Strokes.Count(k => k.Count > 0);
            var first = NotFound;
            if (FirstStroke(s) is { } firstStroke)
            {
                first = queries.Count;
                queries.Add(new Gesture(firstStroke, s.Digit.ToString(CultureInfo.InvariantCulture), resolution) { FileName = s.Id + "-first" });
                queryWriter.Add(Index(s.Writer));
                if (strokes > 1)
                {
                    prefixes.Add(queries[^1]);
                    prefixWriter.Add(Index(s.Writer));
                }
            }
            var wholeQuery = first;
            if (strokes > 1 || first < 0)
            {
                wholeQuery = queries.Count;
                queries.Add(new Gesture(whole, s.Digit.ToString(CultureInfo.InvariantCulture), resolution) { FileName = s.Id });
                queryWriter.Add(Index(s.Writer));
            }
            drawings.Add(new Drawing(s, Index(s.Writer), strokes, first, wholeQuery));
        }
        output.WriteLine($"{drawings.Count} drawings of {writers} writers: {drawings.Count(d => d.Strokes == 1)} of one stroke, {drawings.Count(d => d.Strokes > 1)} of more; "
                         + $"set of {set.Length} samples, {prefixes.Count} first strokes of two-stroke samples; resolution {resolution}");

        var setIndex = setWriter.Select(Index).ToArray();
        var nearSet = Match(queries, queryWriter, set, setIndex, writers, threads, cacheFolder, "set", output);
        var firstQueries = drawings.Where(d => d.First >= 0).Select(d => d.First).ToList();
        var nearPrefix = Match(firstQueries.Select(q => queries[q]).ToList(), firstQueries.Select(q => queryWriter[q]).ToList(),
            prefixes.ToArray(), prefixWriter.ToArray(), writers, threads, cacheFolder, "prefixes", output);
        var prefixOf = new Dictionary<int, Nearest>();
        for (var k = 0; k < firstQueries.Count; k++) prefixOf[firstQueries[k]] = nearPrefix[k];

        // One drawing with one more writer's samples gone (−1: none more): its reading before, its first stroke's
        // reading, and how far the first stroke's score stands above its best first stroke of a two-stroke sample.
        Outcome OutcomeOf(Drawing d, int excluded)
        {
            var before = ReadsRight(nearSet[d.Whole].Without(excluded), set, d.Sample.Digit, resolution, out _, out _);
            if (d.First < 0) return new Outcome(before, false, -1, float.NegativeInfinity);
            var firstRight = ReadsRight(nearSet[d.First].Without(excluded), set, d.Sample.Digit, resolution, out var digit, out var score);
            var prefix = prefixOf[d.First].Without(excluded);
            var lead = digit < 0 ? float.NegativeInfinity : score - PointScore(prefix.Distance);
            return new Outcome(before, firstRight, digit, lead);
        }

        var byWriter = drawings.GroupBy(d => d.Writer).ToDictionary(g => g.Key, g => g.ToList());
        var (chosen, outer) = Folds(byWriter, writers, OutcomeOf, threads);
        output.WriteLine();
        output.WriteLine($"nested leave-one-writer-out, figures on the held-out writers (mean over writers, s.e. in brackets), tolerance {Tolerance} points:");
        Report(byWriter, outer, chosen, output, nested: true);

        // The margins the whole material gives: what the game ships.
        var all = drawings.Select(d => (d, OutcomeOf(d, NotFound))).ToList();
        var shipped = Choose(all);
        output.WriteLine("margins chosen on all writers: " + string.Join(" ", shipped.Select((m, d) => $"{d}:{Format(m)}")));
        var same = new float[writers][];
        Array.Fill(same, shipped);
        output.WriteLine();
        output.WriteLine("those margins, each writer read by the set and first strokes of the others (not nested):");
        Report(byWriter, Enumerable.Range(0, writers).Select(w => byWriter.TryGetValue(w, out var own) ? own.Select(d => OutcomeOf(d, NotFound)).ToArray() : []).ToArray(), same, output, nested: false);
    }

    /// <summary>
    /// The outer folds: for each writer w, the margins chosen on the other writers' drawings, each read without
    /// w's samples (<paramref name="outcomeOf"/>(drawing, w)), and w's own drawings read by all the others
    /// (<paramref name="outcomeOf"/>(drawing, −1)), in the order of <paramref name="byWriter"/>[w].
    /// </summary>
    internal static (float[][] Chosen, Outcome[][] Outer) Folds(Dictionary<int, List<Drawing>> byWriter, int writers,
        Func<Drawing, int, Outcome> outcomeOf, int threads)
    {
        var chosen = new float[writers][];
        var outer = new Outcome[writers][];
        Parallel.For(0, writers, new ParallelOptions { MaxDegreeOfParallelism = threads }, w =>
        {
            var inner = new List<(Drawing D, Outcome O)>();
            for (var v = 0; v < writers; v++)
                if (v != w && byWriter.TryGetValue(v, out var list))
                    inner.AddRange(list.Select(d => (d, outcomeOf(d, w))));
            chosen[w] = Choose(inner);
            outer[w] = byWriter.TryGetValue(w, out var own) ? own.Select(d => outcomeOf(d, NotFound)).ToArray() : [];
        });
        return (chosen, outer);
    }

    /// <summary>What one drawing gives: read right whole, its first stroke read right, the digit the first
    /// stroke reads as (−1 refused) and its lead over the first strokes of two-stroke samples.</summary>
    internal readonly record struct Outcome(bool Before, bool FirstRight, int FirstDigit, float Lead)
    {
        public bool EndsEarly(float[] margins) => FirstDigit >= 0 && Lead >= margins[FirstDigit];

        public bool After(float[] margins, int strokes) => strokes > 1 && EndsEarly(margins) ? FirstRight : Before;
    }

    /// <summary>
    /// The margins, digit by digit, that end the wait for the most one-stroke drawings while the two-stroke
    /// drawings lose at most <paramref name="tolerance"/> points of read-right, overall and for each watched digit.
    /// Every figure is a mean over writers, so each drawing counts one over its writer's count, and the
    /// gain and loss of each digit's margin add up.
    /// </summary>
    internal static float[] Choose(List<(Drawing D, Outcome O)> cases, double tolerance = Tolerance)
    {
        var one = WriterWeights(cases.Where(c => c.D.Strokes == 1).Select(c => c.D));
        var two = WriterWeights(cases.Where(c => c.D.Strokes > 1).Select(c => c.D));
        var twoOf = Watched.Select(k => WriterWeights(cases.Where(c => c.D.Strokes > 1 && c.D.Sample.Digit == k).Select(c => c.D))).ToArray();
        // gain[d][m], loss[d][m][0 overall, 1.. watched]: in points.
        var gain = new double[10, Margins.Length];
        var loss = new double[10, Margins.Length, 1 + Watched.Length];
        foreach (var (d, o) in cases)
        {
            if (o.FirstDigit < 0) continue;
            for (var m = 0; m < Margins.Length; m++)
            {
                if (o.Lead < Margins[m]) continue;
                if (d.Strokes == 1)
                {
                    gain[o.FirstDigit, m] += 100 * one[d.Writer];
                    continue;
                }
                // Only what is lost counts: a first stroke read right where the whole drawing was not is no licence to lose others.
                var change = o.Before && !o.FirstRight ? 1 : 0;
                if (change == 0) continue;
                loss[o.FirstDigit, m, 0] += 100 * change * two[d.Writer];
                var k = Array.IndexOf(Watched, d.Sample.Digit);
                if (k >= 0) loss[o.FirstDigit, m, 1 + k] += 100 * change * twoOf[k][d.Writer];
            }
        }
        // Coordinate ascent from "never": each digit in turn takes the margin that gains most within what the others leave.
        var pick = Enumerable.Repeat(Margins.Length, 10).ToArray();
        double Loss(int d, int m, int k) => m >= Margins.Length ? 0 : loss[d, m, k];
        double Gain(int d, int m) => m >= Margins.Length ? 0 : gain[d, m];
        for (var sweep = 0; sweep < 3; sweep++)
        {
            for (var d = 0; d < 10; d++)
            {
                var best = pick[d];
                for (var m = Margins.Length - 1; m >= 0; m--)
                {
                    var fits = true;
                    for (var k = 0; k <= Watched.Length && fits; k++)
                    {
                        var total = Loss(d, m, k);
                        for (var e = 0; e < 10; e++) if (e != d) total += Loss(e, pick[e], k);
                        fits = total <= tolerance + 1e-9;
                    }
                    if (fits && Gain(d, m) > Gain(d, best) + 1e-12) best = m;
                }
                pick[d] = best;
            }
        }
        return pick.Select(m => m >= Margins.Length ? float.PositiveInfinity : Margins[m]).ToArray();
    }

    // Each drawing's share of its writer in a mean over writers: 1 / (writers × that writer's drawings).
    private static Dictionary<int, double> WriterWeights(IEnumerable<Drawing> drawings)
    {
        var counts = drawings.GroupBy(d => d.Writer).ToDictionary(g => g.Key, g => g.Count());
        return counts.ToDictionary(p => p.Key, p => 1.0 / (counts.Count * p.Value));
    }

    private static void Report(Dictionary<int, List<Drawing>> byWriter, Outcome[][] outer, float[][] chosen, TextWriter output, bool nested)
    {
        // Writer means of a share over the drawings that pass the filter; writers without such drawings do not count.
        (double Mean, double Se) Mean(Func<Drawing, bool> which, Func<Drawing, Outcome, int, bool> value)
        {
            var rates = new List<double>();
            foreach (var (w, list) in byWriter)
            {
                var picked = list.Select((d, i) => (d, i)).Where(p => which(p.d)).ToList();
                if (picked.Count == 0) continue;
                rates.Add(100.0 * picked.Count(p => value(p.d, outer[w][p.i], w)) / picked.Count);
            }
            var mean = rates.Average();
            var sd = Math.Sqrt(rates.Sum(r => (r - mean) * (r - mean)) / Math.Max(1, rates.Count - 1));
            return (mean, sd / Math.Sqrt(rates.Count));
        }
        string Figure((double Mean, double Se) f) => string.Create(CultureInfo.InvariantCulture, $"{f.Mean,6:F2} ({f.Se:F2})");

        var early = Mean(d => d.Strokes == 1, (d, o, w) => o.EndsEarly(chosen[w]));
        output.WriteLine($"one-stroke drawings ending at the lift: {Figure(early)}");
        for (var digit = 0; digit < 10; digit++)
        {
            var k = digit;
            output.WriteLine($"  {k}: {Figure(Mean(d => d.Strokes == 1 && d.Sample.Digit == k, (d, o, w) => o.EndsEarly(chosen[w])))}");
        }
        output.WriteLine($"one-stroke drawings read right (the same before and after): {Figure(Mean(d => d.Strokes == 1, (d, o, w) => o.Before))}");
        output.WriteLine($"two-stroke drawings ending at the lift: {Figure(Mean(d => d.Strokes > 1, (d, o, w) => o.EndsEarly(chosen[w])))}");
        output.WriteLine("two-stroke drawings read right, before -> after; lost and won: the share whose reading the early end spoiled or mended:");
        void TwoStroke(string name, Func<Drawing, bool> which)
        {
            var before = Mean(d => d.Strokes > 1 && which(d), (d, o, w) => o.Before);
            var after = Mean(d => d.Strokes > 1 && which(d), (d, o, w) => o.After(chosen[w], d.Strokes));
            var lost = Mean(d => d.Strokes > 1 && which(d), (d, o, w) => o.Before && !o.After(chosen[w], d.Strokes));
            var won = Mean(d => d.Strokes > 1 && which(d), (d, o, w) => !o.Before && o.After(chosen[w], d.Strokes));
            var writers = byWriter.Values.Count(l => l.Any(d => d.Strokes > 1 && which(d)));
            var count = byWriter.Values.Sum(l => l.Count(d => d.Strokes > 1 && which(d)));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-4} {Figure(before)} -> {Figure(after)}   lost {lost.Mean:F2} ({lost.Se:F2}), won {won.Mean:F2} ({won.Se:F2}); {count} drawings of {writers} writers"));
        }
        TwoStroke("all", _ => true);
        for (var digit = 0; digit < 10; digit++)
        {
            var k = digit;
            TwoStroke(k.ToString(CultureInfo.InvariantCulture), d => d.Sample.Digit == k);
        }
        if (!nested) return;
        output.WriteLine("margins chosen in the outer folds (median, range), by the digit read:");
        for (var digit = 0; digit < 10; digit++)
        {
            var values = chosen.Select(c => c[digit]).Order().ToArray();
            output.WriteLine($"  {digit}: {Format(values[values.Length / 2])} ({Format(values[0])} to {Format(values[^1])}), never in {values.Count(float.IsPositiveInfinity)} folds");
        }
    }

    private static string Format(float margin) => float.IsPositiveInfinity(margin) ? "never" : margin.ToString("0.0000", CultureInfo.InvariantCulture);

    private static bool ReadsRight((float Distance, int Index) nearest, Gesture[] set, int digit, int resolution, out int read, out float score)
    {
        read = -1;
        score = PointScore(nearest.Distance);
        if (nearest.Index < 0 || !Evaluation.TryDigit(set[nearest.Index].Name, out var d)) return false;
        if (!DigitAcceptance.Accepts(score, 0, Evaluation.AcceptanceBound, resolution, DigitAcceptance.Margin, DigitAcceptance.FloorAt20)) return false;
        read = d;
        return d == digit;
    }

    private static float PointScore(float distance) => distance >= float.MaxValue ? 0 : MathF.Max(0, 1 - distance / 2);

    private static int WriterOfName(string fileName)
    {
        // "d-wW-NNNN.xml": a material digit; anything else (tracings, non-digits) is nobody's.
        var parts = Path.GetFileNameWithoutExtension(fileName).Split('-');
        return parts.Length == 3 && parts[0].Length == 1 && char.IsAsciiDigit(parts[0][0]) && parts[1].StartsWith('w')
               && int.TryParse(parts[1][1..], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ? w : NotFound;
    }

    /// <summary>For each query its nearest samples of <paramref name="targets"/> as <see cref="Nearest"/> keeps them,
    /// every pair matched, kept in <paramref name="cacheFolder"/> for the next run.</summary>
    private static Nearest[] Match(List<Gesture> queries, List<int> queryWriter, Gesture[] targets, int[] targetWriter, int writers, int threads,
        string? cacheFolder, string name, TextWriter output)
    {
        var cache = cacheFolder is null ? null : Path.Combine(cacheFolder, $"first-strokes-{name}-{Fingerprint(queries, targets)}.bin");
        var result = new Nearest[queries.Count];
        if (cache is not null && File.Exists(cache) && new FileInfo(cache).Length == (long)queries.Count * 32)
        {
            using var reader = new BinaryReader(File.OpenRead(cache));
            for (var q = 0; q < result.Length; q++)
                result[q] = new Nearest(reader.ReadSingle(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadSingle(), reader.ReadInt32(), reader.ReadInt32(),
                    reader.ReadSingle(), reader.ReadInt32());
            output.WriteLine($"{name}: nearest samples read from {cache}");
            return result;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Parallel.For(0, queries.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, q =>
        {
            var bestD = new float[writers];
            var bestI = new int[writers];
            Array.Fill(bestD, float.MaxValue);
            Array.Fill(bestI, NotFound);
            float extraD = float.MaxValue;
            var extraI = NotFound;
            var points = queries[q].Points;
            for (var t = 0; t < targets.Length; t++)
            {
                var w = targetWriter[t];
                if (w == queryWriter[q] && w >= 0) continue;
                var d = PointCloudRecognizer.Distance(points, targets[t].Points);
                if (w < 0)
                {
                    if (d < extraD) (extraD, extraI) = (d, t);
                }
                else if (d < bestD[w]) (bestD[w], bestI[w]) = (d, t);
            }
            int w1 = NotFound, w2 = NotFound;
            for (var w = 0; w < writers; w++)
            {
                if (bestI[w] < 0) continue;
                if (w1 < 0 || bestD[w] < bestD[w1]) (w2, w1) = (w1, w);
                else if (w2 < 0 || bestD[w] < bestD[w2]) w2 = w;
            }
            result[q] = new Nearest(w1 < 0 ? float.MaxValue : bestD[w1], w1 < 0 ? NotFound : bestI[w1], w1,
                w2 < 0 ? float.MaxValue : bestD[w2], w2 < 0 ? NotFound : bestI[w2], w2, extraD, extraI);
        });
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {queries.Count} x {targets.Length} matched in {clock.Elapsed.TotalSeconds:F1} s on {threads} threads"));
        if (cache is null) return result;
        Directory.CreateDirectory(cacheFolder!);
        using (var writer = new BinaryWriter(File.Create(cache + ".part")))
            foreach (var n in result)
            {
                writer.Write(n.D1); writer.Write(n.I1); writer.Write(n.W1);
                writer.Write(n.D2); writer.Write(n.I2); writer.Write(n.W2);
                writer.Write(n.DExtra); writer.Write(n.IExtra);
            }
        File.Move(cache + ".part", cache, overwrite: true);
        return result;
    }

    // Names the queries and targets, so a cache of other drawings is never taken for these.
    private static string Fingerprint(List<Gesture> queries, Gesture[] targets)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var g in queries.Concat(targets))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(g.FileName + " " + g.Name + " "));
            foreach (var p in g.Points) hash.AppendData(Encoding.UTF8.GetBytes(p.X.ToString("R", CultureInfo.InvariantCulture) + "," + p.Y.ToString("R", CultureInfo.InvariantCulture) + " "));
        }
        return Convert.ToHexString(hash.GetHashAndReset())[..16];
    }
}
