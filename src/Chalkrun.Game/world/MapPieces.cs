/*
 * Checks the pieces a map lists and turns each one into scene objects standing on its track. The
 * Kinds table drives both halves: Validate reads from it which optional fields a kind takes, and
 * Build picks the builder from it. Validate has to pass before Build runs, because the builders
 * read fields such as length without testing them again. ValidateTutorialStops looks at the whole
 * list, since its rules are about how stops stand to one another. Most builders place an object
 * with PlaceOnTrack, give it a mesh from Shapes and add a trigger box, usually through AddVolume.
 */
using System.Numerics;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Track;
using Chalkrun.Game.Tutorial;

namespace Chalkrun.Game.World;

/// <summary>
/// The builders of a map's pieces, one small builder a kind. A map file names a kind and the fields
/// that kind takes; an unknown kind, or a field the kind does not take, is an error naming the file.
/// </summary>
public static class MapPieces
{
    /// <summary>What a builder works with: the map being built and its track.</summary>
    public sealed record Context(SceneObject Root, TrackPath Path, MapData Data, WallTemplates Walls, Transform WallRow, Transform Coins,
        Transform Boards);

    /// <summary>
    /// Fields holds just the optional fields the kind accepts. The distance "at" belongs to every
    /// piece and is checked apart from this list.
    /// </summary>
    private sealed record Kind(string[] Fields, Action<Context, PieceData> Build);

    /// <summary>
    /// A new kind needs its row here, and a rule in Validate if one of its fields is required or
    /// limited. Both coin kinds share a builder: only coinArc accepts a height, and a missing
    /// height is what makes the coins a flat line.
    /// </summary>
    private static readonly Dictionary<string, Kind> Kinds = new()
    {
        ["wall"] = new([], BuildWallPlaceholder),
        ["speedPanel"] = new(["offset"], BuildSpeedPanel),
        ["booster"] = new([], BuildBooster),
        ["jumper"] = new([], BuildJumper),
        ["wallRun"] = new(["side", "length"], BuildWallRun),
        ["coinLine"] = new(["length", "offset"], BuildCoins),
        ["coinArc"] = new(["length", "height", "offset"], BuildCoins),
        ["bonusBoard"] = new([], BuildBonusBoard),
        ["tutorialStop"] = new([], BuildTutorialStop),
    };

    /// <summary>Metres between two coins of a line or an arc.</summary>
    public const float CoinSpacing = 2.5f;

    public static IEnumerable<string> KindNames => Kinds.Keys;

    /// <summary>Checks one piece against the track it stands on.</summary>
    public static void Validate(PieceData piece, int index, float trackLength, string source)
    {
        // Built before the first check so that every message can start with it. Pieces are counted
        // from 1 here, so index 0 is reported as piece 1.
        var where = $"{source}: piece {index + 1} ({(piece.kind.Length == 0 ? "no kind" : piece.kind)})";
        if (!Kinds.TryGetValue(piece.kind, out var kind))
            throw new InvalidDataException($"{where}: unknown kind; the kinds are {string.Join(", ", Kinds.Keys)}.");
        // A field counts as given when it is not null, whatever its value: a booster with an
        // offset of 0 is refused just like one with an offset of 3.
        foreach (var (field, given) in new[]
                 {
                     ("offset", piece.offset is not null), ("side", piece.side is not null), ("length", piece.length is not null),
                     ("height", piece.height is not null),
                 })
            if (given && !kind.Fields.Contains(field))
                throw new InvalidDataException($"{where}: a {piece.kind} takes no \"{field}\".");
        // Both ends of the track are allowed. The finite test comes first because NaN compares
        // false with everything and would slip through the two range tests.
        if (!float.IsFinite(piece.at) || piece.at < 0 || piece.at > trackLength)
            throw new InvalidDataException($"{where}: \"at\" must lie on the track, 0 to {trackLength:0} metres.");
        // An absent offset skips this test, and the builders then use 0. The sign picks the side,
        // so the limit is on the absolute value.
        if (piece.offset is { } o && (!float.IsFinite(o) || MathF.Abs(o) > 20))
            throw new InvalidDataException($"{where}: \"offset\" must be within 20 metres of the track.");
        // A missing side fails the pattern too, which makes the field required for a wall run.
        if (piece.kind == "wallRun" && piece.side is not ("left" or "right"))
            throw new InvalidDataException($"{where}: \"side\" must be left or right.");
        // Length is required for these three kinds, so their builders can take its value
        // unchecked. On a 100 metre track a piece at 95 may be 5 long, since 95 + 5 is not above
        // 100, but not 6.
        if (piece.kind is "wallRun" or "coinLine" or "coinArc" &&
            (piece.length is not { } l || !float.IsFinite(l) || l <= 0 || piece.at + l > trackLength))
            throw new InvalidDataException($"{where}: \"length\" must be positive and end on the track.");
        // Only an arc must have a height; a coinLine that gives one was already refused by the
        // field check above.
        if (piece.kind == "coinArc" && (piece.height is not { } h || !float.IsFinite(h) || h is <= 0 or > 8))
            throw new InvalidDataException($"{where}: \"height\" must be above 0 and at most 8 metres.");
    }

