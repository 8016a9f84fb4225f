namespace Chalkrun.Game.Recognition;

/// <summary>
/// A drawing or a stored sample as the recognizer sees it: the points scaled so the longer side of
/// their bounding box is 1, moved so their centroid is the origin, then resampled to the sample
/// resolution. Strokes are not told apart: the jump from one stroke to the next is part of the path.
/// </summary>
public sealed class Gesture
{
    public const string logTag = "Gesture";

    /// <summary>Normalises <paramref name="points"/> at <paramref name="sampleResolution"/> points (the
    /// caller passes the resolution in force: <c>SampleResolution.InForce()</c> for the game's
    /// drawings and samples).</summary>
    public Gesture(Point[] points, string gestureName, int sampleResolution)
    {
        ArgumentNullException.ThrowIfNull(points);
        _name = gestureName ?? "";
        var xs = new float[points.Length];
        var ys = new float[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            xs[i] = points[i].X;
            ys[i] = points[i].Y;
        }
        Points = Normalise(xs, ys, sampleResolution);
    }

    /// <summary>A gesture of raw coordinates given as two rows (the reader's way, without a Point each).</summary>
    internal Gesture(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, string gestureName, int sampleResolution)
    {
        _name = gestureName ?? "";
        Points = Normalise(xs, ys, sampleResolution);
    }

    private Gesture(string gestureName, Point[] cloud)
    {
        _name = gestureName;
        Points = cloud;
    }

    /// <summary>A gesture whose cloud was normalised before (a sample kept in the set's cache).</summary>
    internal static Gesture FromCloud(Point[] cloud, string gestureName, string fileName) => new(gestureName, cloud) { FileName = fileName };

    /// <summary>The normalised cloud; empty when the points given had no extent (see
    /// <see cref="DegenerateReason"/>).</summary>
    public Point[] Points { get; } = [];

    /// <summary>The class: a digit "0" to "9" for the game's samples.</summary>
    public string Name
    {
        get => _name;
        set
        {
            _name = value;
            // Sets laid out for matching group their samples by class: a renamed sample has them laid out again.
            Interlocked.Increment(ref _renames);
        }
    }

    private string _name = "";
    private static int _renames;

    /// <summary>How many times any gesture has been renamed after it was made.</summary>
    internal static int Renames => Volatile.Read(ref _renames);

    /// <summary>The sample's asset name (file name without extension); empty for a drawing.</summary>
    public string FileName { get; set; } = "";

    /// <summary>Why these points cannot be normalised, or null when they can: no points, a coordinate
    /// that is not a finite number, all points equal, or a spread too wide for a float.</summary>
    public static string? DegenerateReason(IReadOnlyList<Point> points)
    {
        var xs = new float[points.Count];
        var ys = new float[points.Count];
        for (var i = 0; i < xs.Length; i++)
        {
            xs[i] = points[i].X;
            ys[i] = points[i].Y;
        }
        return DegenerateReason(xs, ys);
    }

    internal static string? DegenerateReason(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys)
    {
        if (xs.Length == 0) return "no points";
        float minX = float.MaxValue, minY = float.MaxValue, maxX = -float.MaxValue, maxY = -float.MaxValue;
        for (var i = 0; i < xs.Length; i++)
        {
            if (!float.IsFinite(xs[i]) || !float.IsFinite(ys[i])) return "a coordinate is not a finite number";
            minX = MathF.Min(minX, xs[i]);
            minY = MathF.Min(minY, ys[i]);
            maxX = MathF.Max(maxX, xs[i]);
            maxY = MathF.Max(maxY, ys[i]);
        }
        var size = MathF.Max(maxX - minX, maxY - minY);
        if (size == 0) return "all points are equal";
        if (!float.IsFinite(size)) return "the points are too far apart";
        return null;
    }

