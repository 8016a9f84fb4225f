/*
 * Measures straight-line distance between two points, squared or as its root.
 */
namespace Chalkrun.Game.Recognition;

public static class Geometry
{
    /// <summary>
    /// Squared units: (0,0) to (3,4) gives 25, not 5.
    /// </summary>
    public static float SqrEuclideanDistance(Point a, Point b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    public static float EuclideanDistance(Point a, Point b) => MathF.Sqrt(SqrEuclideanDistance(a, b));
}