    /// <summary>
    /// The lookup throws KeyNotFoundException for a kind missing from the table, so the piece must
    /// have been through Validate.
    /// </summary>
    public static void Build(Context context, PieceData piece) => Kinds[piece.kind].Build(context, piece);

    /// <summary>
    /// The tutorial's stops: only on the tutorial map, one per lesson, the last inside the finish's gauge
    /// zone (its lesson is the tap that stops the gauge, so the gauge must already swing there) and the
    /// others before it. A stop anywhere else would hold the run for a lesson it cannot end.
    /// </summary>
    public static void ValidateTutorialStops(MapData data, float trackLength, string source)
    {
        // Sorted by distance, so the stops may be listed in any order in the map and the last
        // entry is still the furthest along.
        var stops = data.pieces.Where(p => p.kind == "tutorialStop").Select(p => p.at).Order().ToList();
        if (data.role != "tutorial")
        {
            if (stops.Count > 0) throw new InvalidDataException($"{source}: a tutorialStop stands only on the tutorial map.");
            return;
        }
        var lessons = TutorialScreenBuilder.Lessons.Length;
        // The count is settled before the list is indexed from its end. The checks below read the
        // last two stops, so they rely on there being at least two lessons.
        if (stops.Count != lessons)
            throw new InvalidDataException($"{source}: the tutorial map needs {lessons} tutorialStop pieces, one per lesson, not {stops.Count}.");
        // Both finish distances are measured back from the end of the track; subtracting them
        // gives positions that compare directly with a piece's "at".
        var (gauge, runUp) = (trackLength - FinishBuilder.GaugeDistance, trackLength - FinishBuilder.RunUpDistance);
        // Both borders are excluded: a stop exactly where the gauge zone begins or ends is
        // refused.
        if (stops[^1] <= gauge || stops[^1] >= runUp)
            throw new InvalidDataException(
                $"{source}: the last tutorialStop (the tap lesson) must stand where the finish gauge swings, between {gauge:0.#} and {runUp:0.#} metres.");
        // The list is sorted, so if the second to last stop lies before the gauge, all earlier
        // ones do too.
        if (stops[^2] >= gauge)
            throw new InvalidDataException($"{source}: only the last tutorialStop may stand past {gauge:0.#} metres, where the finish gauge starts.");
    }

    /// <summary>Puts an object on the track at a distance, turned along it, shifted sideways by <paramref name="offset"/>.</summary>
    public static void PlaceOnTrack(SceneObject obj, TrackPath path, float at, float offset = 0f)
    {
        var rotation = path.GetRotationAtDistance(at, EndOfPathInstruction.Stop);
        // Sideways is the track's own X axis at this distance, so an offset follows the bends. A
        // positive offset goes right, a negative one left.
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        // Path coordinates are written as local ones, so a parent that is moved or turned carries
        // the object with it. Both values are overwritten; any extra shift has to be added after
        // this call.
        obj.Transform.LocalPosition = path.GetPointAtDistance(at, EndOfPathInstruction.Stop) + right * offset;
        obj.Transform.LocalRotation = rotation;
    }

    // A wall placeholder: the row's builder makes it a digit or an answer wall when the map starts.
    private static void BuildWallPlaceholder(Context c, PieceData p)
    {
        var spot = SceneObject.Create("Placeholder", c.WallRow);
        PlaceOnTrack(spot, c.Path, p.at);
    }

