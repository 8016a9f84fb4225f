using System.Numerics;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>
/// Drawings that are no digit, as a player might make them with a mouse: scribbles, crosses, spirals,
/// zig-zags, dots, ticks and letters that look like no digit. Each is drawn at a screen-like size in a
/// 540 x 960 window and taken as a drawing control takes it: one point a frame, the pointer moving a few
/// pixels a frame, whole pixels, a point already taken not taken again, strokes joined in order. The
/// same seed gives the same drawings.
/// </summary>
internal static class NonDigits
{
    public enum Kind { Scribble, Cross, Spiral, ZigZag, Dot, Tick, Letter }

    private static readonly Kind[] Kinds = Enum.GetValues<Kind>();

    // Letters in strokes on a unit box (y upward), none of them shaped like a digit.
    private static readonly Vector2[][][] Letters =
    [
        [[new(0, 0), new(0.5f, 1), new(1, 0)], [new(0.2f, 0.4f), new(0.8f, 0.4f)]], // A
        [[new(1, 1), new(0, 1), new(0, 0), new(1, 0)], [new(0, 0.5f), new(0.7f, 0.5f)]], // E
        [[new(0, 0), new(0, 1), new(1, 0), new(1, 1)]], // N
        [[new(0, 0), new(0, 1), new(0.5f, 0.4f), new(1, 1), new(1, 0)]], // M
        [[new(0, 1), new(0.25f, 0), new(0.5f, 0.6f), new(0.75f, 0), new(1, 1)]], // W
        [[new(0, 1), new(0, 0)], [new(1, 1), new(1, 0)], [new(0, 0.5f), new(1, 0.5f)]], // H
        [[new(0, 1), new(0, 0)], [new(1, 1), new(0, 0.45f), new(1, 0)]], // K
        [[new(0, 1), new(0.5f, 0.5f), new(1, 1)], [new(0.5f, 0.5f), new(0.5f, 0)]], // Y
        [[new(0, 0), new(0, 1), new(0.9f, 1), new(1, 0.75f), new(0.9f, 0.5f), new(0, 0.5f), new(1, 0)]], // R
        [[new(0, 1), new(1, 1)], [new(0.5f, 1), new(0.5f, 0)]], // T
    ];

    /// <summary>The seed of the non-digits a set may hold, unlike those a rule is chosen or judged on.</summary>
    public const int SetSeed = 3;

    /// <summary>The kind's name in a recipe and in a sample's file name.</summary>
    public static string NameOf(Kind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>The kind named <paramref name="name"/> (as <see cref="NameOf"/> writes it), or null.</summary>
    public static Kind? KindNamed(string name) => Kinds.Where(k => NameOf(k) == name).Select(k => (Kind?)k).FirstOrDefault();

    /// <summary>
    /// The non-digits of <paramref name="mix"/> as samples of no digit, named "nondigit-scribble-0001"
    /// and so on. Each kind is drawn from its own stream, so a sample is the same drawing whatever the
    /// other kinds' counts: a set of more scribbles holds the smaller one's scribbles too.
    /// </summary>
    public static List<SetSample> Samples(NonDigitMix mix) => Samples(mix.Counts());

    /// <summary>The first <c>Count</c> samples of each kind given.</summary>
    public static List<SetSample> Samples(IEnumerable<(Kind Kind, int Count)> counts)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var samples = new List<SetSample>();
        foreach (var (kind, count) in counts)
        {
            var random = new Draws(string.Create(inv, $"nondigits#{SetSeed}#{NameOf(kind)}"));
            for (var i = 0; i < count; i++)
                samples.Add(new SetSample(string.Create(inv, $"nondigit-{NameOf(kind)}-{i + 1:D4}"), -1, Draw(Strokes(kind, random), kind == Kind.Dot, random)));
        }
        return samples;
    }

