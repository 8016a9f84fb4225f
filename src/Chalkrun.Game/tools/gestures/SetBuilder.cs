using System.Globalization;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;
using Stroke = System.Collections.Generic.IReadOnlyList<(float X, float Y)>;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>A gesture file of a set: its name (file name without extension), digit (-1 for a sample of
/// no digit, which only refuses) and raw points.</summary>
internal sealed record SetSample(string Name, int Digit, Point[] Points)
{
    public string FileName => Name + ".xml";

    /// <summary>The class written in the file: the digit, or empty for none.</summary>
    public string Class => Digit < 0 ? "" : Digit.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Builds a set of digit samples from handwritten material by a <see cref="SetRecipe"/>. The same
/// material and recipe always give the same files.
/// </summary>
internal static class SetBuilder
{
    public static List<SetSample> Build(IReadOnlyList<DigitSample> material, SetRecipe recipe, int resolution, List<string>? skipped = null)
    {
        var usable = new List<DigitSample>();
        foreach (var s in material.OrderBy(s => s.Id, StringComparer.Ordinal))
        {
            if (Gesture.DegenerateReason(s.ToPoints()) is { } reason) skipped?.Add($"{s.Id}: {reason}");
            else usable.Add(s);
        }
        var rank = SpreadRanks(usable, resolution);
        var set = new List<SetSample>();
        foreach (var s in usable)
        {
            var kept = recipe.PerWriterOf(s.Digit) is not { } keep || rank[s] < keep;
            if (kept) set.Add(new SetSample(s.Id, s.Digit, s.ToPoints()));
            foreach (var rule in recipe.Derive)
            {
                if (!rule.Digits.Contains(s.Digit) || rule.PerWriter is { } k && rank[s] >= k) continue;
                foreach (var (suffix, derived) in Derive(s, rule))
                {
                    var points = derived.ToPoints();
                    if (Gesture.DegenerateReason(points) is null) set.Add(new SetSample($"{s.Id}-{suffix}", s.Digit, points));
                }
            }
            if (kept && recipe.Distort is { } distort)
            {
                for (var copy = 1; copy <= distort.Copies; copy++)
                {
                    var name = string.Create(CultureInfo.InvariantCulture, $"{s.Id}-d{copy}");
                    var points = Distorted(s, distort, name).ToPoints();
                    if (Gesture.DegenerateReason(points) is null) set.Add(new SetSample(name, s.Digit, points));
                }
            }
        }
        set.AddRange(TutorialSamples.Make(recipe.Tutorial));
        set.AddRange(NonDigits.Samples(recipe.NonDigits));
        var duplicate = set.GroupBy(x => x.Name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw new ArgumentException($"two rules make the same sample {duplicate.Key}; give each kind once per digit");
        // The order the game loads them in, which breaks ties between equally close samples.
        return set.OrderBy(x => x.FileName, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Each sample's place among its writer's samples of the same digit when picked most-spread
    /// first: the most typical one (least total distance to the others) first, then each time the one
    /// farthest from all picked so far. Keeping the first K keeps the writer's variety.
    /// </summary>
    internal static Dictionary<DigitSample, int> SpreadRanks(IReadOnlyList<DigitSample> samples, int resolution)
    {
        var rank = new Dictionary<DigitSample, int>();
        var groups = samples.GroupBy(s => (s.Writer, s.Digit)).Select(g => g.ToList()).ToList();
        var orders = new List<DigitSample>[groups.Count];
        Parallel.For(0, groups.Count, g => orders[g] = SpreadOrder(groups[g], resolution));
        foreach (var order in orders)
            for (var i = 0; i < order.Count; i++) rank[order[i]] = i;
        return rank;
    }

    private static List<DigitSample> SpreadOrder(List<DigitSample> group, int resolution)
    {
        var clouds = group.Select(s => new Gesture(s.ToPoints(), "", resolution).Points).ToArray();
        var m = clouds.Length;
        var d = new float[m, m];
        for (var a = 0; a < m; a++)
            for (var b = a + 1; b < m; b++)
                d[a, b] = d[b, a] = PointCloudRecognizer.Distance(clouds[a], clouds[b]);
        var first = 0;
        var firstTotal = double.MaxValue;
        for (var a = 0; a < m; a++)
        {
            double total = 0;
            for (var b = 0; b < m; b++) total += d[a, b];
            if (total < firstTotal)
            {
                firstTotal = total;
                first = a;
            }
        }
        var picked = new bool[m];
        var nearest = new float[m];
        var order = new List<DigitSample>(m);
        var next = first;
        while (true)
        {
            picked[next] = true;
            order.Add(group[next]);
            for (var a = 0; a < m; a++) nearest[a] = order.Count == 1 ? d[a, next] : MathF.Min(nearest[a], d[a, next]);
            next = -1;
            for (var a = 0; a < m; a++)
                if (!picked[a] && (next < 0 || nearest[a] > nearest[next])) next = a;
            if (next < 0) return order;
        }
    }

    /// <summary>The samples one rule derives from a real one, each with the suffix of its name.</summary>
    internal static IEnumerable<(string Suffix, DigitSample Sample)> Derive(DigitSample s, DeriveRule rule)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (rule.Kind)
        {
            case DeriveKind.Order:
                var n = 0;
                foreach (var strokes in OtherStrokeOrders(s.Strokes)) yield return ("order" + (++n).ToString(inv), s with { Strokes = strokes });
                break;
            case DeriveKind.NoBar when s.Strokes.Count == 2:
                var keep = Length(s.Strokes[0]) >= Length(s.Strokes[1]) ? s.Strokes[0] : s.Strokes[1];
                yield return ("nobar", s with { Strokes = [keep] });
                break;
            case DeriveKind.Slant:
                yield return ("slant" + rule.Value.ToString(inv), Map(s, (x, y) => (x + rule.Value * y, y)));
                break;
            case DeriveKind.Rotate:
                var angle = rule.Value * Math.PI / 180;
                double c = Math.Cos(angle), sn = Math.Sin(angle);
                yield return ("rotate" + rule.Value.ToString(inv), Map(s, (x, y) => (c * x - sn * y, sn * x + c * y)));
                break;
            case DeriveKind.Aspect:
                yield return ("aspect" + rule.Value.ToString(inv), Map(s, (x, y) => (rule.Value * x, y)));
                break;
        }
    }

    /// <summary>
    /// A copy of <paramref name="s"/> widened or narrowed, slanted and turned about its centroid, then
    /// bent, by amounts drawn uniformly within the rule's bounds (the aspect factor evenly on a log
    /// scale) from a generator seeded by the copy's name and the rule's seed, so every build makes the
    /// same copy. The bend moves each point by a smooth wave across the digit, so nearby points move
    /// alike: a loop grows or shrinks, a stroke curves a little more or less.
    /// </summary>
    internal static DigitSample Distorted(DigitSample s, DistortRule rule, string name)
    {
        var random = new SplitMix(rule.Seed == 0 ? name : string.Create(CultureInfo.InvariantCulture, $"{name}#{rule.Seed}"));
        var angle = (2 * random.NextDouble() - 1) * rule.MaxRotate * Math.PI / 180;
        var slant = (2 * random.NextDouble() - 1) * rule.MaxSlant;
        var aspect = Math.Exp((2 * random.NextDouble() - 1) * Math.Log(rule.MaxAspect));
        var (c, sn) = (Math.Cos(angle), Math.Sin(angle));
        var shaped = Map(s, (x, y) =>
        {
            var wide = aspect * x + slant * y;
            return (c * wide - sn * y, sn * wide + c * y);
        });
        if (rule.MaxWarp == 0) return shaped;

        var all = shaped.Strokes.SelectMany(st => st).ToArray();
        double minX = all.Min(p => p.X), maxX = all.Max(p => p.X), minY = all.Min(p => p.Y), maxY = all.Max(p => p.Y);
        var size = Math.Max(maxX - minX, maxY - minY);
        // Up to half a wave across the digit in each direction, at a random phase.
        var (fx1, fy1, fx2, fy2) = (2 * random.NextDouble() - 1, 2 * random.NextDouble() - 1, 2 * random.NextDouble() - 1, 2 * random.NextDouble() - 1);
        var (phase1, phase2) = (2 * Math.PI * random.NextDouble(), 2 * Math.PI * random.NextDouble());
        var amplitude = rule.MaxWarp * size;
        var strokes = shaped.Strokes.Select(st => (Stroke)st.Select(p =>
        {
            double u = (p.X - minX) / size, v = (p.Y - minY) / size;
            var dx = amplitude * Math.Sin(Math.PI * (fx1 * u + fy1 * v) + phase1);
            var dy = amplitude * Math.Sin(Math.PI * (fx2 * u + fy2 * v) + phase2);
            return ((float)Math.Round(p.X + dx, 2), (float)Math.Round(p.Y + dy, 2));
        }).ToArray()).ToArray();
        return shaped with { Strokes = strokes };
    }

    /// <summary>A small generator whose numbers depend on nothing but its seed text (SplitMix64 over
    /// the text's FNV-1a hash), unlike the runtime's, which may change between versions.</summary>
    internal struct SplitMix
    {
        private ulong _state;

        public SplitMix(string seed)
        {
            _state = 14695981039346656037UL;
            foreach (var ch in seed) _state = (_state ^ ch) * 1099511628211UL;
        }

        public double NextDouble()
        {
            var z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 11) * (1.0 / (1UL << 53));
        }
    }

    /// <summary>
    /// Every order and direction of the strokes that makes another path: one of a path and its
    /// reverse is enough, since resampling a path backwards gives the same points. Only for two or
    /// three strokes (more would make hundreds).
    /// </summary>
    private static IEnumerable<Stroke[]> OtherStrokeOrders(IReadOnlyList<Stroke> strokes)
    {
        if (strokes.Count is < 2 or > 3) yield break;
        var seen = new HashSet<string> { Key(strokes), Key(Reversed(strokes)) };
        foreach (var order in Permutations(Enumerable.Range(0, strokes.Count).ToArray()))
        {
            for (var flips = 0; flips < 1 << strokes.Count; flips++)
            {
                var path = order.Select((k, place) => (flips >> place & 1) == 1 ? (Stroke)strokes[k].Reverse().ToArray() : strokes[k]).ToArray();
                if (!seen.Add(Key(path))) continue;
                seen.Add(Key(Reversed(path)));
                yield return path;
            }
        }
    }

    private static Stroke[] Reversed(IReadOnlyList<Stroke> strokes) =>
        strokes.Reverse().Select(st => (Stroke)st.Reverse().ToArray()).ToArray();

    private static string Key(IEnumerable<Stroke> strokes) =>
        string.Join(";", strokes.Select(st => string.Join(" ", st.Select(p => FormattableString.Invariant($"{p.X},{p.Y}")))));

    private static IEnumerable<int[]> Permutations(int[] items)
    {
        if (items.Length <= 1)
        {
            yield return items;
            yield break;
        }
        for (var i = 0; i < items.Length; i++)
            foreach (var rest in Permutations(items.Where((_, j) => j != i).ToArray()))
                yield return [items[i], .. rest];
    }

    private static double Length(Stroke stroke)
    {
        double length = 0;
        for (var i = 1; i < stroke.Count; i++)
            length += Math.Sqrt(Math.Pow(stroke[i].X - stroke[i - 1].X, 2) + Math.Pow(stroke[i].Y - stroke[i - 1].Y, 2));
        return length;
    }

    /// <summary>Moves every point by a map of its offset from the centroid (tablet units, y up),
    /// rounded to hundredths so the files stay short and exact.</summary>
    private static DigitSample Map(DigitSample s, Func<double, double, (double X, double Y)> map)
    {
        var all = s.Strokes.SelectMany(st => st).ToArray();
        var cx = all.Average(p => (double)p.X);
        var cy = all.Average(p => (double)p.Y);
        var strokes = s.Strokes.Select(st => (Stroke)st.Select(p =>
        {
            var (x, y) = map(p.X - cx, p.Y - cy);
            return ((float)Math.Round(cx + x, 2), (float)Math.Round(cy + y, 2));
        }).ToArray()).ToArray();
        return s with { Strokes = strokes };
    }

    /// <summary>The set as the game would load it: each sample written as a gesture file's text and
    /// read back, in file-name order.</summary>
    public static Gesture[] ToGestures(IEnumerable<SetSample> set, int resolution)
    {
        var gestures = new List<Gesture>();
        foreach (var sample in set)
        {
            var asset = new TextAsset(sample.Name, GestureIO.FormatGesture(sample.Points, sample.Class), sample.FileName);
            if (GestureSet.TryRead(asset, resolution, out var gesture, out _)) gestures.Add(gesture);
        }
        return gestures.ToArray();
    }
}
