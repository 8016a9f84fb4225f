using System.Globalization;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Tools.Gestures;

namespace Chalkrun.Benchmarks;

/// <summary>
/// <c>first-stroke-resolutions [R...]</c>: the shipped first-stroke margins (chosen at resolution 20) at other
/// resolutions. Every tenth training digit is held out (as <see cref="StandInSet"/> holds it out of the set),
/// and its own first stroke out of the first strokes; each held-out drawing's first stroke is read at the lift
/// as the game reads it, and the rule decides whether the drawing ends there. Per resolution: the share of
/// one-stroke and of two-stroke drawings that end at the lift, and of two-stroke drawings read right whole
/// whose early end reads them wrong. Drawings weigh the same (not writers), and the set holds the held-out
/// writers' other digits: a comparison between resolutions, not the nested figures of <c>gestures first-stroke</c>.
/// </summary>
internal static class FirstStrokeResolutions
{
    public static int Run(string[] args)
    {
        var resolutions = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [12, 16, 20, 32];
        var standIn = StandInSet.Read();
        var folder = StandInSet.TrainingFolder();
        var heldOut = UnipenReader.ReadFile(Path.Combine(folder, "pendigits-writers-01-07.unipen"))
            .Concat(UnipenReader.ReadFile(Path.Combine(folder, "unipen-1a-A.unipen")))
            .Where((_, i) => i % 10 == 0)
            .Where(d => Gesture.DegenerateReason(d.ToPoints()) is null)
            .ToList();
        var heldOutIds = heldOut.Select(d => d.Id).ToHashSet();
        var firstOfTwo = FirstStrokeStudy.FirstStrokesOfTwoStrokeDigits(heldOut).ToDictionary(p => p.Sample.Id, p => p.Points);
        var assets = new TextAssets(Path.Combine(AppContext.BaseDirectory, "assets"));
        Console.WriteLine($"{heldOut.Count} held-out drawings: {heldOut.Count(d => Strokes(d) == 1)} of one stroke, {firstOfTwo.Count} of two or more read at the lift");
        Console.WriteLine("resolution | one-stroke ending at the lift | two-stroke ending at the lift | two-stroke read right, spoiled by the early end");
        foreach (var r in resolutions)
        {
            var set = standIn.Set(r);
            var cache = Path.Combine(Path.GetTempPath(), $"chalkrun-first-strokes-{r}.cache");
            var firstStrokes = FirstStrokeRule.Load(assets, cache, r).Samples.Where(g => !heldOutIds.Contains(Path.GetFileNameWithoutExtension(g.FileName))).ToArray();
            int one = 0, oneEarly = 0, two = 0, twoEarly = 0, twoRight = 0, spoiled = 0;
            var spoiledOnes = new List<string>();
            foreach (var d in heldOut)
            {
                var strokes = Strokes(d);
                var first = strokes == 1 ? d.ToPoints() : firstOfTwo.GetValueOrDefault(d.Id);
                var early = first is { Length: > 3 } && EndsAtLift(new Gesture(first, "", r), set, firstStrokes, r, out _);
                if (strokes == 1)
                {
                    one++;
                    if (early) oneEarly++;
                    continue;
                }
                two++;
                var right = DigitOf(new Gesture(d.ToPoints(), "", r), set, r) == d.Digit;
                if (right) twoRight++;
                if (!early) continue;
                twoEarly++;
                if (!right || DigitOf(new Gesture(first!, "", r), set, r) is var read && read == d.Digit) continue;
                spoiled++;
                spoiledOnes.Add($"{d.Id} as {read}");
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r,10} | {100.0 * oneEarly / one,6:F2} % of {one} | {100.0 * twoEarly / two,6:F2} % of {two} | {100.0 * spoiled / twoRight,6:F2} % of {twoRight} ({spoiled}); {firstStrokes.Length} first strokes"));
            if (spoiledOnes.Count > 0) Console.WriteLine("           spoiled: " + string.Join(", ", spoiledOnes));
        }
        return 0;
    }

    private static int Strokes(DigitSample d) => d.Strokes.Count(k => k.Count > 0);

    private static int DigitOf(Gesture g, Gesture[] set, int resolution)
    {
        var reading = PointCloudRecognizer.BestOnly(PointCloudRecognizer.Classify(g, set));
        return DigitAcceptance.Accepts(reading, Evaluation.AcceptanceBound, resolution)
               && int.TryParse(reading.Best.GestureClass, NumberStyles.None, CultureInfo.InvariantCulture, out var digit)
            ? digit
            : -1;
    }

    private static bool EndsAtLift(Gesture stroke, Gesture[] set, Gesture[] firstStrokes, int resolution, out int digit)
    {
        digit = DigitOf(stroke, set, resolution);
        var score = PointCloudRecognizer.Classify(stroke, set).Score;
        return FirstStrokeRule.EndsAtLift(stroke, digit, score, firstStrokes);
    }
}