    /// <summary>
    /// <see cref="Resample"/>(<see cref="TranslateTo"/>(scaled, <see cref="Centroid"/>(scaled)), n) of
    /// scaled = <see cref="Scale"/>(points), worked out on rows of coordinates with the very same
    /// arithmetic, so only the n points of the result are made. A cloud that cannot be normalised
    /// (see <see cref="DegenerateReason"/>) matches nothing and comes out empty.
    /// </summary>
    private static Point[] Normalise(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, int n)
    {
        var m = xs.Length;
        if (DegenerateReason(xs, ys) is not null) return [];
        if (n < 2) throw new ArgumentOutOfRangeException(nameof(n), n, "Resampling needs at least 2 points.");
        float minX = float.MaxValue, minY = float.MaxValue, maxX = -float.MaxValue, maxY = -float.MaxValue;
        for (var i = 0; i < m; i++)
        {
            minX = MathF.Min(minX, xs[i]);
            minY = MathF.Min(minY, ys[i]);
            maxX = MathF.Max(maxX, xs[i]);
            maxY = MathF.Max(maxY, ys[i]);
        }
        var size = MathF.Max(maxX - minX, maxY - minY);
        var px = m <= 512 ? stackalloc float[m] : new float[m];
        var py = m <= 512 ? stackalloc float[m] : new float[m];
        float cx = 0, cy = 0;
        for (var i = 0; i < m; i++)
        {
            px[i] = (xs[i] - minX) / size;
            py[i] = (ys[i] - minY) / size;
            cx += px[i];
            cy += py[i];
        }
        cx /= m;
        cy /= m;
        float length = 0;
        for (var i = 0; i < m; i++)
        {
            px[i] -= cx;
            py[i] -= cy;
            if (i > 0) length += Distance(px[i - 1], py[i - 1], px[i], py[i]);
        }

        var result = new Point[n];
        result[0] = new Point(px[0], py[0]);
        var count = 1;
        var interval = length / (n - 1);
        float accumulated = 0;
        for (var i = 1; i < m; i++)
        {
            var d = Distance(px[i - 1], py[i - 1], px[i], py[i]);
            if (accumulated + d >= interval)
            {
                float ax = px[i - 1], ay = py[i - 1];
                while (accumulated + d >= interval && count < n)
                {
                    var t = MathF.Min(MathF.Max((interval - accumulated) / d, 0), 1);
                    if (float.IsNaN(t)) t = 0.5f;
                    var made = new Point((1 - t) * ax + t * px[i], (1 - t) * ay + t * py[i]);
                    result[count++] = made;
                    d = accumulated + d - interval;
                    accumulated = 0;
                    ax = made.X;
                    ay = made.Y;
                }
                accumulated = d;
            }
            else
            {
                accumulated += d;
            }
        }
        for (; count < n; count++) result[count] = new Point(px[m - 1], py[m - 1]);
        return result;
    }

    // As Geometry.EuclideanDistance computes it.
    private static float Distance(float ax, float ay, float bx, float by)
    {
        var dx = ax - bx;
        var dy = ay - by;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Scales uniformly so the longer side of the bounding box becomes 1, with the box's
    /// lower corner at the origin. Points without extent give NaN coordinates.</summary>
    public static Point[] Scale(Point[] points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = -float.MaxValue, maxY = -float.MaxValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        var size = MathF.Max(maxX - minX, maxY - minY);
        var result = new Point[points.Length];
        for (var i = 0; i < points.Length; i++)
            result[i] = new Point((points[i].X - minX) / size, (points[i].Y - minY) / size);
        return result;
    }

    public static Point Centroid(Point[] points)
    {
        float cx = 0, cy = 0;
        foreach (var p in points)
        {
            cx += p.X;
            cy += p.Y;
        }
        return new Point(cx / points.Length, cy / points.Length);
    }

    public static Point[] TranslateTo(Point[] points, Point p)
    {
        var result = new Point[points.Length];
        for (var i = 0; i < points.Length; i++) result[i] = new Point(points[i].X - p.X, points[i].Y - p.Y);
        return result;
    }

    /// <summary>
    /// <paramref name="n"/> points evenly spaced along the path, both ends included; the path runs
    /// straight across from one stroke to the next.
    /// </summary>
    public static Point[] Resample(Point[] points, int n)
    {
        if (points.Length == 0) throw new ArgumentException("Cannot resample a path without points.", nameof(points));
        if (n < 2) throw new ArgumentOutOfRangeException(nameof(n), n, "Resampling needs at least 2 points.");
        var result = new Point[n];
        result[0] = new Point(points[0].X, points[0].Y);
        var count = 1;
        var interval = PathLength(points) / (n - 1);
        float accumulated = 0;
        for (var i = 1; i < points.Length; i++)
        {
            var d = Geometry.EuclideanDistance(points[i - 1], points[i]);
            if (accumulated + d >= interval)
            {
                var a = points[i - 1];
                // count < n only bites on a path of length 0, where every step would "arrive".
                while (accumulated + d >= interval && count < n)
                {
                    var t = MathF.Min(MathF.Max((interval - accumulated) / d, 0), 1);
                    if (float.IsNaN(t)) t = 0.5f;
                    result[count] = new Point((1 - t) * a.X + t * points[i].X, (1 - t) * a.Y + t * points[i].Y);
                    count++;
                    d = accumulated + d - interval;
                    accumulated = 0;
                    a = result[count - 1];
                }
                accumulated = d;
            }
            else
            {
                accumulated += d;
            }
        }
        // Rounding can leave the last point unmade; it is the end of the path.
        var last = points[^1];
        for (; count < n; count++) result[count] = new Point(last.X, last.Y);
        return result;
    }

    public static float PathLength(Point[] points)
    {
        float length = 0;
        for (var i = 1; i < points.Length; i++) length += Geometry.EuclideanDistance(points[i - 1], points[i]);
        return length;
    }
}
