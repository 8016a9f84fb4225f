using System.Globalization;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>
/// Chooses a recipe among candidates without fooling itself: nested leave-one-writer-out. For each
/// writer held out (the outer fold), the candidates are compared by leave-one-writer-out among the
/// other writers only (the inner folds); the best of them is built from all the other writers and
/// judged on the held-out one, who took no part in the choice. The outer figures are therefore what
/// the whole way of choosing gives on a stranger, choice included.
/// </summary>
internal static class RecipeSelection
{
    /// <summary>
    /// The candidates compared when none are given: every real sample and the tutorial's tracings, or
    /// at most K samples of each digit from each writer (the most spread first), so that the writers
    /// of hundreds of digits weigh less in the set; and some with generated non-digits that refuse. Derived copies are left out: with many writers they
    /// would double a set whose size is already what a drawing's reading can afford.
    /// </summary>
    public static readonly string[] DefaultCandidates =
    [
        "--tutorial 12",
        "--keep 0123456789:40 --tutorial 12", "--keep 0123456789:25 --tutorial 12", "--keep 0123456789:15 --tutorial 12",
        "--keep 0123456789:10 --tutorial 12", "--keep 0123456789:6 --tutorial 12", "--keep 0123456789:3 --tutorial 12",
        "--tutorial 12 --nondigits 100", "--tutorial 12 --nondigits 300", "--tutorial 12 --nondigits 1000",
        "--keep 0123456789:10 --tutorial 12 --nondigits 300",
        "--tutorial 12 --nondigits 1000:scribble=4,dot=3", "--tutorial 12 --nondigits 1000:scribble=4,dot=0",
        "--tutorial 12 --nondigits 1000:scribble=8,dot=0",
    ];

    /// <summary>The nearest sample a drawing finds among one writer's share of a set.</summary>
    private readonly record struct Nearest(float Distance, string File, string Digit);

    /// <summary>For one recipe: each drawing's nearest sample among each other writer's share of
    /// the set. Any set of writers' nearest is the best of their shares', so every fold of every
    /// level comes from this one table.</summary>
    internal sealed class Table
    {
        private readonly Material _material;
        private readonly Nearest?[,] _nearest;
        private readonly Nearest?[] _common;

        public Table(Material material, SetRecipe recipe)
        {
            Recipe = recipe;
            _material = material;
            var writers = material.Writers;
            _nearest = new Nearest?[material.Drawings.Length, writers.Count];
            // Samples that come from no writer (the tutorial's tracings) are in every set.
            var common = SetBuilder.ToGestures(TutorialSamples.Make(recipe.Tutorial), material.Resolution);
            _common = new Nearest?[material.Drawings.Length];
            CommonSize = common.Length;
            Parallel.For(0, material.Drawings.Length, d =>
            {
                var (index, distance) = PointCloudRecognizer.Nearest(material.Drawings[d], common);
                _common[d] = index < 0 ? null : new Nearest(distance, common[index].FileName, common[index].Name);
            });
            var perWriter = recipe with { Tutorial = 0 };
            for (var w = 0; w < writers.Count; w++)
            {
                var share = SetBuilder.ToGestures(SetBuilder.Build(material.Samples.Where(s => s.Writer == writers[w]).ToList(), perWriter, material.Resolution), material.Resolution);
                SizeOf[writers[w]] = share.Length;
                var column = w;
                Parallel.For(0, material.Drawings.Length, d =>
                {
                    if (material.WriterOf[d] == writers[column]) return;
                    var (index, distance) = PointCloudRecognizer.Nearest(material.Drawings[d], share);
                    _nearest[d, column] = index < 0 ? null : new Nearest(distance, share[index].FileName, share[index].Name);
                });
            }
        }

        /// <summary>Samples in every set, whoever it is built from.</summary>
        public int CommonSize { get; }

        public SetRecipe Recipe { get; }

        /// <summary>Samples each writer gives to a set.</summary>
        public Dictionary<int, int> SizeOf { get; } = [];

