/*
 * Matches a drawn point cloud against templates by exhaustive greedy pairing, as a reference
 * answer for tests. Classify calls GreedyCloudMatch for each template and turns the least distance
 * into a score; GreedyCloudMatch takes the least of several CloudDistance passes, begun at
 * different points and run in both directions. ClassifyRanked runs Classify again without the
 * winning class. Normalise takes no part in the matching: it turns raw points into an evenly
 * spaced cloud.
 */
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>
/// The recognizer written the plain way: every sample, every pass, nothing skipped, nothing kept
/// between calls. The game's Classify must agree with it to the last bit.
/// </summary>
internal static class PlainRecognizer
{
    public static Result Classify(Point[] candidate, IReadOnlyList<Gesture> set)
    {
        var best = float.MaxValue;
        var cls = "";
        var file = "";
        foreach (var template in set)
        {
            var d = GreedyCloudMatch(candidate, template.Points);
            // Strictly less, so the earlier of two equal templates stays; NaN and float.MaxValue
            // never pass.
            if (d < best)
            {
                best = d;
                cls = template.Name;
                file = template.FileName;
            }
        }
        // Distance 0 scores 1, 0.3 scores 0.85, and 2 or more scores 0. An empty class means that
        // no template won, or that the winner is nameless and only its file is reported.
        return cls == "" ? new Result("No match", file, 0) : new Result(cls, file, Math.Max((best - 2) / -2, 0));
    }

    /// <summary>The closest sample, then the closest over the samples of the other classes.</summary>
    public static Reading ClassifyRanked(Point[] candidate, IReadOnlyList<Gesture> set)
    {
        var best = Classify(candidate, set);
        if (best.GestureClass == "No match") return new Reading(best, new Result("No match", "", 0));
        return new Reading(best, Classify(candidate, set.Where(g => g.Name != best.GestureClass).ToList()));
    }

    public static float GreedyCloudMatch(Point[] a, Point[] b)
    {
        var n = Math.Min(a.Length, b.Length);
        // For 20 points the step is 4, so passes start at 0, 4, 8, 12 and 16. With n of 0 no pass
        // runs and float.MaxValue comes back.
        var step = (int)Math.Floor(Math.Pow(n, 1 - 0.5));
        var min = float.MaxValue;
        for (var i = 0; i < n; i += step)
            min = MathF.Min(min, MathF.Min(CloudDistance(a, b, i), CloudDistance(b, a, i)));
        return min;
    }

    public static float CloudDistance(Point[] a, Point[] b, int start)
    {
        var n = Math.Min(a.Length, b.Length);
        Span<bool> matched = stackalloc bool[n];
        float sum = 0;
        var i = start;
        do
        {
            // While this is -1 the first free point is taken, even at a NaN distance, so
            // matched[index] stays in range.
            var index = -1;
            float min = 0;
            for (var j = 0; j < n; j++)
            {
                if (matched[j]) continue;
                var dx = a[i].X - b[j].X;
                var dy = a[i].Y - b[j].Y;
                var d = dx * dx + dy * dy;
                if (index < 0 || d < min)
                {
                    min = d;
                    index = j;
                }
            }
            matched[index] = true;
            // Weights fall from 1 for the first pair to 1/n for the last; adding n keeps the step
            // count from going negative after the wrap.
            sum += (1 - (float)((i - start + n) % n) / n) * min;
            i = (i + 1) % n;
        } while (i != start);
        return sum;
    }

    /// <summary>Scale to the bounding box, move the centroid to the origin, resample to n points.</summary>
    public static Point[] Normalise(Point[] points, int n)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = -float.MaxValue, maxY = -float.MaxValue;
        foreach (var p in points)
        {
            if (p.X < minX) minX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.X > maxX) maxX = p.X;
            if (p.Y > maxY) maxY = p.Y;
        }
        // One size for both axes keeps the figure's proportions.
        var size = Math.Max(maxX - minX, maxY - minY);
        var scaled = points.Select(p => new Point((p.X - minX) / size, (p.Y - minY) / size)).ToArray();
        float cx = 0, cy = 0;
        foreach (var p in scaled)
        {
            cx += p.X;
            cy += p.Y;
        }
        cx /= scaled.Length;
        cy /= scaled.Length;
        var moved = scaled.Select(p => new Point(p.X - cx, p.Y - cy)).ToArray();

        var q = new Point[n];
        q[0] = new Point(moved[0].X, moved[0].Y);
        var count = 1;
        float length = 0;
        for (var i = 1; i < moved.Length; i++) length += Distance(moved[i - 1], moved[i]);
        var interval = length / (n - 1);
        float D = 0;
        for (var i = 1; i < moved.Length; i++)
        {
            var d = Distance(moved[i - 1], moved[i]);
            if (D + d >= interval)
            {
                var a = moved[i - 1];
                // A long segment yields several points: with interval 2, D 1 and d 4.5, two are
                // placed and 1.5 is carried on in D.
                while (D + d >= interval)
                {
                    var t = Math.Min(Math.Max((interval - D) / d, 0), 1);
                    if (float.IsNaN(t)) t = 0.5f;
                    q[count] = new Point((1 - t) * a.X + t * moved[i].X, (1 - t) * a.Y + t * moved[i].Y);
                    count++;
                    d = D + d - interval;
                    D = 0;
                    a = q[count - 1];
                }
                D = d;
            }
            else
            {
                D += d;
            }
        }
        // Rounding can leave the last step just short of the interval, so the end point is set
        // here.
        if (count == n - 1) q[n - 1] = new Point(moved[^1].X, moved[^1].Y);
        return q;
    }

    private static float Distance(Point a, Point b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