    /// <summary><paramref name="count"/> drawings, the kinds in turn, each with its kind.</summary>
    public static List<(Kind Kind, Point[] Points)> Make(int count, int seed)
    {
        var random = new Draws(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"nondigits#{seed}"));
        var drawings = new List<(Kind, Point[])>(count);
        for (var i = 0; i < count; i++)
        {
            var kind = Kinds[i % Kinds.Length];
            drawings.Add((kind, Draw(Strokes(kind, random), kind == Kind.Dot, random)));
        }
        return drawings;
    }

    /// <summary>The shape's strokes on a unit box, y upward.</summary>
    private static List<Vector2[]> Strokes(Kind kind, Draws random)
    {
        float R(float low, float high) => low + random.NextSingle() * (high - low);
        switch (kind)
        {
            case Kind.Scribble:
            {
                // Back and forth over one place, as a pen tries a thing out or rubs it out.
                var points = new Vector2[random.Next(6, 19)];
                for (var i = 0; i < points.Length; i++) points[i] = new(R(0, 1), R(0, 1));
                return [Smooth(points)];
            }
            case Kind.Cross:
                return random.Next(2) == 0
                    ? [[new(0, 1), new(1, 0)], [new(1, 1), new(0, 0)]]
                    : [[new(0, 1), new(1, 0)], [new(0, 0), new(1, 1)]];
            case Kind.Spiral:
            {
                var turns = R(1.6f, 3.5f);
                var inward = random.Next(2) == 0;
                var sense = random.Next(2) == 0 ? 1 : -1;
                var start = R(0, MathF.Tau);
                var points = new List<Vector2>();
                for (var t = 0f; t <= 1; t += 0.01f)
                {
                    var radius = 0.5f * (inward ? 1 - t : t) + 0.02f;
                    var angle = start + sense * t * turns * MathF.Tau;
                    points.Add(new(0.5f + radius * MathF.Cos(angle), 0.5f + radius * MathF.Sin(angle)));
                }
                return [points.ToArray()];
            }
            case Kind.ZigZag:
            {
                var legs = random.Next(3, 9);
                var across = random.Next(2) == 0;
                var points = new Vector2[legs + 1];
                for (var i = 0; i <= legs; i++)
                {
                    var along = i / (float)legs;
                    var side = i % 2 == 0 ? R(0, 0.15f) : R(0.85f, 1);
                    points[i] = across ? new(along, side) : new(side, along);
                }
                return [points];
            }
            case Kind.Dot:
            {
                // A tap or a tiny circle: a few pixels of movement at most.
                var points = new Vector2[random.Next(2, 8)];
                for (var i = 0; i < points.Length; i++) points[i] = new(R(0, 1), R(0, 1));
                return [points];
            }
            case Kind.Tick:
                return [[new(0, R(0.3f, 0.6f)), new(R(0.25f, 0.45f), 0), new(1, 1)]];
            default:
                return Letters[random.Next(Letters.Length)].Select(s => s.ToArray()).ToList();
        }
    }

    /// <summary>A curve through the points (Catmull-Rom, eight steps a stretch).</summary>
    private static Vector2[] Smooth(Vector2[] p)
    {
        var curve = new List<Vector2>();
        for (var i = 0; i + 1 < p.Length; i++)
        {
            var (a, b, c, d) = (p[Math.Max(i - 1, 0)], p[i], p[i + 1], p[Math.Min(i + 2, p.Length - 1)]);
            for (var s = 0; s < 8; s++) curve.Add(CatmullRom(a, b, c, d, s / 8f));
        }
        curve.Add(p[^1]);
        return curve.ToArray();
    }

    /// <summary>Random draws that depend on nothing but the seed (the runtime's generator may change
    /// between versions, and a set built from these must come out the same).</summary>
    private sealed class Draws(string seed)
    {
        private SetBuilder.SplitMix _mix = new(seed);

        public float NextSingle() => (float)_mix.NextDouble();

        public int Next(int max) => Math.Min(max - 1, (int)(_mix.NextDouble() * max));

        public int Next(int min, int max) => min + Next(max - min);
    }

    private static Vector2 CatmullRom(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float t) =>
        0.5f * (2 * b + (c - a) * t + (2 * a - 5 * b + 4 * c - d) * t * t + (3 * b - a - 3 * c + d) * t * t * t);

    /// <summary>
    /// The strokes placed on the screen (a size of 80 to 360 pixels, a dot 2 to 8, turned up to 15
    /// degrees, widened or narrowed up to 1.4 times) and followed at 2 to 9 pixels a frame with a
    /// pixel of tremor, in whole pixels, y upward, taken as <c>Point(x, -y)</c>.
    /// </summary>
    private static Point[] Draw(List<Vector2[]> strokes, bool dot, Draws random)
    {
        float R(float low, float high) => low + random.NextSingle() * (high - low);
        var size = dot ? R(2, 8) : R(80, 360);
        var aspect = MathF.Exp(R(-1, 1) * MathF.Log(1.4f));
        var angle = R(-15, 15) * MathF.PI / 180;
        var (c, s) = (MathF.Cos(angle), MathF.Sin(angle));
        var centre = new Vector2(R(150, 390), R(250, 700));
        Vector2 Place(Vector2 p)
        {
            var q = new Vector2((p.X - 0.5f) * size * aspect, (p.Y - 0.5f) * size);
            return centre + new Vector2(c * q.X - s * q.Y, s * q.X + c * q.Y);
        }
        var speed = dot ? 1 : R(2, 9);
        var seen = new HashSet<(float, float)>();
        var drawn = new List<Point>();
        void Take(Vector2 at)
        {
            var p = (MathF.Round(at.X + R(-1, 1)), MathF.Round(at.Y + R(-1, 1)));
            if (seen.Add(p)) drawn.Add(new Point(p.Item1, -p.Item2));
        }
        foreach (var stroke in strokes)
        {
            var placed = stroke.Select(Place).ToArray();
            // One point a frame: the pointer's place after each frame's few pixels along the stroke.
            var along = 0f;
            var leg = 0;
            var legStart = 0f;
            Take(placed[0]);
            while (leg + 1 < placed.Length)
            {
                along += speed * R(0.7f, 1.3f);
                var legLength = Vector2.Distance(placed[leg], placed[leg + 1]);
                while (leg + 1 < placed.Length && along > legStart + legLength)
                {
                    legStart += legLength;
                    leg++;
                    legLength = leg + 1 < placed.Length ? Vector2.Distance(placed[leg], placed[leg + 1]) : 0;
                }
                if (leg + 1 >= placed.Length) break;
                Take(Vector2.Lerp(placed[leg], placed[leg + 1], (along - legStart) / MathF.Max(legLength, 1e-6f)));
            }
            Take(placed[^1]);
        }
        // A drawing of one pixel cannot even be normalised; a tap moves at least one.
        if (drawn.Count < 2) drawn.Add(new Point(drawn[0].X + 1, drawn[0].Y - 1));
        return drawn.ToArray();
    }
}