    private static void BuildSpeedPanel(Context c, PieceData p)
    {
        var panel = SceneObject.Create("Speed panel", c.Root.Transform);
        PlaceOnTrack(panel, c.Path, p.at, p.offset ?? 0f);
        var surface = SceneObject.Create("Surface", panel.Transform);
        // Materials pair with the mesh's submeshes in order: the panel's box first, then the
        // arrows' quad.
        surface.AddComponent(new MeshRenderer
        {
            Mesh = Shapes.SpeedPanel.Value,
            SharedMaterials =
            [
                new Material("Speed panel", Color.FromHex("#2B2D42")),
                new Material("Speed arrows", Color.FromHex("#FFD23F")) { Texture = "arrows", TextureScale = new Vector2(1, 1.5f), Unlit = true },
            ],
            CastShadows = false,
        });
        surface.AddComponent<SpeedPanelAnimator>();
        // The box is 2 high and centred at 1, so it stands on the road instead of being half sunk
        // in it. Its length shares PanelLength with the mesh, which keeps the trigger and the
        // drawn panel equally long.
        AddVolume(panel, Tags.SpeedPanel, new Vector3(2.4f, 2f, Shapes.PanelLength), new Vector3(0, 1f, 0));
    }

    // A boost pad directly under the map's root: its volume gives a bonus boost.
    private static void BuildBooster(Context c, PieceData p)
    {
        var pad = SceneObject.Create("Booster", c.Root.Transform);
        PlaceOnTrack(pad, c.Path, p.at);
        var surface = SceneObject.Create("Surface", pad.Transform);
        surface.AddComponent(new MeshRenderer
        {
            Mesh = Shapes.BoosterPad.Value,
            SharedMaterial = new Material("Booster", Color.FromHex("#FF5E8A")) { Unlit = true },
            CastShadows = false,
        });
        // As wide as the road, not as the drawn pad, so passing beside the pad's marks still
        // enters the volume.
        AddVolume(pad, Tags.JumpAreaActivator, new Vector3(c.Data.roadWidth, 2f, 2f), new Vector3(0, 1f, 0));
    }

    // A hurdle across the road; the jump starts a few metres before it, so the runner is highest above it.
    private static void BuildJumper(Context c, PieceData p)
    {
        var hurdle = SceneObject.Create("Jumper", c.Root.Transform);
        PlaceOnTrack(hurdle, c.Path, p.at);
        var bar = SceneObject.Create("Hurdle", hurdle.Transform);
        bar.AddComponent(new MeshRenderer
        {
            Mesh = Shapes.Hurdle(c.Data.roadWidth),
            SharedMaterials = [new Material("Hurdle posts", Color.White), new Material("Hurdle bar", Color.FromHex(c.Data.curb))],
        });
        // The take-off is an object of its own, not a child of the hurdle, so it takes the track's
        // position and direction at its own distance even when the road bends in between. A hurdle
        // at 30 starts its jump at 25.5; one at 3 would give -1.5 and is held at 0.
        var start = SceneObject.Create("Jump", c.Root.Transform);
        PlaceOnTrack(start, c.Path, MathF.Max(0, p.at - 4.5f));
        AddVolume(start, Tags.Jumper, new Vector3(c.Data.roadWidth, 2f, 1f), new Vector3(0, 1f, 0));
    }

    // A wall beside the road along a stretch of track; the runner leans on it from its start.
    private static void BuildWallRun(Context c, PieceData p)
    {
        // Validate lets only left and right through, so whatever is not left is right. The sign
        // serves both the mesh's offset and the choice of tag.
        var side = p.side == "left" ? -1f : 1f;
        var length = p.length!.Value;
        var wall = SceneObject.Create("Wall run " + p.side, c.Root.Transform);
        // The mesh is already built in path coordinates, so this object is not placed on the
        // track; doing so would shift the wall twice. With a road 3.2 wide the wall's middle lies
        // 2.05 from the track's centre, 0.45 beyond the road's edge.
        wall.AddComponent(new MeshRenderer
        {
            Mesh = Shapes.SideWall(c.Path, p.at, length, side * (c.Data.roadWidth / 2 + 0.45f)),
            SharedMaterials = [new Material("Side wall", Color.FromHex("#F4F1EA")), new Material("Side wall stripe", Color.FromHex(c.Data.curb))],
        });
        var start = SceneObject.Create("Wall run start", c.Root.Transform);
        PlaceOnTrack(start, c.Path, p.at);
        AddVolume(start, side < 0 ? Tags.WallRun_L : Tags.WallRun_R, new Vector3(c.Data.roadWidth, 2f, 1f), new Vector3(0, 1f, 0));
    }

