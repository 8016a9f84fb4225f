namespace Chalkrun.Game.Tools.Gestures;

/// <summary>
/// How a set built by one recipe reads every drawing (and every non-digit) when groups of writers are
/// left out of it: for each drawing and digit, the three closest groups' distances, its own group
/// never among them. A set without the drawing's group and one more is then read without matching
/// again. Groups are writers (leave-one-writer-out) or institutions (leave-one-institution-out).
/// </summary>
internal sealed class GroupFolds
{
    private const int Digits = 10;
    public const int CommonWidth = Digits + 1;
    private const int Kept = 3;
    private readonly float[] _value;
    private readonly int[] _group;
    private readonly float[] _common;

    /// <param name="table">The material's distances.</param>
    /// <param name="member">Which of the table's drawings the recipe keeps as samples.</param>
    /// <param name="groupOf">The group of each writer's drawings, by drawing.</param>
    /// <param name="queries">Rows of other drawings (non-digits) to read too, after the table's own.</param>
    /// <param name="common">Each query's distance per digit to the samples every set holds (the tracings),
    /// then to the samples of no digit: <see cref="CommonWidth"/> a query.</param>
    public GroupFolds(DistanceTable table, bool[] member, int[] groupOf, int groups, IReadOnlyList<float[]> queries, float[] common)
    {
        var n = table.Count;
        Count = n + queries.Count;
        GroupOfQuery = new int[Count];
        for (var i = 0; i < Count; i++) GroupOfQuery[i] = i < n ? groupOf[i] : -1;
        _value = new float[Count * Digits * Kept];
        _group = new int[Count * Digits * Kept];
        _common = common;
        var members = Enumerable.Range(0, n).Where(j => member[j]).ToArray();
        Parallel.For(0, Count, new ParallelOptions { MaxDegreeOfParallelism = table.Threads }, () => new float[groups * Digits], (q, _, cells) =>
        {
            Array.Fill(cells, float.MaxValue);
            var row = q < n ? table.Row(q) : queries[q - n];
            var own = GroupOfQuery[q];
            foreach (var j in members)
            {
                var g = groupOf[j];
                if (g == own) continue;
                var cell = g * Digits + table.DigitOf[j];
                if (row[j] < cells[cell]) cells[cell] = row[j];
            }
            for (var c = 0; c < Digits; c++)
            {
                var at = (q * Digits + c) * Kept;
                for (var k = 0; k < Kept; k++)
                {
                    _value[at + k] = float.MaxValue;
                    _group[at + k] = -1;
                }
                for (var g = 0; g < groups; g++)
                {
                    var v = cells[g * Digits + c];
                    if (v >= _value[at + Kept - 1]) continue;
                    var k = Kept - 1;
                    while (k > 0 && v < _value[at + k - 1])
                    {
                        _value[at + k] = _value[at + k - 1];
                        _group[at + k] = _group[at + k - 1];
                        k--;
                    }
                    _value[at + k] = v;
                    _group[at + k] = g;
                }
            }
            return cells;
        }, _ => { });
        SetSize = members.Length;
    }

    /// <summary>Drawings of the table, then the extra queries.</summary>
    public int Count { get; }

    /// <summary>Real samples the recipe keeps from all writers.</summary>
    public int SetSize { get; }

    public int[] GroupOfQuery { get; }

    /// <summary>Query <paramref name="q"/> read by the set without its own group and without group <paramref name="left"/> (-1: none).</summary>
    public Read ReadOf(int q, int left = -1)
    {
        Span<float> perDigit = stackalloc float[CommonWidth];
        for (var c = 0; c < Digits; c++)
        {
            var at = (q * Digits + c) * Kept;
            var k = 0;
            while (k < Kept - 1 && _group[at + k] == left && left >= 0) k++;
            perDigit[c] = MathF.Min(_value[at + k], _common[q * CommonWidth + c]);
        }
        perDigit[Digits] = _common[q * CommonWidth + Digits];
        return Read.Of(perDigit);
    }

    /// <summary>The closest distance per digit of query <paramref name="q"/> without its own group, then
    /// that of the samples of no digit (<see cref="CommonWidth"/> in all).</summary>
    public void PerDigit(int q, Span<float> perDigit)
    {
        for (var c = 0; c < Digits; c++) perDigit[c] = MathF.Min(_value[(q * Digits + c) * Kept], _common[q * CommonWidth + c]);
        perDigit[Digits] = _common[q * CommonWidth + Digits];
    }
}
