using System.Globalization;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>How a set of samples reads a batch of labelled drawings, judged as the game judges a
/// drawing: the closest sample's class counts only when <see cref="DigitAcceptance"/> accepts the reading.</summary>
internal sealed class Evaluation
{
    /// <summary>The game's acceptance bound on a score.</summary>
    public const float AcceptanceBound = 0.85f;

    /// <summary>Column of the confusion matrix for a result that names no digit.</summary>
    public const int NoDigit = 10;

    public int Total { get; private set; }
    public int Top1 { get; private set; }
    public int AcceptedCorrect { get; private set; }
    public int FalseAccept { get; private set; }
    public int Rejected { get; private set; }

    /// <summary>Rows: the true digit; columns: the closest sample's digit, or <see cref="NoDigit"/>.</summary>
    public int[,] Confusion { get; } = new int[10, 11];
    public int[] PerDigitTotal { get; } = new int[10];
    public int[] PerDigitAcceptedCorrect { get; } = new int[10];
    public int[] PerDigitFalseAccept { get; } = new int[10];
    public int[] PerDigitRejected { get; } = new int[10];

    public double Rate(int count) => Total == 0 ? 0 : 100.0 * count / Total;

    /// <summary>Reads every drawing (its <see cref="Gesture.Name"/> is the true digit) against the set, made
    /// at <paramref name="resolution"/> points.</summary>
    public static Evaluation Run(Gesture[] set, IReadOnlyList<Gesture> drawings, int resolution)
    {
        var readings = new Reading[drawings.Count];
        Parallel.For(0, drawings.Count, i => readings[i] = PointCloudRecognizer.ClassifyRanked(drawings[i], set));
        var evaluation = new Evaluation();
        for (var i = 0; i < drawings.Count; i++) evaluation.Add(drawings[i].Name, readings[i], resolution);
        return evaluation;
    }

    public void Add(Evaluation other)
    {
        Total += other.Total;
        Top1 += other.Top1;
        AcceptedCorrect += other.AcceptedCorrect;
        FalseAccept += other.FalseAccept;
        Rejected += other.Rejected;
        for (var d = 0; d < 10; d++)
        {
            for (var c = 0; c <= NoDigit; c++) Confusion[d, c] += other.Confusion[d, c];
            PerDigitTotal[d] += other.PerDigitTotal[d];
            PerDigitAcceptedCorrect[d] += other.PerDigitAcceptedCorrect[d];
            PerDigitFalseAccept[d] += other.PerDigitFalseAccept[d];
            PerDigitRejected[d] += other.PerDigitRejected[d];
        }
    }

    /// <summary>Counts one drawing of digit <paramref name="truth"/> as the game would take its reading.</summary>
    internal void Add(string truth, Reading reading, int resolution)
    {
        if (!TryDigit(truth, out var digit)) return;
        var predicted = TryDigit(reading.Best.GestureClass, out var p) ? p : NoDigit;
        var accepted = predicted != NoDigit && DigitAcceptance.Accepts(reading, AcceptanceBound, resolution);
        Total++;
        PerDigitTotal[digit]++;
        Confusion[digit, predicted]++;
        if (predicted == digit) Top1++;
        if (!accepted)
        {
            Rejected++;
            PerDigitRejected[digit]++;
        }
        else if (predicted == digit)
        {
            AcceptedCorrect++;
            PerDigitAcceptedCorrect[digit]++;
        }
        else
        {
            FalseAccept++;
            PerDigitFalseAccept[digit]++;
        }
    }

    public static bool TryDigit(string name, out int digit)
    {
        digit = name is [var c] && char.IsAsciiDigit(c) ? c - '0' : -1;
        return digit >= 0;
    }

    /// <summary>One line: the four rates.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"top-1 {Rate(Top1),6:F2} %  accepted-correct {Rate(AcceptedCorrect),6:F2} %  false-accept {Rate(FalseAccept),5:F2} %  reject {Rate(Rejected),5:F2} %  ({Total} drawings)");

    public void Write(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"drawings          {Total}"));
        output.WriteLine(string.Create(inv, $"top-1 accuracy    {Rate(Top1),6:F2} %  ({Top1})"));
        output.WriteLine(string.Create(inv, $"accepted correct  {Rate(AcceptedCorrect),6:F2} %  ({AcceptedCorrect}; right digit, accepted)"));
        output.WriteLine(string.Create(inv, $"false accept      {Rate(FalseAccept),6:F2} %  ({FalseAccept}; wrong digit, accepted)"));
        output.WriteLine(string.Create(inv, $"reject            {Rate(Rejected),6:F2} %  ({Rejected}; refused as the game refuses it, or no match)"));
        output.WriteLine();
        output.WriteLine("digit  drawings  top-1 %  accepted-correct %  false-accept %  reject %");
        for (var d = 0; d < 10; d++)
        {
            var n = PerDigitTotal[d];
            double Pct(int c) => n == 0 ? 0 : 100.0 * c / n;
            output.WriteLine(string.Create(inv,
                $"{d,5}  {n,8}  {Pct(Confusion[d, d]),7:F1}  {Pct(PerDigitAcceptedCorrect[d]),18:F1}  {Pct(PerDigitFalseAccept[d]),14:F1}  {Pct(PerDigitRejected[d]),8:F1}"));
        }
        output.WriteLine();
        output.WriteLine("confusion (rows: true digit, columns: closest sample's digit, - : no digit)");
        output.Write("true\\read");
        for (var c = 0; c < 10; c++) output.Write(string.Create(inv, $"{c,5}"));
        output.WriteLine("    -");
        for (var d = 0; d < 10; d++)
        {
            output.Write(string.Create(inv, $"{d,9}"));
            for (var c = 0; c <= NoDigit; c++) output.Write(string.Create(inv, $"{Confusion[d, c],5}"));
            output.WriteLine();
        }
    }
}
