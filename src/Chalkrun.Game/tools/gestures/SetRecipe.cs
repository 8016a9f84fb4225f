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
/// <paramref name="Copies"/> more of every real sample, each under its own small change of shape drawn
/// at random (the same every build): widened or narrowed by up to a factor of <paramref name="MaxAspect"/>,
/// slanted by up to <paramref name="MaxSlant"/>, turned by up to <paramref name="MaxRotate"/> degrees
/// either way, and bent by up to <paramref name="MaxWarp"/> of its size. Hands differ from person to
/// person in just these ways. <paramref name="Seed"/> picks another set of random draws.
/// </summary>
internal sealed record DistortRule(int Copies, float MaxRotate, float MaxSlant, float MaxAspect, float MaxWarp = 0, int Seed = 0);

/// <summary>
/// Which samples go into a set: every real sample unless a keep rule thins its digit, plus derived
/// samples. Written on the command line as "--keep 0268:14 --derive order:5 --derive nobar:7".
/// </summary>
internal sealed record SetRecipe(IReadOnlyList<KeepRule> Keep, IReadOnlyList<DeriveRule> Derive)
{
    /// <summary>Distorted copies of every real sample (none when null).</summary>
    public DistortRule? Distort { get; init; }

    /// <summary>Tracings of each tutorial hand path (see <see cref="TutorialSamples"/>).</summary>
    public int Tutorial { get; init; }

    /// <summary>Generated non-digits that only ever refuse (see <see cref="Gestures.NonDigits"/>).</summary>
    public NonDigitMix NonDigits { get; init; } = NonDigitMix.None;

    public bool IsPlain => Keep.Count == 0 && Derive.Count == 0 && Distort is null && Tutorial == 0 && NonDigits.Count == 0;

    /// <summary>The recipe of the shipped set.</summary>
    public static readonly string[] ShippedArguments = ["--tutorial", "12", "--nondigits", "1000:scribble=8,dot=0"];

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
        if (Distort is { } r)
        {
            var option = string.Create(CultureInfo.InvariantCulture, $"--distort {r.Copies}:{r.MaxRotate}:{r.MaxSlant}:{r.MaxAspect}");
            if (r.MaxWarp > 0 || r.Seed > 0) option += string.Create(CultureInfo.InvariantCulture, $":{r.MaxWarp}");
            if (r.Seed > 0) option += string.Create(CultureInfo.InvariantCulture, $":{r.Seed}");
            parts.Add(option);
        }
        if (Tutorial > 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"--tutorial {Tutorial}"));
        if (NonDigits.Count > 0) parts.Add($"--nondigits {NonDigits}");
        return parts.Count == 0 ? "--all" : string.Join(" ", parts);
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

    /// <summary>Parses "COPIES:ROTATE:SLANT:ASPECT[:WARP[:SEED]]" of --distort.</summary>
    public static DistortRule ParseDistort(string text)
    {
        var parts = text.Split(':');
        var inv = CultureInfo.InvariantCulture;
        bool Number(int i, float low, float high, out float value)
        {
            value = 0;
            if (i >= parts.Length) return true;
            return float.TryParse(parts[i], NumberStyles.Float, inv, out value) && value >= low && value <= high;
        }
        var seed = 0;
        if (parts.Length is < 4 or > 6 || !TryCount(parts[0], out var copies)
            || !Number(1, 0, 45, out var rotate) || !Number(2, 0, 1, out var slant) || !Number(3, 1, 2, out var aspect)
            || !Number(4, 0, 0.5f, out var warp)
            || parts.Length == 6 && !int.TryParse(parts[5], NumberStyles.None, inv, out seed))
            throw new ArgumentException(
                $"--distort needs COPIES:ROTATE:SLANT:ASPECT[:WARP[:SEED]] such as 1:15:0.25:1.25:0.05 (degrees 0 to 45, slant 0 to 1, aspect 1 to 2, warp 0 to 0.5), not '{text}'");
        return new DistortRule(copies, rotate, slant, aspect, warp, seed);
    }

    /// <summary>Parses the count of --tutorial.</summary>
    public static int ParseTutorial(string text) =>
        TryCount(text, out var copies) && copies <= 99 ? copies : throw new ArgumentException($"--tutorial needs a count from 1 to 99, not '{text}'");

    /// <summary>Parses the count and kinds of --nondigits.</summary>
    public static NonDigitMix ParseNonDigits(string text) => NonDigitMix.Parse(text);

    /// <summary>A recipe written as command-line options (--keep, --derive, --distort, --tutorial, --nondigits, or --all alone).</summary>
    public static SetRecipe Parse(IReadOnlyList<string> args)
    {
        var keep = new List<KeepRule>();
        var derive = new List<DeriveRule>();
        DistortRule? distort = null;
        var tutorial = 0;
        var nonDigits = NonDigitMix.None;
        var all = false;
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{option} needs a value");
            switch (option)
            {
                case "--all": all = true; break;
                case "--keep": keep.Add(ParseKeep(Value())); break;
                case "--derive": derive.Add(ParseDerive(Value())); break;
                case "--distort":
                    if (distort is not null) throw new ArgumentException("--distort is given once");
                    distort = ParseDistort(Value());
                    break;
                case "--tutorial": tutorial = ParseTutorial(Value()); break;
                case "--nondigits": nonDigits = ParseNonDigits(Value()); break;
                default: throw new ArgumentException($"'{option}' is not part of a recipe (--all, --keep, --derive, --distort, --tutorial, --nondigits)");
            }
        }
        var recipe = new SetRecipe(keep, derive) { Distort = distort, Tutorial = tutorial, NonDigits = nonDigits };
        if (all && !recipe.IsPlain) throw new ArgumentException("--all takes no --keep, --derive, --distort, --tutorial or --nondigits");
        return recipe;
    }

    private static IReadOnlySet<int>? ParseDigits(string text) =>
        text.Length > 0 && text.All(char.IsAsciiDigit) ? text.Select(c => c - '0').ToHashSet() : null;

    private static bool TryCount(string text, out int count) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count > 0;
}
