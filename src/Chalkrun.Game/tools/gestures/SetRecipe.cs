using System.Globalization;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>How a derived sample is made from a real one.</summary>
internal enum DeriveKind
{
    /// <summary>The strokes in every other order and direction (a 5's bar drawn first or last).</summary>
    Order,
    /// <summary>A two-stroke digit without its shorter stroke (a 7 without its crossbar).</summary>
    NoBar,
    /// <summary>Slanted: x moves by value times the height above the centroid.</summary>
    Slant,
    /// <summary>Turned by value degrees, counter-clockwise, about the centroid.</summary>
    Rotate,
    /// <summary>Widened (value above 1) or narrowed (below 1) about the centroid.</summary>
    Aspect,
}

/// <summary>Keep only the <paramref name="PerWriter"/> most spread samples of each writer for these digits.</summary>
internal sealed record KeepRule(IReadOnlySet<int> Digits, int PerWriter);

/// <summary>Derive samples of one kind from the real samples of these digits (from each writer's
/// <paramref name="PerWriter"/> most spread ones, or all when null).</summary>
internal sealed record DeriveRule(DeriveKind Kind, float Value, IReadOnlySet<int> Digits, int? PerWriter);

/// <summary>
/// Which samples go into a set: every real sample unless a keep rule thins its digit, plus derived
/// samples. Written on the command line as "--keep 0268:14 --derive order:5 --derive nobar:7".
/// </summary>
internal sealed record SetRecipe(IReadOnlyList<KeepRule> Keep, IReadOnlyList<DeriveRule> Derive)
{
    /// <summary>The recipe of the shipped set.</summary>
    public static readonly string[] ShippedArguments = ["--keep", "0268:14", "--derive", "order:5", "--derive", "nobar:7"];

    public static SetRecipe Plain { get; } = new([], []);

    public int? PerWriterOf(int digit) => Keep.LastOrDefault(k => k.Digits.Contains(digit))?.PerWriter;

    /// <summary>The recipe as command-line options.</summary>
    public override string ToString()
    {
        var parts = new List<string>();
        foreach (var k in Keep) parts.Add(string.Create(CultureInfo.InvariantCulture, $"--keep {Digits(k.Digits)}:{k.PerWriter}"));
        foreach (var d in Derive)
        {
            var kind = d.Kind switch
            {
                DeriveKind.Order => "order",
                DeriveKind.NoBar => "nobar",
                _ => string.Create(CultureInfo.InvariantCulture, $"{d.Kind.ToString().ToLowerInvariant()}={d.Value}"),
            };
            var per = d.PerWriter is { } p ? string.Create(CultureInfo.InvariantCulture, $":{p}") : "";
            parts.Add($"--derive {kind}:{Digits(d.Digits)}{per}");
        }
        return string.Join(" ", parts);
    }

    private static string Digits(IReadOnlySet<int> digits) => string.Concat(digits.Order());

    /// <summary>Parses "DIGITS:K" of --keep.</summary>
    public static KeepRule ParseKeep(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 2 || ParseDigits(parts[0]) is not { } digits || !TryCount(parts[1], out var k))
            throw new ArgumentException($"--keep needs DIGITS:COUNT such as 0268:14, not '{text}'");
        return new KeepRule(digits, k);
    }

    /// <summary>Parses "KIND[=VALUE]:DIGITS[:K]" of --derive.</summary>
    public static DeriveRule ParseDerive(string text)
    {
        var parts = text.Split(':');
        if (parts.Length is < 2 or > 3 || ParseDigits(parts[1]) is not { } digits)
            throw new ArgumentException($"--derive needs KIND[=VALUE]:DIGITS[:COUNT] such as order:5 or rotate=15:3:12, not '{text}'");
        int? perWriter = null;
        if (parts.Length == 3)
        {
            if (!TryCount(parts[2], out var k)) throw new ArgumentException($"--derive: '{parts[2]}' is not a positive count");
            perWriter = k;
        }
        var kindText = parts[0];
        var eq = kindText.IndexOf('=');
        var name = eq < 0 ? kindText : kindText[..eq];
        float value = 0;
        if (eq >= 0 && !float.TryParse(kindText[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            || !float.IsFinite(value))
            throw new ArgumentException($"--derive: '{kindText}' has no number after '='");
        var kind = name switch
        {
            "order" when eq < 0 => DeriveKind.Order,
            "nobar" when eq < 0 => DeriveKind.NoBar,
            "slant" when eq >= 0 => DeriveKind.Slant,
            "rotate" when eq >= 0 => DeriveKind.Rotate,
            "aspect" when eq >= 0 && value > 0 => DeriveKind.Aspect,
            _ => throw new ArgumentException(
                $"--derive: unknown kind '{kindText}' (order, nobar, slant=S, rotate=DEGREES, aspect=F with F > 0)"),
        };
        return new DeriveRule(kind, value, digits, perWriter);
    }

    private static IReadOnlySet<int>? ParseDigits(string text) =>
        text.Length > 0 && text.All(char.IsAsciiDigit) ? text.Select(c => c - '0').ToHashSet() : null;

    private static bool TryCount(string text, out int count) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count > 0;
}
