using System.Globalization;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>
/// What a player's own samples add: each writer in turn plays a stranger to a set built from the
/// other writers, gives k samples of each digit of their own, and draws the rest of their digits.
/// Own samples can count like any other, or be favoured when they match well.
/// </summary>
internal static class OwnSamples
{
    public static readonly int[] Counts = [0, 1, 3, 5];

    /// <summary>How a drawing is read against the set and the player's own samples: own samples
    /// added like any other (bonus 0), an own sample answering when its score plus the bonus beats
    /// the set's best, or (own first) the best own sample answering whenever the game would accept
    /// its score.</summary>
    public sealed record Weighing(float Bonus, bool OwnFirst = false)
    {
        public override string ToString() =>
            OwnFirst ? "own first" : Bonus == 0 ? "added" : string.Create(CultureInfo.InvariantCulture, $"bonus {Bonus}");
    }

    public static readonly Weighing[] Weighings =
        [new(0), new(0.01f), new(0.02f), new(0.03f), new(0.05f), new(0, OwnFirst: true)];

    /// <summary>Drawings read right and read, for one writer, k, weighing and pick.</summary>
    public sealed record Figures(int Writer, int K, Weighing Weighing, int Pick, int Right, int Total);

    /// <summary>
    /// For each writer: <paramref name="picks"/> times, pick 5 of the writer's samples of each digit at
    /// random (seeded, so the figures repeat); k = 0, 1, 3, 5 of them join a set built by
    /// <paramref name="recipe"/> from the other writers; the writer's digits outside the 5 are the
    /// drawings, the same for every k.
    /// </summary>
    public static List<Figures> Run(IReadOnlyList<DigitSample> material, SetRecipe recipe, int resolution, int picks)
    {
        var figures = new List<Figures>();
        foreach (var writer in material.Select(s => s.Writer).Distinct().Order())
        {
            var set = SetBuilder.ToGestures(SetBuilder.Build(material.Where(s => s.Writer != writer).ToList(), recipe, resolution), resolution);
            var own = material.Where(s => s.Writer == writer && Gesture.DegenerateReason(s.ToPoints()) is null)
                .OrderBy(s => s.Id, StringComparer.Ordinal)
                .Select(s => new Gesture(s.ToPoints(), s.Digit.ToString(CultureInfo.InvariantCulture), resolution) { FileName = s.Id })
                .ToArray();
            // The set's answer for each of the writer's digits does not depend on the pick.
            var fromSet = new (int Index, float Distance)[own.Length];
            Parallel.For(0, own.Length, i => fromSet[i] = PointCloudRecognizer.Nearest(own[i], set));
            for (var pick = 1; pick <= picks; pick++)
            {
                var random = new Random(writer * 1000 + pick);
                var pool = own.GroupBy(g => g.Name).SelectMany(g => g.OrderBy(_ => random.Next()).Take(5).Select((s, rank) => (s, rank))).ToList();
                var inPool = pool.Select(p => p.s).ToHashSet();
                var drawings = Enumerable.Range(0, own.Length).Where(i => !inPool.Contains(own[i])).ToArray();
                foreach (var k in Counts)
                {
                    var mine = pool.Where(p => p.rank < k).Select(p => p.s).ToArray();
                    var right = new int[Weighings.Length];
                    foreach (var i in drawings)
                    {
                        var (si, sd) = fromSet[i];
                        var (oi, od) = mine.Length == 0 ? (-1, float.MaxValue) : PointCloudRecognizer.Nearest(own[i], mine);
                        for (var w = 0; w < Weighings.Length; w++)
                        {
                            var (name, distance) = Read(Weighings[w], si < 0 ? null : set[si].Name, sd, oi < 0 ? null : mine[oi].Name, od);
                            if (name == own[i].Name && PointCloudRecognizer.ScoreOf(distance) > Evaluation.AcceptanceBound) right[w]++;
                        }
                    }
                    for (var w = 0; w < Weighings.Length; w++)
                        if (k > 0 || w == 0) figures.Add(new Figures(writer, k, Weighings[w], pick, right[w], drawings.Length));
                }
            }
        }
        return figures;
    }

    /// <summary>The class and distance a weighing settles on, given the set's best and the own
    /// samples' best. A favoured own sample is still accepted on its own score: the bonus only
    /// decides which of the two answers.</summary>
    internal static (string? Name, float Distance) Read(Weighing weighing, string? setName, float setDistance, string? ownName, float ownDistance)
    {
        if (ownName is null) return (setName, setDistance);
        var ownScore = PointCloudRecognizer.ScoreOf(ownDistance);
        var ownWins = weighing.OwnFirst
            ? ownScore > Evaluation.AcceptanceBound || ownDistance < setDistance
            // Added plainly, an own sample wins only when strictly closer (the set is loaded first).
            : weighing.Bonus == 0 ? ownDistance < setDistance : ownScore + weighing.Bonus > PointCloudRecognizer.ScoreOf(setDistance);
        return ownWins ? (ownName, ownDistance) : (setName, setDistance);
    }

    public static void Write(IReadOnlyList<Figures> figures, int picks, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        var writers = figures.Select(f => f.Writer).Distinct().Order().ToList();
        output.WriteLine(string.Create(inv,
            $"read right % of each writer's digits outside 5 picked samples per digit, by a set of the other writers plus k of the picked samples per digit; {picks} random picks"));
        output.WriteLine("weighing: added = own samples count like any other; bonus B = an own sample answers when its score plus B beats the set's best;");
        output.WriteLine("own first = the best own sample answers whenever its score would be accepted; s.d. = across picks, all writers together");
        output.WriteLine();
        output.WriteLine("k  weighing " + string.Concat(writers.Select(w => string.Create(inv, $"  writer {w}"))) + "      all   s.d.");
        foreach (var group in figures.GroupBy(f => (f.K, f.Weighing)))
        {
            var weighing = group.Key.K == 0 ? "-" : group.Key.Weighing.ToString();
            var line = string.Create(inv, $"{group.Key.K}  {weighing,-9}");
            foreach (var w in writers)
            {
                var mine = group.Where(f => f.Writer == w).ToList();
                line += string.Create(inv, $"  {100.0 * mine.Sum(f => f.Right) / Math.Max(1, mine.Sum(f => f.Total)),8:F2}");
            }
            var perPick = group.GroupBy(f => f.Pick).Select(p => 100.0 * p.Sum(f => f.Right) / Math.Max(1, p.Sum(f => f.Total))).ToList();
            var (mean, sd) = RecipeSelection.Spread(perPick);
            output.WriteLine(line + string.Create(inv, $"  {mean,7:F2}  {sd,5:F2}"));
        }
    }
}
