namespace Chalkrun.Game.World;

/// <summary>One piece of a map file's "pieces": its kind and where it stands, in metres along the track.</summary>
public sealed class PieceData
{
    public string kind { get; set; } = "";
    /// <summary>Metres along the track from its start.</summary>
    public float at { get; set; }
    /// <summary>Metres to the right of the track's middle (negative: left).</summary>
    public float? offset { get; set; }
    /// <summary>"left" or "right" (wall runs).</summary>
    public string? side { get; set; }
    /// <summary>Metres along the track the piece covers (wall runs, coin lines and arcs).</summary>
    public float? length { get; set; }
    /// <summary>Metres the middle of a coin arc rises above the track.</summary>
    public float? height { get; set; }
}
