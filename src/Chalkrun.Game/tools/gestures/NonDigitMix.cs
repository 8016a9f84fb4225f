using System.Globalization;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>
/// How many generated non-digits a set holds, and how they share out among the kinds: each kind's
/// weight (1 unless given, 0 leaves it out). Written as "1000" or "1000:scribble=4,dot=2".
/// </summary>
internal sealed record NonDigitMix(int Count, IReadOnlyDictionary<NonDigits.Kind, int> Weights)
{
    public static NonDigitMix None { get; } = new(0, new Dictionary<NonDigits.Kind, int>());

    public int WeightOf(NonDigits.Kind kind) => Weights.TryGetValue(kind, out var w) ? w : 1;

    /// <summary>Each kind's count: its share of <see cref="Count"/> by weight, the remainders going to
    /// the largest fractions (the earlier kind on a tie), so the counts add up to <see cref="Count"/>.</summary>
    public IEnumerable<(NonDigits.Kind Kind, int Count)> Counts()
    {
        var kinds = Enum.GetValues<NonDigits.Kind>();
        var total = kinds.Sum(WeightOf);
        if (Count == 0 || total == 0) return [];
        var counts = kinds.Select(k => (long)Count * WeightOf(k) / total).ToArray();
        var left = Count - (int)counts.Sum();
        foreach (var i in Enumerable.Range(0, kinds.Length).OrderByDescending(i => (long)Count * WeightOf(kinds[i]) % total).ThenBy(i => i).Take(left))
            counts[i]++;
        return kinds.Select((k, i) => (k, (int)counts[i])).Where(x => x.Item2 > 0).ToList();
    }

    /// <summary>The most of each kind that any of <paramref name="mixes"/> holds: a set holding all their samples.</summary>
    public static IReadOnlyList<(NonDigits.Kind Kind, int Count)> Widest(IEnumerable<NonDigitMix> mixes) =>
        mixes.SelectMany(m => m.Counts()).GroupBy(x => x.Kind).Select(g => (g.Key, g.Max(x => x.Count))).OrderBy(x => x.Key).ToList();

    public override string ToString()
    {
        var given = Enum.GetValues<NonDigits.Kind>().Where(k => WeightOf(k) != 1).Select(k => string.Create(CultureInfo.InvariantCulture, $"{NonDigits.NameOf(k)}={WeightOf(k)}")).ToList();
        return given.Count == 0 ? Count.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{Count}:{string.Join(",", given)}");
    }

    /// <summary>Parses "COUNT[:KIND=WEIGHT,...]" of --nondigits.</summary>
    public static NonDigitMix Parse(string text)
    {
        var inv = CultureInfo.InvariantCulture;
        var colon = text.IndexOf(':');
        var countText = colon < 0 ? text : text[..colon];
        if (!int.TryParse(countText, NumberStyles.None, inv, out var count) || count is < 1 or > 5000)
            throw new ArgumentException($"--nondigits needs a count from 1 to 5000, then kinds' weights such as 1000:scribble=4,dot=2, not '{text}'");
        var weights = new Dictionary<NonDigits.Kind, int>();
        if (colon >= 0)
            foreach (var part in text[(colon + 1)..].Split(','))
            {
                var eq = part.IndexOf('=');
                if (eq < 0 || NonDigits.KindNamed(part[..eq]) is not { } kind
                    || !int.TryParse(part[(eq + 1)..], NumberStyles.None, inv, out var weight) || weight > 100 || !weights.TryAdd(kind, weight))
                    throw new ArgumentException(
                        $"--nondigits: '{part}' is not KIND=WEIGHT with a kind of {string.Join(", ", Enum.GetValues<NonDigits.Kind>().Select(NonDigits.NameOf))} (each once) and a weight from 0 to 100");
            }
        var mix = new NonDigitMix(count, weights);
        if (!mix.Counts().Any()) throw new ArgumentException($"--nondigits: '{text}' leaves out every kind");
        return mix;
    }
}