    // Coins every few metres along the track: a line at the runner's height, or an arc over a jump.
    private static void BuildCoins(Context c, PieceData p)
    {
        var length = p.length!.Value;
        // The division rounds down and the coins are then spread over the full length, so
        // CoinSpacing is the smallest gap, not the exact one. A length of 10 gives 5 coins 2.5
        // apart; a length of 6 gives 3 coins 3 apart.
        var count = Math.Max(1, (int)(length / CoinSpacing) + 1);
        for (var i = 0; i < count; i++)
        {
            // The share of the way along, 0 at the first coin and 1 at the last. A lone coin, from
            // a length under 2.5, would divide by zero and takes 0 instead.
            var t = count == 1 ? 0f : i / (float)(count - 1);
            var coin = Shapes.NewCoin(c.Coins);
            PlaceOnTrack(coin, c.Path, p.at + t * length, p.offset ?? 0f);
            // A parabola that is 0 at both ends and reaches h halfway: with a height of 2, t =
            // 0.25 rises 1.5 and t = 0.5 rises 2.
            var rise = p.height is { } h ? 4f * h * t * (1 - t) : 0f;
            // Added after PlaceOnTrack, which sets the position outright.
            coin.Transform.LocalPosition += new Vector3(0, 0.9f + rise, 0);
        }
    }

