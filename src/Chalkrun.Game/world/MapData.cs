using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Chalkrun.Engine.Rendering;

namespace Chalkrun.Game.World;

/// <summary>What a level map is made of, as written in a map file under <c>assets/maps/</c>:
/// the track's control points, the sky and colours, the scenery and the finish.</summary>
public sealed class MapData
{
    /// <summary>"tutorial", "bonus" or "regular".</summary>
    public string role { get; set; } = "regular";
    public string name { get; set; } = "";
    public SkyData sky { get; set; } = new();
    public string ground { get; set; } = "#8FD17E";
    public string road { get; set; } = "#F6EBD9";
    public string curb { get; set; } = "#FF8A5B";
    public float roadWidth { get; set; } = 3.2f;
    /// <summary>Control points of the track, x right, y up, z forward, in metres.</summary>
    public List<float[]> track { get; set; } = [];
    /// <summary>Seed of the scenery's placement.</summary>
    public int scenerySeed { get; set; } = 1;
    public string[] sceneryColors { get; set; } = ["#4CAF6A", "#6CC46F", "#3E9E5F"];
    public FinishData finish { get; set; } = new();
    /// <summary>Colour of the map's digit walls.</summary>
    public string wallColor { get; set; } = "#FF8A5B";
    /// <summary>Answer walls the map asks for before the level's share is added.</summary>
    public int unknownObstacleCount { get; set; } = 1;
    /// <summary>The most answer walls the map ever asks for.</summary>
    public int maxUnknownCount { get; set; } = 4;
    /// <summary>What stands along the track, by distance: walls, speed panels, boosters, jumps, wall runs.</summary>
    public List<PieceData> pieces { get; set; } = [];
    /// <summary>The runaway digit of every third level; a map without one has no chase.</summary>
    public EscapeeData? escapee { get; set; }

    public sealed class EscapeeData
    {
        /// <summary>The digit it is, 0 to 9.</summary>
        public int digit { get; set; } = -1;
    }

    public sealed class SkyData
    {
        public string top { get; set; } = "#5BB8FF";
        public string horizon { get; set; } = "#E4F6FF";
        public string bottom { get; set; } = "#9ED78C";
        public string? sun { get; set; }
    }

    public sealed class FinishData
    {
        /// <summary>Metres from the end of the track to the first landing point.</summary>
        public float firstLanding { get; set; } = 7f;
        /// <summary>Metres between landing points.</summary>
        public float landingSpacing { get; set; } = 3.2f;
        public string platform { get; set; } = "#FFD166";
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads a map file; a map that cannot be played raises <see cref="InvalidDataException"/> naming the fault.</summary>
    public static MapData Parse(string json, string source)
    {
        MapData? map;
        try
        {
            map = JsonSerializer.Deserialize<MapData>(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
        if (map is null) throw new InvalidDataException($"{source}: the file holds no map.");
        map.Validate(source);
        return map;
    }

    private void Validate(string source)
    {
        if (role is not ("tutorial" or "bonus" or "regular"))
            throw new InvalidDataException($"{source}: role must be tutorial, bonus or regular, not '{role}'.");
        if (track.Count < 2) throw new InvalidDataException($"{source}: the track needs at least two control points.");
        foreach (var p in track)
            if (p.Length != 3 || p.Any(v => !float.IsFinite(v)))
                throw new InvalidDataException($"{source}: every track point is three finite numbers.");
        foreach (var c in new[] { ground, road, curb, wallColor, sky.top, sky.horizon, sky.bottom }.Concat(sceneryColors))
            _ = ColorOf(c, source);
        if (roadWidth <= 0) throw new InvalidDataException($"{source}: roadWidth must be positive.");
        if (unknownObstacleCount < 0 || maxUnknownCount < 0)
            throw new InvalidDataException($"{source}: unknownObstacleCount and maxUnknownCount cannot be negative.");
        if (pieces.Any(p => p is null)) throw new InvalidDataException($"{source}: a piece is empty.");
        if (escapee is { digit: < 0 or > 9 }) throw new InvalidDataException($"{source}: the escapee's \"digit\" must be 0 to 9.");
    }

    public IReadOnlyList<Vector3> ControlPoints => track.Select(p => new Vector3(p[0], p[1], p[2])).ToList();

    public static Color ColorOf(string hex, string source)
    {
        try
        {
            return Color.FromHex(hex);
        }
        catch (FormatException)
        {
            throw new InvalidDataException($"{source}: '{hex}' is not a colour.");
        }
    }
}
