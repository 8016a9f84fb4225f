using Chalkrun.Raylib.Text;

namespace Chalkrun.Window.Tests;

public class DistanceFieldTests
{
    [Fact]
    public void A_square_has_its_edge_at_the_middle_value_rising_inside_and_falling_outside()
    {
        const int size = 40;
        var coverage = new byte[size * size];
        for (var y = 10; y < 30; y++)
            for (var x = 10; x < 30; x++)
                coverage[y * size + x] = 255;
        var field = DistanceField.FromCoverage(coverage, size, size, pad: 4, reduce: 2, spread: 8f, out var w, out var h);
        Assert.Equal((28, 28), (w, h));
        // Row through the middle, in field pixels: the square spans field x 9..19 (4 padding + 5..15).
        var row = Enumerable.Range(0, w).Select(x => (int)field[(h / 2) * w + x]).ToArray();
        Assert.InRange(row[9], 128, 160);          // just inside the left edge
        Assert.InRange(row[8], 96, 127);           // just outside it
        Assert.True(row[14] > row[10], "deeper inside is higher");
        Assert.True(row[2] < row[6], "further outside is lower");
        Assert.Equal(row.Take(w / 2), row.Reverse().Take(w / 2)); // symmetric
    }
}
