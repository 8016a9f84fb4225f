using System.Globalization;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>
/// Chooses a recipe of real samples and an acceptance rule, and says what the choice gives on
/// strangers, by nested cross-validation over groups of writers (each writer alone, or each
/// institution): for each group held out, the recipe and then the rule are chosen on the other groups
/// alone (each of them held out in turn from a set of the rest), and the choice is judged on the held-out
/// group. Every writer weighs the same in every figure, however many digits they wrote.
/// </summary>
internal static class Study
{
    /// <summary>An acceptance rule of <see cref="DigitAcceptance"/>'s shape: a score above the bound, at
    /// least the floor (<paramref name="Floor"/> at resolution 20; 0 for none), and at least
    /// <paramref name="Margin"/> above the best other digit's.</summary>
    internal readonly record struct Rule(float Margin, float Floor)
    {
        public bool Accepts(Read r, int resolution) => r.Digit >= 0 && (Floor == 0
            ? r.Score > Evaluation.AcceptanceBound && r.Score - r.RunnerUpScore >= Margin
            : DigitAcceptance.Accepts(r.Score, r.RunnerUpScore, Evaluation.AcceptanceBound, resolution, Margin, Floor));

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"margin {Margin:0.0000}, floor at 20 {Floor:0.0000}");
    }

    /// <summary>Margins 0, 0.0025, 0.005 and 0.01; floors at resolution 20 from 0.9 to 0.98 by 0.0025, or
    /// none; the plainest first.</summary>
    public static readonly Rule[] Rules =
        (from floor in Enumerable.Range(0, 34)
         from margin in new[] { 0, 0.0025f, 0.005f, 0.01f }
         select new Rule(margin, floor == 0 ? 0 : 0.8975f + floor * 0.0025f)).ToArray();

    /// <summary>Share of non-digits a rule should refuse.</summary>
    public const double RefusalGoal = 0.90;

    /// <summary>Points of accepted-correct a rule may cost.</summary>
    public const double MaxLoss = 0.5;

    /// <summary>Costs in points at which the trade-off between refusing non-digits and losing digits is shown.</summary>
    private static readonly double[] Losses = [0.25, 0.5, 1, 2, 3, 5];

    public const int NonDigitsPerSet = 700;
    public const int ChoiceSeed = 1;
    public const int ReportSeed = 2;

    /// <param name="Floor">A rule to judge rather than choose: the floor at resolution 20 (null: choose one).</param>
    public sealed record Options(int Resolution, int Threads, string? Cache, bool Own, float? Floor = null);

    /// <summary>A way of grouping writers: a name per group, and each writer's group.</summary>
    public sealed record Grouping(string Name, IReadOnlyList<string> Groups, IReadOnlyDictionary<int, int> GroupOfWriter);

    public static void Run(IReadOnlyList<DigitSample> material, IReadOnlyDictionary<int, string> institutionOf,
        IReadOnlyList<SetRecipe> candidates, Options options, TextWriter output, IReadOnlyDictionary<int, string>? sourceOf = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var table = new DistanceTable(material, options.Resolution, options.Threads, options.Cache, output);
        var writers = table.Writers;
        var choiceNon = NonDigits.Make(NonDigitsPerSet, ChoiceSeed);
        var reportNon = NonDigits.Make(NonDigitsPerSet, ReportSeed);
        var nonGestures = choiceNon.Concat(reportNon).Select(d => new Gesture(d.Points, "", options.Resolution)).ToArray();
        var nonRows = table.RowsOf(nonGestures);
        // The generator draws in a 540 x 960 window; the material's digits are in tablet units, never too small.
        var tooSmall = choiceNon.Concat(reportNon).Select(d => DigitAcceptance.IsTooSmall(d.Points, 540, 960)).ToArray();
        output.WriteLine(string.Create(inv,
            $"resolution {options.Resolution}; {table.Count} drawings of {writers.Count} writers; {choiceNon.Count} non-digits to choose the rule on (seed {ChoiceSeed}), {reportNon.Count} others to report it on (seed {ReportSeed}); {tooSmall.Count(t => t)} of them too small to be a digit, refused as the game refuses them"));

        var byWriter = new Grouping("writer", writers.Select(w => w.ToString(inv)).ToList(), writers.Select((w, i) => (w, i)).ToDictionary(x => x.w, x => x.i));
        var names = writers.Select(w => institutionOf.TryGetValue(w, out var name) ? name : "?").Distinct().Order(StringComparer.Ordinal).ToList();
        var byInstitution = new Grouping("institution", names, writers.ToDictionary(w => w, w => names.IndexOf(institutionOf.TryGetValue(w, out var name) ? name : "?")));

        // The samples every set holds (the tracings, the samples of no digit), per candidate: each
        // query's closest per digit, then of no digit.
        // Each candidate's are among the most any candidate asks for (the same names make the same
        // samples), so they are matched once.
        var width = GroupFolds.CommonWidth;
        var widest = SetBuilder.ToGestures(TutorialSamples.Make(candidates.Max(c => c.Tutorial))
            .Concat(NonDigits.Samples(NonDigitMix.Widest(candidates.Select(c => c.NonDigits)))), options.Resolution);
        var queries = table.Drawings.Concat(nonGestures).ToArray();
        var toShared = new float[queries.Length][];
        Parallel.For(0, queries.Length, new ParallelOptions { MaxDegreeOfParallelism = options.Threads },
            q => toShared[q] = widest.Select(t => PointCloudRecognizer.Distance(queries[q].Points, t.Points)).ToArray());
        var commons = candidates.Select(c =>
        {
            var names = TutorialSamples.Make(c.Tutorial).Concat(NonDigits.Samples(c.NonDigits)).Select(x => x.Name).ToHashSet();
            var mine = Enumerable.Range(0, widest.Length).Where(t => names.Contains(widest[t].FileName)).ToArray();
            var common = new float[queries.Length * width];
            Array.Fill(common, float.MaxValue);
            for (var q = 0; q < queries.Length; q++)
                foreach (var t in mine)
                {
                    var cell = q * width + (widest[t].Name.Length == 0 ? Read.NoDigit : int.Parse(widest[t].Name, inv));
                    common[cell] = MathF.Min(common[cell], toShared[q][t]);
                }
            return (common, mine.Length);
        }).ToList();
        var ranks = SetBuilder.SpreadRanks(table.Samples, options.Resolution);
        var members = candidates.Select(c => table.Samples.Select(s => c.PerWriterOf(s.Digit) is not { } k || ranks[s] < k).ToArray()).ToList();

        output.WriteLine();
        output.WriteLine("candidates (set size with all writers):");
        for (var r = 0; r < candidates.Count; r++)
            output.WriteLine(string.Create(inv, $"  {r,2}  {members[r].Count(m => m) + commons[r].Item2,6}  {candidates[r]}"));

        Chosen? final = null;
        foreach (var grouping in new[] { byWriter, byInstitution })
        {
            var groupOf = table.WriterOf.Select(w => grouping.GroupOfWriter[w]).ToArray();
            var folds = candidates.Select((c, r) => new GroupFolds(table, members[r], groupOf, grouping.Groups.Count, nonRows, commons[r].common)).ToList();
            var context = new Context(table, groupOf, grouping.Groups.Count, choiceNon.Count, reportNon.Count, tooSmall)
            {
                Rules = options.Floor is { } floor ? [Rules[0], new Rule(0, floor)] : Rules,
            };
            var result = Nested(folds, context);
            Write(result, grouping, context.Rules, output, sourceOf);
            if (grouping == byWriter)
            {
                final = Choose(folds, context, -1);
                output.WriteLine();
                output.WriteLine(string.Create(inv,
                    $"chosen on all writers: recipe {final.Recipe} ({candidates[final.Recipe]}), rule {context.Rules[final.Rule]}; leave-one-writer-out (not nested, so flattering): {100 * final.InnerBase:F2} % for recipe {final.PlainRecipe} with the bound only, {100 * final.InnerRule:F2} % with the choice, non-digits refused {100 * final.Refused:F1} % (choice set)"));
                output.WriteLine("trade-off on all writers (leave-one-writer-out): the rule chosen at each cost, and the report set's non-digits it refuses");
                foreach (var loss in Losses)
                {
                    var c = Choose(folds, context, -1, loss);
                    var fold = folds[c.Recipe];
                    var refused = context.ReportNonDigits.Count(q => !context.Takes(context.Rules[c.Rule], fold.ReadOf(q), q));
                    output.WriteLine(string.Create(inv,
                        $"  at most {loss,4:0.##} points: recipe {c.Recipe}, {context.Rules[c.Rule]}; costs {100 * (c.InnerBase - c.InnerRule):F2} points, refuses {100.0 * refused / context.ReportNonDigits.Length:F1} %"));
                }
                if (options.Own) OwnGains(table, folds[final.Recipe], context.Rules[final.Rule], output);
            }
        }
    }

    /// <summary>What one fold's choice was, and how it read the drawings it was chosen on.</summary>
    /// <summary>What one fold's choice was: the recipe and rule, the recipe that reads best with the plain
    /// bound (what would ship without a rule), and how they read the drawings they were chosen on.</summary>
    internal sealed record Chosen(int Recipe, int Rule, int PlainRecipe, double InnerBase, double InnerRule, double Refused);

    /// <summary>The drawings' groups and weights, shared by every candidate.</summary>
    internal sealed class Context
    {
        public Context(DistanceTable table, int[] groupOf, int groups, int choiceCount, int reportCount, bool[]? tooSmall = null)
        {
            _tooSmall = tooSmall ?? new bool[choiceCount + reportCount];
            Table = table;
            GroupOf = groupOf;
            Groups = groups;
            ChoiceNonDigits = Enumerable.Range(table.Count, choiceCount).ToArray();
            ReportNonDigits = Enumerable.Range(table.Count + choiceCount, reportCount).ToArray();
            var perWriter = table.WriterOf.GroupBy(w => w).ToDictionary(g => g.Key, g => g.Count());
            DrawingsOfWriter = perWriter;
        }

        private readonly bool[] _tooSmall;

        public DistanceTable Table { get; }

        /// <summary>Whether the game takes the reading of non-digit <paramref name="q"/> as a digit: the rule
        /// accepts it and the drawing is not too small to be one.</summary>
        public bool Takes(Rule rule, Read read, int q) => !_tooSmall[q - Table.Count] && rule.Accepts(read, Table.Resolution);

        /// <summary>The rules to choose among, the plain bound first; one more alone when judged, not chosen.</summary>
        public Rule[] Rules { get; init; } = Study.Rules;

        public int[] GroupOf { get; }
        public int Groups { get; }
        public int[] ChoiceNonDigits { get; }
        public int[] ReportNonDigits { get; }
        public Dictionary<int, int> DrawingsOfWriter { get; }
    }

    /// <summary>
    /// The recipe and the rule chosen together with group <paramref name="left"/> out (-1: none). The
    /// reference is the best accepted-correct any recipe reaches with the plain bound (on the other
    /// groups, each writer weighing the same). Among the pairs that cost at most
    /// <paramref name="maxLoss"/> points of it, the one that keeps most while refusing
    /// <see cref="RefusalGoal"/> of the choice set's non-digits, or when none does, the one that refuses
    /// most; the plainer (earlier) pair on a tie.
    /// </summary>
    internal static Chosen Choose(IReadOnlyList<GroupFolds> folds, Context context, int left, double maxLoss = MaxLoss)
    {
        var n = context.Table.Resolution;
        var drawings = Enumerable.Range(0, context.Table.Count).Where(q => context.GroupOf[q] != left).ToArray();
        var writers = drawings.Select(q => context.Table.WriterOf[q]).Distinct().Count();
        var weight = drawings.Select(q => 1.0 / context.DrawingsOfWriter[context.Table.WriterOf[q]] / writers).ToArray();
        var rates = new double[folds.Count, context.Rules.Length];
        var refused = new double[folds.Count, context.Rules.Length];
        for (var r = 0; r < folds.Count; r++)
        {
            var reads = drawings.Select(q => folds[r].ReadOf(q, left)).ToArray();
            var non = context.ChoiceNonDigits.Select(q => (q, read: folds[r].ReadOf(q, left))).ToArray();
            for (var u = 0; u < context.Rules.Length; u++)
            {
                double rate = 0;
                for (var k = 0; k < reads.Length; k++)
                    if (reads[k].Digit == context.Table.DigitOf[drawings[k]] && context.Rules[u].Accepts(reads[k], n)) rate += weight[k];
                rates[r, u] = rate;
                refused[r, u] = non.Count(x => !context.Takes(context.Rules[u], x.read, x.q)) / (double)non.Length;
            }
        }
        var plainRecipe = Enumerable.Range(0, folds.Count).Aggregate((a, b) => rates[b, 0] > rates[a, 0] + 1e-12 ? b : a);
        var reference = rates[plainRecipe, 0];
        if (context.Rules.Length == 2)
        {
            var judged = folds.Count - 1;
            return new Chosen(judged, 1, plainRecipe, reference, rates[judged, 1], refused[judged, 1]);
        }
        (int R, int U) best = (-1, -1);
        bool Better((int R, int U) a, bool byRate) => best.R < 0 || (byRate
            ? rates[a.R, a.U] > rates[best.R, best.U] + 1e-12
            : refused[a.R, a.U] > refused[best.R, best.U] + 1e-12 || Math.Abs(refused[a.R, a.U] - refused[best.R, best.U]) <= 1e-12 && rates[a.R, a.U] > rates[best.R, best.U] + 1e-12);
        var affordable = (from r in Enumerable.Range(0, folds.Count)
                          from u in Enumerable.Range(0, context.Rules.Length)
                          where rates[r, u] >= reference - maxLoss / 100 - 1e-12
                          select (r, u)).ToList();
        foreach (var pair in affordable)
            if (refused[pair.r, pair.u] >= RefusalGoal && Better(pair, byRate: true)) best = pair;
        if (best.R < 0 || refused[best.R, best.U] < RefusalGoal)
            foreach (var pair in affordable)
                if (Better(pair, byRate: false)) best = pair;
        return new Chosen(best.R, best.U, plainRecipe, reference, rates[best.R, best.U], refused[best.R, best.U]);
    }

    /// <summary>One held-out group's choice and how it read that group's writers and the report set's non-digits.</summary>
    internal sealed record Outer(int Group, Chosen Choice, Dictionary<int, (int[] Total, int[] Base, int[] Ruled)> Writers, double Refused, int[] RefusedByKind, int[] NonByKind);

    internal static List<Outer> Nested(IReadOnlyList<GroupFolds> folds, Context context)
    {
        var outers = new Outer[context.Groups];
        var n = context.Table.Resolution;
        Parallel.For(0, context.Groups, new ParallelOptions { MaxDegreeOfParallelism = context.Table.Threads }, g =>
        {
            var choice = Choose(folds, context, g);
            var fold = folds[choice.Recipe];
            var rule = context.Rules[choice.Rule];
            var byWriter = new Dictionary<int, (int[] Total, int[] Base, int[] Ruled)>();
            for (var q = 0; q < context.Table.Count; q++)
            {
                if (context.GroupOf[q] != g) continue;
                var w = context.Table.WriterOf[q];
                if (!byWriter.TryGetValue(w, out var counts)) byWriter[w] = counts = (new int[10], new int[10], new int[10]);
                var d = context.Table.DigitOf[q];
                var read = fold.ReadOf(q);
                var plain = folds[choice.PlainRecipe].ReadOf(q);
                counts.Total[d]++;
                if (plain.Digit == d && context.Rules[0].Accepts(plain, n)) counts.Base[d]++;
                if (read.Digit == d && rule.Accepts(read, n)) counts.Ruled[d]++;
            }
            var kinds = Enum.GetValues<NonDigits.Kind>().Length;
            var (refusedByKind, nonByKind) = (new int[kinds], new int[kinds]);
            var refused = 0;
            foreach (var q in context.ReportNonDigits)
            {
                var kind = (q - context.Table.Count) % kinds;
                nonByKind[kind]++;
                if (context.Takes(rule, fold.ReadOf(q, g), q)) continue;
                refused++;
                refusedByKind[kind]++;
            }
            outers[g] = new Outer(g, choice, byWriter, refused / (double)context.ReportNonDigits.Length, refusedByKind, nonByKind);
        });
        return outers.Where(o => o.Writers.Count > 0).ToList();
    }

    private static void Write(List<Outer> outers, Grouping grouping, Rule[] rules, TextWriter output, IReadOnlyDictionary<int, string>? sourceOf)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine();
        output.WriteLine($"nested leave-one-{grouping.Name}-out: for each {grouping.Name} held out, recipe and rule chosen on the others, judged on it");
        output.WriteLine("accepted-correct % (right digit, accepted), mean over writers (each weighing the same); ± s.d. across writers, s.e. of the mean");
        var all = outers.SelectMany(o => o.Writers.Values).ToList();
        double Rate(int[] hit, int[] total) => 100.0 * hit.Sum() / Math.Max(1, total.Sum());
        var baseRates = all.Select(x => Rate(x.Base, x.Total)).ToList();
        var ruleRates = all.Select(x => Rate(x.Ruled, x.Total)).ToList();
        var loss = baseRates.Zip(ruleRates, (a, b) => a - b).ToList();
        string Line(List<double> rates)
        {
            var (mean, sd) = RecipeSelection.Spread(rates);
            return string.Create(inv, $"{mean,6:F2} ± {sd,5:F2} (s.e. {sd / Math.Sqrt(rates.Count):F2})");
        }
        output.WriteLine($"  best recipe, score above the bound only:       {Line(baseRates)}");
        output.WriteLine($"  chosen recipe and rule:                        {Line(ruleRates)}");
        output.WriteLine($"  lost to the rule:                              {Line(loss)}");
        if (sourceOf is not null && sourceOf.Values.Distinct().Count() > 1)
            foreach (var source in sourceOf.Values.Distinct().Order(StringComparer.Ordinal))
            {
                var mine = outers.SelectMany(o => o.Writers).Where(x => sourceOf.TryGetValue(x.Key, out var f) && f == source).Select(x => x.Value).ToList();
                output.WriteLine($"    writers of {source} ({mine.Count}): bound only {Line(mine.Select(x => Rate(x.Base, x.Total)).ToList())}; chosen {Line(mine.Select(x => Rate(x.Ruled, x.Total)).ToList())}");
            }
        var refusals = outers.Select(o => 100 * o.Refused).ToList();
        output.WriteLine(string.Create(inv, $"  non-digits of the report set refused: {refusals.Average():F1} % (folds from {refusals.Min():F1} to {refusals.Max():F1})"));
        var kindCount = Enum.GetValues<NonDigits.Kind>().Length;
        output.WriteLine("    by kind: " + string.Join("  ", Enum.GetValues<NonDigits.Kind>().Select((k, i) =>
            string.Create(inv, $"{k} {100.0 * outers.Sum(o => o.RefusedByKind[i]) / Math.Max(1, outers.Sum(o => o.NonByKind[i])):F1}"))));
        output.WriteLine("  by digit (mean over writers who wrote it):  digit  without rule  with rule  writers");
        for (var d = 0; d < 10; d++)
        {
            var having = all.Where(x => x.Total[d] > 0).ToList();
            var b = having.Select(x => 100.0 * x.Base[d] / x.Total[d]).DefaultIfEmpty(0).Average();
            var r = having.Select(x => 100.0 * x.Ruled[d] / x.Total[d]).DefaultIfEmpty(0).Average();
            output.WriteLine(string.Create(inv, $"{d,47}  {b,12:F2}  {r,9:F2}  {having.Count,7}"));
        }
        output.WriteLine("  best recipes with the bound only: " + string.Join("  ", outers.GroupBy(o => o.Choice.PlainRecipe).OrderBy(g => g.Key).Select(g => $"#{g.Key} x{g.Count()}")));
        output.WriteLine("  chosen recipes: " + string.Join("  ", outers.GroupBy(o => o.Choice.Recipe).OrderBy(g => g.Key).Select(g => $"#{g.Key} x{g.Count()}")));
        output.WriteLine("  chosen rules:   " + string.Join("  ", outers.GroupBy(o => o.Choice.Rule).OrderByDescending(g => g.Count()).Take(6).Select(g => $"{rules[g.Key]} x{g.Count()}")));
        if (grouping.Name != "writer")
        {
            output.WriteLine($"  by {grouping.Name}:  writers  without rule  with rule");
            foreach (var o in outers)
                output.WriteLine(string.Create(inv,
                    $"    {grouping.Groups[o.Group],-12} {o.Writers.Count,5}  {o.Writers.Values.Select(x => Rate(x.Base, x.Total)).Average(),12:F2}  {o.Writers.Values.Select(x => Rate(x.Ruled, x.Total)).Average(),9:F2}"));
        }
    }

    /// <summary>
    /// What k = 1, 3, 5 own samples per digit give: each writer in turn reads against a set of the
    /// others plus k of their own samples (chosen at random among 5 picked per digit, 10 picks), an own
    /// sample counting its score plus <see cref="PlayerSamples.OwnSampleBonus"/> on both sides of the
    /// rule; read on the writer's digits outside the 5, the same for every k.
    /// </summary>
    private static void OwnGains(DistanceTable table, GroupFolds fold, Rule rule, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        var counts = new[] { 0, 1, 3, 5 };
        const int picks = 10;
        var bonusDistance = 2 * PlayerSamples.OwnSampleBonus;
        var byWriter = table.Writers.ToDictionary(w => w, _ => new (double Base, double Ruled, int Total)[counts.Length]);
        Parallel.ForEach(table.Writers, new ParallelOptions { MaxDegreeOfParallelism = table.Threads }, w =>
        {
            var mine = Enumerable.Range(0, table.Count).Where(q => table.WriterOf[q] == w).ToArray();
            var sums = byWriter[w];
            Span<float> perDigit = stackalloc float[GroupFolds.CommonWidth];
            for (var pick = 1; pick <= picks; pick++)
            {
                var random = new Random(w * 1000 + pick);
                var pool = mine.GroupBy(q => table.DigitOf[q]).SelectMany(g => g.OrderBy(_ => random.Next()).Take(5).Select((q, rank) => (q, rank))).ToList();
                var inPool = pool.Select(p => p.q).ToHashSet();
                var drawings = mine.Where(q => !inPool.Contains(q)).ToArray();
                for (var c = 0; c < counts.Length; c++)
                {
                    var own = pool.Where(p => p.rank < counts[c]).Select(p => p.q).ToArray();
                    foreach (var q in drawings)
                    {
                        fold.PerDigit(q, perDigit);
                        // Own samples count their score plus the bonus: their distance less twice it.
                        foreach (var o in own) perDigit[table.DigitOf[o]] = MathF.Min(perDigit[table.DigitOf[o]], table[q, o] - bonusDistance);
                        var read = Read.Of(perDigit);
                        var right = read.Digit == table.DigitOf[q];
                        if (right && Rules[0].Accepts(read, table.Resolution)) sums[c].Base++;
                        if (right && rule.Accepts(read, table.Resolution)) sums[c].Ruled++;
                        sums[c].Total++;
                    }
                }
            }
        });
        output.WriteLine();
        output.WriteLine(string.Create(inv, $"own samples (leave-one-writer-out, {picks} random picks of 5 per digit; writers with digits left over; each writer weighing the same):"));
        output.WriteLine("  k  writers  without rule %  with rule %");
        for (var c = 0; c < counts.Length; c++)
        {
            var rows = byWriter.Values.Where(v => v[c].Total > 0).ToList();
            var b = rows.Select(v => 100 * v[c].Base / v[c].Total).ToList();
            var r = rows.Select(v => 100 * v[c].Ruled / v[c].Total).ToList();
            var (bm, bsd) = RecipeSelection.Spread(b);
            var (rm, rsd) = RecipeSelection.Spread(r);
            output.WriteLine(string.Create(inv, $"  {counts[c]}  {rows.Count,7}  {bm,7:F2} ± {bsd,5:F2}  {rm,7:F2} ± {rsd,5:F2}"));
        }
    }
}
