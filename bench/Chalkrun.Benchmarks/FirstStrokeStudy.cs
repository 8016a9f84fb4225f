using System.Globalization;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Tools.Gestures;

namespace Chalkrun.Benchmarks;

/// <summary>
/// Whether the runner may take a digit at the lift of the first stroke: every training writer is read
/// against the samples of all the others (leave-one-writer-out); each drawing's first stroke is read
/// alone, and each drawing of two or more strokes also whole. A rule ends a drawing at the lift of its
/// first stroke when the stroke reads as a digit clearly enough (a margin per digit over the best other
/// digit); the figures show which drawings would end early and how the drawings of several strokes read
/// with and without it, for a plain rule and for margins chosen nested (on the other writers only).
/// <code>... -- first-stroke [--material FILE]... [--resolution 20] [--threads 4] [--writers N]</code>
/// </summary>
internal static class FirstStrokeStudy
{
    private sealed record Row(int Digit, int Writer, int Strokes, Reading First, Reading? Whole);

    public static int Run(string[] args)
    {
        var files = new List<string>();
        var resolution = 20;
        var threads = 4;
        var writerLimit = int.MaxValue;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--material": files.Add(args[i + 1]); break;
                case "--resolution": resolution = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--threads": threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--writers": writerLimit = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("first-stroke: unknown option " + args[i]); return 2;
            }
        }
        if (files.Count == 0)
        {
            var training = Path.Combine(FindRoot(), "..", "shared", "training");
            files.AddRange(Directory.GetFiles(training, "*.unipen").Order(StringComparer.Ordinal));
        }

        var samples = files.SelectMany(UnipenReader.ReadFile).Where(s => s.Strokes.Count(st => st.Count > 0) > 0).ToList();
        var gestures = samples.Select(s => new Gesture(s.ToPoints(), s.Digit.ToString(CultureInfo.InvariantCulture), resolution)).ToArray();
        var writers = samples.Select(s => s.Writer).Distinct().Order().Take(writerLimit).ToList();
        Console.WriteLine($"{samples.Count} drawings by {samples.Select(s => s.Writer).Distinct().Count()} writers; reading {writers.Count} writers at resolution {resolution}");

        var rows = new Row[samples.Count];
        var done = 0;
        Parallel.ForEach(writers, new ParallelOptions { MaxDegreeOfParallelism = threads }, writer =>
        {
            var set = gestures.Where((_, i) => samples[i].Writer != writer).ToArray();
            for (var i = 0; i < samples.Count; i++)
            {
                var s = samples[i];
                if (s.Writer != writer) continue;
                var strokes = s.Strokes.Where(st => st.Count > 0).ToList();
                var firstPoints = strokes[0].Select(p => new Point(p.X, -p.Y)).ToArray();
                Reading first = Gesture.DegenerateReason(firstPoints) is null
                    ? PointCloudRecognizer.ClassifyRanked(new Gesture(firstPoints, "", resolution), set)
                    : new Reading(new Result(PointCloudRecognizer.NoMatch, "", 0), new Result(PointCloudRecognizer.NoMatch, "", 0));
                Reading? whole = strokes.Count > 1 ? PointCloudRecognizer.ClassifyRanked(gestures[i], set) : null;
                rows[i] = new Row(s.Digit, s.Writer, strokes.Count, first, whole);
            }
            var n = Interlocked.Increment(ref done);
            if (n % 20 == 0) Console.Error.WriteLine($"  {n} of {writers.Count} writers");
        });
        var read = rows.Where(r => r is not null).ToList();
        Report(read, Console.Out);
        return 0;
    }

    private static int DigitOf(Reading r) =>
        DigitAcceptance.Accepts(r, Evaluation.AcceptanceBound) && int.TryParse(r.Best.GestureClass, NumberStyles.None, CultureInfo.InvariantCulture, out var d) ? d : -1;

    private static void Report(IReadOnlyList<Row> rows, TextWriter o)
    {
        var multi = rows.Where(r => r.Strokes > 1).ToList();
        var single = rows.Where(r => r.Strokes == 1).ToList();
        o.WriteLine($"{single.Count} one-stroke drawings, {multi.Count} of several strokes");

        o.WriteLine();
        o.WriteLine("First strokes of drawings of several strokes, by what the first stroke reads as (accepted):");
        o.WriteLine("digit  n-multi  " + string.Join(" ", Enumerable.Range(0, 10).Select(d => $"read{d,-2}")) + " refused");
        for (var d = 0; d < 10; d++)
        {
            var of = multi.Where(r => r.Digit == d).ToList();
            var counts = Enumerable.Range(0, 10).Select(k => of.Count(r => DigitOf(r.First) == k)).ToList();
            o.WriteLine($"{d,5}  {of.Count,7}  " + string.Join(" ", counts.Select(c => $"{c,6}")) + $" {of.Count(r => DigitOf(r.First) < 0),7}");
        }

        o.WriteLine();
        o.WriteLine("Margin (best score minus best other digit's) of first strokes that read as each digit:");
        o.WriteLine("digit  single:n p10 p50 | multi:n max p90");
        for (var d = 0; d < 10; d++)
        {
            var s = single.Where(r => DigitOf(r.First) == d).Select(r => Margin(r.First)).Order().ToList();
            var m = multi.Where(r => DigitOf(r.First) == d).Select(r => Margin(r.First)).Order().ToList();
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{d,5}  {s.Count,6} {Pct(s, 0.1),6:F3} {Pct(s, 0.5),6:F3} | {m.Count,6} {(m.Count > 0 ? m[^1] : 0),6:F3} {Pct(m, 0.9),6:F3}"));
        }

        o.WriteLine();
        o.WriteLine("Ending at the lift whenever the first stroke reads as 0, 2, 3, 6, 8 or 9 with a margin of at least 0.02:");
        var plain = new float[10];
        Array.Fill(plain, float.PositiveInfinity);
        foreach (var d in new[] { 0, 2, 3, 6, 8, 9 }) plain[d] = 0.02f;
        Compare(rows.Select(r => (r, EndsDrawing(r.First, plain))).ToList(), o);

        // Nested: in each fold the margins are chosen on the other writers only, then applied to the
        // held-out writer.
        o.WriteLine();
        o.WriteLine("Nested (the margins chosen without the held-out writer):");
        var outcome = new List<(Row Row, bool Early)>();
        foreach (var group in rows.GroupBy(r => r.Writer))
        {
            var margins = ChooseMargins(multi.Where(r => r.Writer != group.Key));
            foreach (var r in group) outcome.Add((r, EndsDrawing(r.First, margins)));
        }
        Compare(outcome, o);
        var chosen = ChooseMargins(multi);
        o.WriteLine("  margins chosen on every writer: " + string.Join(", ",
            chosen.Select((m, d) => d + ": " + (float.IsFinite(m) ? m.ToString("F3", CultureInfo.InvariantCulture) : "never"))));
    }

    /// <summary>Each digit's margin: a little above the largest margin of any first stroke of a drawing of
    /// several strokes that reads as the digit; never, where that is above what one-stroke digits commonly reach.</summary>
    private static float[] ChooseMargins(IEnumerable<Row> multi)
    {
        var margins = new float[10];
        foreach (var r in multi)
            if (DigitOf(r.First) is var d && d >= 0) margins[d] = MathF.Max(margins[d], Margin(r.First));
        for (var d = 0; d < 10; d++)
        {
            var m = MathF.Ceiling((margins[d] + Step) / Step) * Step;
            margins[d] = m > Ceiling ? float.PositiveInfinity : m;
        }
        return margins;
    }

    private const float Step = 0.005f;
    private const float Ceiling = 0.06f;

    /// <summary>A drawing ends at the lift of its first stroke when the stroke reads as a digit whose margin it reaches.</summary>
    private static bool EndsDrawing(Reading first, float[] margins) => DigitOf(first) is var d && d >= 0 && Margin(first) >= margins[d];

    /// <summary>By digit: drawings of several strokes read right before (read whole) and with the rule (a
    /// drawing that ends at its first stroke is counted wrong, since its next stroke starts another drawing), and
    /// the one-stroke drawings that end at the lift and how many of those read right.</summary>
    private static void Compare(IReadOnlyList<(Row Row, bool Early)> outcome, TextWriter o)
    {
        o.WriteLine("  digit  multi:n  right-before  right-with  ended-early | single:n  ended-early  right-early");
        var weights = outcome.GroupBy(x => x.Row.Writer).ToDictionary(g => g.Key, g => 1.0 / g.Count());
        for (var d = -1; d < 10; d++)
        {
            var of = outcome.Where(x => d < 0 || x.Row.Digit == d).ToList();
            var m = of.Where(x => x.Row.Strokes > 1).ToList();
            var s = of.Where(x => x.Row.Strokes == 1).ToList();
            var before = m.Count(x => DigitOf(x.Row.Whole!.Value) == x.Row.Digit);
            var with = m.Count(x => !x.Early && DigitOf(x.Row.Whole!.Value) == x.Row.Digit);
            var early = m.Count(x => x.Early);
            var sEarly = s.Count(x => x.Early);
            var sRight = s.Count(x => x.Early && DigitOf(x.Row.First) == x.Row.Digit);
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(d < 0 ? "all" : d.ToString(CultureInfo.InvariantCulture)),5}  {m.Count,7}  {P(before, m.Count),12}  {P(with, m.Count),10}  {early,11} | {s.Count,8}  {P(sEarly, s.Count),11}  {P(sRight, sEarly),11}"));
        }
    }

    private static float Margin(Reading r) => r.Best.Score - r.RunnerUp.Score;

    private static float Pct(List<float> sorted, double q) => sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, q * sorted.Count)];

    private static string P(int k, int n) => n == 0 ? "-" : (100.0 * k / n).ToString("F1", CultureInfo.InvariantCulture) + "%";

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Chalkrun.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