        /// <summary>How a set of the <paramref name="setWriters"/>' samples reads the drawings of <paramref name="drawingWriter"/>.</summary>
        public Evaluation Fold(IReadOnlyCollection<int> setWriters, int drawingWriter)
        {
            var evaluation = new Evaluation();
            var columns = _material.Writers.Select((w, i) => (w, i)).Where(x => setWriters.Contains(x.w)).Select(x => x.i).ToArray();
            for (var d = 0; d < _material.Drawings.Length; d++)
            {
                if (_material.WriterOf[d] != drawingWriter) continue;
                var best = _common[d];
                foreach (var c in columns)
                {
                    // The set is loaded in file-name order: on equal distances the earlier file wins.
                    if (_nearest[d, c] is { } n && (best is not { } b || n.Distance < b.Distance
                        || n.Distance == b.Distance && string.CompareOrdinal(n.File, b.File) < 0))
                        best = n;
                }
                var result = best is { } winner && winner.Digit.Length > 0
                    ? new Result(winner.Digit, winner.File, PointCloudRecognizer.ScoreOf(winner.Distance))
                    : new Result(PointCloudRecognizer.NoMatch, best?.File ?? "", 0);
                // Only the closest sample is kept: the runner-up counts for nothing while the rule's margin is 0.
                evaluation.Add(_material.Drawings[d].Name, new Reading(result, new Result(PointCloudRecognizer.NoMatch, "", 0)), _material.Resolution);
            }
            return evaluation;
        }

        /// <summary>Leave-one-writer-out among <paramref name="writers"/>: each read by a set of the others.</summary>
        public Evaluation LeaveOneOut(IReadOnlyCollection<int> writers)
        {
            var total = new Evaluation();
            foreach (var held in writers) total.Add(Fold(writers.Where(w => w != held).ToList(), held));
            return total;
        }
    }

    /// <summary>The handwritten material as drawings at one resolution, with who wrote each.</summary>
    internal sealed class Material
    {
        public Material(IReadOnlyList<DigitSample> samples, int resolution)
        {
            Samples = samples.OrderBy(s => s.Id, StringComparer.Ordinal).ToList();
            Resolution = resolution;
            var drawings = new List<Gesture>();
            var writerOf = new List<int>();
            foreach (var s in Samples)
            {
                var points = s.ToPoints();
                if (Gesture.DegenerateReason(points) is not null) continue;
                drawings.Add(new Gesture(points, s.Digit.ToString(CultureInfo.InvariantCulture), resolution) { FileName = s.Id });
                writerOf.Add(s.Writer);
            }
            Drawings = drawings.ToArray();
            WriterOf = writerOf.ToArray();
            Writers = Samples.Select(s => s.Writer).Distinct().Order().ToList();
        }

        public List<DigitSample> Samples { get; }
        public int Resolution { get; }
        public Gesture[] Drawings { get; }
        public int[] WriterOf { get; }
        public List<int> Writers { get; }
    }

    /// <summary>One outer fold: the writer held out, the recipe the inner folds chose, its inner
    /// figures, and how the set of all other writers by that recipe read the held-out writer.</summary>
    internal sealed record OuterFold(int Writer, int Chosen, Evaluation Inner, Evaluation Outer);

    public static List<OuterFold> Nested(IReadOnlyList<Table> tables, IReadOnlyList<int> writers)
    {
        var folds = new List<OuterFold>();
        foreach (var outer in writers)
        {
            var others = writers.Where(w => w != outer).ToList();
            var chosen = -1;
            Evaluation? chosenInner = null;
            for (var r = 0; r < tables.Count; r++)
            {
                var inner = tables[r].LeaveOneOut(others);
                // The first candidate wins a tie: list the simpler ones first.
                if (chosenInner is null || inner.AcceptedCorrect > chosenInner.AcceptedCorrect)
                {
                    chosen = r;
                    chosenInner = inner;
                }
            }
            folds.Add(new OuterFold(outer, chosen, chosenInner!, tables[chosen].Fold(others, outer)));
        }
        return folds;
    }

