namespace Chalkrun.Game.Recognition;

/// <summary>One point of a drawing or a sample: screen x and minus screen y. Immutable, so a cloud
/// built from a caller's points can never change them.</summary>
public sealed class Point
{
    public Point(float x, float y)
    {
        X = x;
        Y = y;
    }

    public float X { get; }
    public float Y { get; }

    public override string ToString() => FormattableString.Invariant($"({X}, {Y})");
}
