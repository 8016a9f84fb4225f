using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>Seeded scribbles for timing and checking the recognizer: a walk of random steps of up to 30
/// pixels, anywhere in a 540 x 960 window, of a random length. Unlike <see cref="NonDigits"/> they are not
/// drawn as a player would draw; they are clouds no sample is near.</summary>
internal static class RandomWalks
{
    /// <summary>A walk of <paramref name="fewest"/> to <paramref name="fewest"/> + 59 points.</summary>
    public static Point[] Walk(Random random, int fewest)
    {
        var points = new Point[fewest + random.Next(60)];
        float x = random.Next(500), y = -random.Next(900);
        for (var i = 0; i < points.Length; i++)
        {
            x += random.Next(-30, 31);
            y += random.Next(-30, 31);
            points[i] = new Point(x, y);
        }
        return points;
    }
}
