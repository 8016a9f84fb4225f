namespace Chalkrun.Game.App;

/// <summary>Scene layers the game uses; masks test <c>1 &lt;&lt; layer</c>.</summary>
public static class Layers
{
    /// <summary>Loose pieces of walls, hidden until a wall bursts.</summary>
    public const int Pieces = 8;

    /// <summary>Static ground that loose pieces come to rest on; it takes part in no trigger pair.</summary>
    public const int Ground = 9;

    /// <summary>Layers whose volumes only fall and rest, and are found by overlap queries: they make no trigger pairs.</summary>
    public static readonly int[] Silent = [Pieces, Ground];

    public static int Mask(int layer) => 1 << layer;
}