    // A number board of the bonus map: it lies back until the runner reaches it, then stands up to face it.
    private static void BuildBonusBoard(Context c, PieceData p)
    {
        var board = SceneObject.Create("Board", c.Boards);
        PlaceOnTrack(board, c.Path, p.at);
        // Along the track the box runs from 5.5 metres before the board to 0.5 behind it, so the
        // runner enters it well ahead of the face. AddVolume is not used: the board gets
        // BonusNumberControl as its handler, not a tag and TriggerControl.
        board.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(c.Data.roadWidth, 2.5f, 6f), Center = new Vector3(0, 1.25f, -2.5f) });
        var face = SceneObject.Create("Face", board.Transform);
        // The face's mesh has its origin at the foot, so this tilt lays the board back about its
        // lower edge.
        face.Transform.LocalRotation = Rotations.Euler(-65, 0, 0);
        face.AddComponent(new MeshRenderer { Mesh = Shapes.BoardFace.Value, SharedMaterials = [new Material("Board", Color.White), new Material("Board rim", Palette.Gold)] });
        var digit = SceneObject.Create("Digit", face.Transform);
        // A child of the face, so it tilts along with it. It sits at the middle of the square,
        // 0.95 + 0.3 = 1.25 up, and 0.02 in front of the face's surface at -0.06.
        digit.Transform.LocalPosition = new Vector3(0, Shapes.BoardSize / 2 + 0.3f, -0.08f);
        var text = digit.AddComponent(new Text3D { Text = "0", CharacterSize = 1.1f, Color = Palette.Ink });
        board.AddComponent(new BonusNumberControl { text = text, destroyParticle = Shapes.BoardBurst.Value });
    }

    // A lesson of the tutorial: the run stops here while the lesson shows.
    private static void BuildTutorialStop(Context c, PieceData p)
    {
        var stop = SceneObject.Create("Tutorial stop", c.Root.Transform);
        PlaceOnTrack(stop, c.Path, p.at);
        // Reaches half a metre past the road on each side.
        AddVolume(stop, Tags.TutorialTrigger, new Vector3(c.Data.roadWidth + 1f, 3f, 1f), new Vector3(0, 1.5f, 0));
    }

    /// <summary>Makes <paramref name="host"/> a tagged track volume with its handler.</summary>
    private static void AddVolume(SceneObject host, string tag, Vector3 size, Vector3 centre)
    {
        // The tag and the box are all that sets one volume apart from another here; the handler is
        // added without settings. Callers pass half the height as the centre's y, so the box
        // starts at road level.
        host.Tag = tag;
        host.AddComponent(new BoxCollider { IsTrigger = true, Size = size, Center = centre });
        host.AddComponent<TriggerControl>();
    }

    /// <summary>
    /// Meshes that are the same on every map are lazy: built at first use, then shared by all
    /// pieces, so altering one alters it everywhere. Hurdle and SideWall depend on the road or the
    /// track and build a new mesh at each call.
    /// </summary>
    private static class Shapes
    {
        public const float PanelLength = 3.6f;
        public const float BoardSize = 1.9f;

        // A coin with an edge: a darker rim round a raised bright face, so the light picks out its shape.
        private static readonly Lazy<Mesh> CoinDisc = new(() =>
        {
            var b = new MeshBuilder("Coin");
            b.AddCylinder(Vector3.Zero, 0.32f, 0.32f, 0.07f, 24);
            b.NextSubMesh();
            b.AddCylinder(Vector3.Zero, 0.24f, 0.24f, 0.095f, 24);
            return b.Build();
        });

        /// <summary>
        /// In the order of the disc's submeshes, rim then face. All coins share this one array.
        /// </summary>
        private static readonly Material[] CoinGold = [new("Coin rim", Color.FromHex("#D9930F")), new("Coin face", Color.FromHex("#FFD54A"))];

        public static SceneObject NewCoin(Transform parent)
        {
            var coin = SceneObject.Create("Coin", parent);
            // Wider than the drawn disc, 0.55 against 0.32, so a near miss still touches the coin.
            coin.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.55f });
            var disc = SceneObject.Create("Disc", coin.Transform);
            disc.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
            // Spin sits on a parent between coin and disc, so it works on an object without the
            // disc's 90 degree tilt, and the collider and sparkle stay out of it.
            var spinner = SceneObject.Create("Spin", coin.Transform);
            disc.Transform.SetParent(spinner.Transform, false);
            spinner.AddComponent<Spin>();
            var mesh = disc.AddComponent(new MeshRenderer { Mesh = CoinDisc.Value, SharedMaterials = CoinGold, CastShadows = false });
            var sparkle = SceneObject.Create("Sparkle", coin.Transform);
            var particle = sparkle.AddComponent(new ParticleEffect
            {
                PlayOnAwake = false, Burst = 12, StartSpeed = 2.2f, StartLifetime = 0.35f, StartSize = 0.09f, GravityModifier = 0f,
                StartColor = Palette.Gold, StartColorAlt = Color.White, Duration = 0.1f,
            });
            coin.AddComponent(new Coin { coinMesh = mesh, particle = particle });
            return coin;
        }

        public static readonly Lazy<Mesh> BoardFace = new(() =>
        {
            var b = new MeshBuilder("Board face");
            // The square spans 0.3 to 2.2 above the foot. The rim's boxes lie just outside it and
            // are 0.16 deep against 0.12, so they stand 0.02 proud on either side.
            b.AddBox(new Vector3(0, BoardSize / 2 + 0.3f, 0), new Vector3(BoardSize, BoardSize, 0.12f));
            b.NextSubMesh();
            foreach (var x in new[] { -1f, 1f })
                b.AddBox(new Vector3(x * (BoardSize / 2 + 0.05f), BoardSize / 2 + 0.3f, 0), new Vector3(0.1f, BoardSize + 0.2f, 0.16f));
            foreach (var y in new[] { 0.25f, BoardSize + 0.35f })
                b.AddBox(new Vector3(0, y, 0), new Vector3(BoardSize + 0.2f, 0.1f, 0.16f));
            return b.Build();
        });

        public static readonly Lazy<SceneObject> BoardBurst = new(() =>
        {
            var t = SceneObject.CreateTemplate("Board burst");
            t.AddComponent(new ParticleEffect
            {
                Burst = 40, StartSpeed = 4f, StartLifetime = 0.6f, StartSize = 0.16f, GravityModifier = 0.4f,
                StartColor = Palette.Gold, StartColorAlt = Color.White, Duration = 0.1f,
            });
            t.AddComponent<ParticleAutoDestruct>();
            return t;
        });

        public static readonly Lazy<Mesh> SpeedPanel = new(() =>
        {
            var b = new MeshBuilder("Speed panel");
            b.AddBox(new Vector3(0, 0.03f, 0), new Vector3(2.3f, 0.06f, PanelLength));
            b.NextSubMesh();
            // The arrows' face, a hair above the panel: its texture runs along the track.
            var h = 0.065f;
            // The panel's top is at 0.06, so the quad clears it by 0.005 and the two surfaces do
            // not flicker through each other. It stays 0.1 inside the panel's edge all round.
            b.AddQuad(new Vector3(-1.05f, h, -PanelLength / 2 + 0.1f), new Vector3(-1.05f, h, PanelLength / 2 - 0.1f),
                new Vector3(1.05f, h, PanelLength / 2 - 0.1f), new Vector3(1.05f, h, -PanelLength / 2 + 0.1f), Vector3.UnitY);
            return b.Build();
        });

        public static readonly Lazy<Mesh> BoosterPad = new(() =>
        {
            var b = new MeshBuilder("Booster pad");
            for (var k = 0; k < 3; k++)
            {
                // Three rows at -0.9, 0 and 0.9; in each, two bars turned 35 degrees opposite ways
                // form one chevron.
                var z = -0.9f + k * 0.9f;
                b.AddBox(new Vector3(-0.45f, 0.03f, z), new Vector3(1.1f, 0.05f, 0.28f), Rotations.Euler(0, -35, 0));
                b.AddBox(new Vector3(0.45f, 0.03f, z), new Vector3(1.1f, 0.05f, 0.28f), Rotations.Euler(0, 35, 0));
            }
            return b.Build();
        });

        public static Mesh Hurdle(float roadWidth)
        {
            var b = new MeshBuilder("Hurdle");
            // Keeps the posts on the road: for a width of 3.2 they stand at 1.5 either side. The
            // bar is 3.1 long and so ends flush with their outer faces.
            var half = roadWidth / 2 - 0.1f;
            foreach (var x in new[] { -half, half }) b.AddBox(new Vector3(x, 0.3f, 0), new Vector3(0.1f, 0.6f, 0.1f));
            b.NextSubMesh();
            b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(roadWidth - 0.1f, 0.14f, 0.1f));
            return b.Build();
        }

        /// <summary>A low wall that follows the track's curve at <paramref name="offset"/> metres to the side.</summary>
        public static Mesh SideWall(TrackPath path, float from, float length, float offset)
        {
            var b = new MeshBuilder("Side wall");
            const float step = 1f, height = 1.9f, thickness = 0.25f;
            var samples = new List<(Vector3 P, Quaternion R)>();
            // One sample a metre, with the exact end added after the loop so the wall is neither
            // short nor long. From 10 with a length of 2.5 the samples are 10, 11, 12 and 12.5,
            // making three segments.
            for (var d = from; d < from + length; d += step) samples.Add(Sample(path, d, offset));
            samples.Add(Sample(path, from + length, offset));
            // The whole wall is laid first and the stripe second, since each material needs its
            // boxes together in one submesh.
            for (var pass = 0; pass < 2; pass++)
            {
                if (pass == 1) b.NextSubMesh();
                for (var i = 1; i < samples.Count; i++)
                {
                    var (a, ra) = samples[i - 1];
                    var (c, _) = samples[i];
                    var fwd = c - a;
                    var mid = (a + c) / 2;
                    // The wall reaches from 0 to 1.9, and the 0.16 high stripe sits on top of it,
                    // centred at 1.98.
                    var y = pass == 0 ? height / 2 : height + 0.08f;
                    var h = pass == 0 ? height : 0.16f;
                    // Each box is 0.02 longer than its segment so that neighbours overlap a little
                    // at the joints.
                    b.AddBox(mid + Vector3.Transform(new Vector3(0, y, 0), ra), new Vector3(thickness + pass * 0.04f, h, fwd.Length() + 0.02f),
                        Rotations.LookRotation(fwd, Vector3.UnitY));
                }
            }
            return b.Build();
        }

        private static (Vector3, Quaternion) Sample(TrackPath path, float d, float offset)
        {
            // Uses the same sideways axis as PlaceOnTrack, so a wall and an object with equal
            // offsets line up. The rotation is returned as well, because SideWall lifts its boxes
            // along the track's own up direction.
            var r = path.GetRotationAtDistance(d, EndOfPathInstruction.Stop);
            return (path.GetPointAtDistance(d, EndOfPathInstruction.Stop) + Vector3.Transform(Vector3.UnitX, r) * offset, r);
        }
    }
}
