using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tests.Recognition;

public sealed class NearestGridTests
{
    private const float SampleCell = 2f / NearestGrid.Side;
    private const float DrawingCell = 2f / NearestGrid.DrawingSide;

    /// <summary>Clouds that sit where a grid's bound is easiest to get wrong.</summary>
    private static Point[] Adversarial(int kind, int length, Random random)
    {
        float Snap(float v, float step) => MathF.Round(v / step) * step;
        float Any() => random.NextSingle() * 2 - 1;
        var points = new Point[length];
        var (x0, y0) = (Snap(Any(), SampleCell), Snap(Any(), SampleCell));
        for (var k = 0; k < length; k++)
        {
            points[k] = kind switch
            {
                // On the borders of the samples' cells, and of the drawing's.
                0 => new Point(Snap(Any(), SampleCell), Snap(Any(), SampleCell)),
                1 => new Point(Snap(Any(), DrawingCell), Snap(Any(), DrawingCell)),
                // A float's width either side of a border.
                2 => new Point(Nudge(Snap(Any(), SampleCell), random), Nudge(Snap(Any(), DrawingCell), random)),
                // All on one point of a border, or in pairs.
                3 => new Point(x0, y0),
                4 => new Point(Snap(Any(), SampleCell * 4), k % 2 == 0 ? y0 : Snap(Any(), SampleCell * 4)),
                // On the square's edges and corners.
                5 => new Point(random.Next(3) - 1, random.Next(2) == 0 ? random.Next(3) - 1 : Any()),
                // Outside the square the grids cover.
                6 => new Point(Any() * 2.5f, Any() * 1.5f),
                _ => new Point(Any() * 0.6f, Any() * 0.6f),
            };
        }
        return points;
    }

    private static float Nudge(float v, Random random) => random.Next(3) switch
    {
        0 => MathF.BitDecrement(v),
        1 => MathF.BitIncrement(v),
        _ => v,
    };

    [Fact]
    public void TheGridsFloorIsNeverAboveTheDistanceOnAdversarialClouds()
    {
        var random = new Random(5);
        const int kinds = 8;
        var set = Enumerable.Range(0, 640)
            .Select(i => Gesture.FromCloud(Adversarial(i % kinds, i % 50 == 7 ? 12 : 20, random), (i % 10).ToString(System.Globalization.CultureInfo.InvariantCulture), "s" + i))
            .ToArray();
        var grid = PackedSet.Of(set).Grid;
        Assert.NotNull(grid);
        Assert.Equal(20, grid.Length);
        // A drawing of the set's length, a shorter one (matched over its own points) and a longer one.
        var drawings = Enumerable.Range(0, 72).Select(i => Adversarial(i % kinds, (i / kinds % 3) switch { 0 => 20, 1 => 13, _ => 32 }, random))
            .Concat(set.Take(kinds).Select(g => g.Points))
            // Samples moved a little, where the floor comes closest to the distance.
            .Concat(set.Skip(kinds).Take(3 * kinds).Select((g, i) => g.Points.Select(p => new Point(p.X + 0.004f * (i % 3), p.Y - 0.003f * (i % 4))).ToArray()))
            .ToArray();

        var floors = new float[set.Length];
        var one = new float[set.Length];
        var drawingGrid = new float[NearestGrid.DrawingSide * NearestGrid.DrawingSide + 1];
        var failures = new List<string>();
        foreach (var (drawing, d) in drawings.Select((p, i) => (p, i)))
        {
            var n = Math.Min(drawing.Length, grid.Length);
            var cells = new int[n];
            NearestGrid.Prepare(drawing, n, cells, drawingGrid);
            grid.Floors(n, cells, drawingGrid, floors, 0, set.Length);
            for (var t = 0; t < set.Length; t++)
            {
                // Each sample alone takes the one-at-a-time way, the whole set mostly the eight-wide one.
                grid.Floors(n, cells, drawingGrid, one, t, t + 1);
                var distance = PlainRecognizer.GreedyCloudMatch(drawing, set[t].Points);
                if (!(floors[t] <= distance) || !(one[t] <= distance))
                    failures.Add($"drawing {d} (kind {d % kinds}), sample {t} (kind {t % kinds}): floors {floors[t]} and {one[t]} above {distance}");
                if (set[t].Points.Length != grid.Length && (floors[t] != float.NegativeInfinity || one[t] != float.NegativeInfinity))
                    failures.Add($"sample {t} of another length got a floor");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(8)));
    }

    [Fact]
    public void TheGridsLeaveFewSamplesOfTheShippedSetToSweep()
    {
        // A bound that is right but loose costs nothing in these tests and makes every reading slow.
        var set = Drawings.Shipped(20);
        var grid = PackedSet.Of(set).Grid!;
        var random = new Random(12);
        var floors = new float[set.Length];
        var drawingGrid = new float[NearestGrid.DrawingSide * NearestGrid.DrawingSide + 1];
        var cells = new int[20];
        var left = new List<double>();
        for (var i = 0; i < 40; i++)
        {
            var drawing = new Gesture(Drawings.Vary(Drawings.ShippedRaw[random.Next(set.Length)].Points, random), "", 20);
            var (_, best) = PointCloudRecognizer.Nearest(drawing, set);
            NearestGrid.Prepare(drawing.Points, 20, cells, drawingGrid);
            grid.Floors(20, cells, drawingGrid, floors, 0, set.Length);
            left.Add(floors[..set.Length].Count(f => f <= best) / (double)set.Length);
        }

        left.Sort();
        Assert.True(left[left.Count / 2] < 0.1, $"median share left to the sweep {left[left.Count / 2]:P1}");
    }
}