    /// <summary>Mean and standard deviation across writers of a rate in percent.</summary>
    public static (double Mean, double Sd) Spread(IReadOnlyList<double> rates)
    {
        var mean = rates.Average();
        var sd = rates.Count < 2 ? 0 : Math.Sqrt(rates.Sum(r => (r - mean) * (r - mean)) / (rates.Count - 1));
        return (mean, sd);
    }

    /// <summary>Compares every candidate by leave-one-writer-out, then runs the nested choice, and
    /// writes both with their spread across writers.</summary>
    public static void Run(IReadOnlyList<DigitSample> samples, IReadOnlyList<SetRecipe> candidates, int resolution, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        var material = new Material(samples, resolution);
        var writers = material.Writers;
        var tables = candidates.Select(c => new Table(material, c)).ToList();

        output.WriteLine(string.Create(inv, $"resolution {resolution}; {material.Drawings.Length} drawings of writers {string.Join(",", writers)}"));
        output.WriteLine("read right: the right digit with a score above the acceptance bound");
        output.WriteLine();
        output.WriteLine("leave-one-writer-out over all writers (each writer read by a set of the others):");
        output.WriteLine("  #  set size  read right %  per writer %" + new string(' ', Math.Max(0, 6 * writers.Count - 12)) + "  mean - first ± s.e.  recipe");
        var firstRates = PerWriter(tables[0], writers);
        for (var r = 0; r < tables.Count; r++)
        {
            var rates = PerWriter(tables[r], writers);
            var pooled = tables[r].LeaveOneOut(writers);
            var diffs = rates.Zip(firstRates, (a, b) => a - b).ToList();
            var (dm, dsd) = Spread(diffs);
            dm = Math.Round(dm, 2) + 0.0;
            var size = tables[r].SizeOf.Values.Sum() + tables[r].CommonSize;
            output.WriteLine(string.Create(inv,
                $"{r,3}  {size,8}  {pooled.Rate(pooled.AcceptedCorrect),11:F2}  {string.Join(" ", rates.Select(x => x.ToString("F1", inv).PadLeft(5)))}  {dm,6:+0.00;-0.00;+0.00} ± {dsd / Math.Sqrt(writers.Count),4:F2}  {tables[r].Recipe}"));
        }
        output.WriteLine();
        output.WriteLine("nested: for each writer held out, the candidate the other writers' own leave-one-out rates best,");
        output.WriteLine("built from all other writers and judged on the held-out writer:");
        output.WriteLine("  writer  chosen  inner %  held out: read right %  top-1 %  false accept %  reject %");
        var folds = Nested(tables, writers);
        var total = new Evaluation();
        foreach (var f in folds)
        {
            total.Add(f.Outer);
            output.WriteLine(string.Create(inv,
                $"  {f.Writer,6}  {f.Chosen,6}  {f.Inner.Rate(f.Inner.AcceptedCorrect),7:F2}  {f.Outer.Rate(f.Outer.AcceptedCorrect),22:F2}  {f.Outer.Rate(f.Outer.Top1),7:F2}  {f.Outer.Rate(f.Outer.FalseAccept),14:F2}  {f.Outer.Rate(f.Outer.Rejected),8:F2}"));
        }
        var outerRates = folds.Select(f => f.Outer.Rate(f.Outer.AcceptedCorrect)).ToList();
        var (mean, sd) = Spread(outerRates);
        output.WriteLine(string.Create(inv,
            $"nested, all held-out writers together: read right {total.Rate(total.AcceptedCorrect):F2} %; across writers mean {mean:F2} %, s.d. {sd:F2}, s.e. of the mean {sd / Math.Sqrt(writers.Count):F2}"));
        output.WriteLine();
        total.Write(output);
    }

    private static List<double> PerWriter(Table table, IReadOnlyList<int> writers) =>
        writers.Select(w =>
        {
            var e = table.Fold(writers.Where(x => x != w).ToList(), w);
            return e.Rate(e.AcceptedCorrect);
        }).ToList();
}
