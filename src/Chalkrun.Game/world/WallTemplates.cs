using System.Numerics;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;
using Chalkrun.Game.Track;

namespace Chalkrun.Game.World;

/// <summary>
/// The walls across the track, built once and shared by every map: a wall is a grid of blocks drawn as
/// one merged mesh, with its digit written large in ink on the side the runner comes from. Its loose
/// pieces, one block each, wait hidden on their own layer until the wall bursts.
/// </summary>
public sealed class WallTemplates
{
    public const float Width = 3.4f;
    public const float Height = 3.0f;
    public const float Thickness = 0.4f;
    public const int Columns = 6;
    public const int Rows = 8;
    /// <summary>Metres before a wall where a carried right digit starts its boost.</summary>
    public const float BoosterLength = 8f;
    /// <summary>Metres before an answer wall where a pending drawing is read at once.</summary>
    public const float GateDistance = 5f;

    /// <summary>Metres over which a wall fades as the camera passes through it behind the runner.</summary>
    private const float NearFade = 1.5f;

    public static readonly Color QuestionColor = Color.FromHex("#FFF1C9");
    public static readonly Color RightColor = Color.FromHex("#B8F5D9");

    private static readonly Lazy<Mesh[]> DigitMeshes = new(() => Enumerable.Range(0, 10).Select(d => BuildWallMesh(d)).ToArray());
    // An answered wall keeps its question: its digit stands smaller, below it.
    private static readonly Lazy<Mesh[]> AnswerMeshes = new(() => Enumerable.Range(0, 10).Select(d => BuildWallMesh(d, Height * 0.5f, 0.08f)).ToArray());
    private static readonly Lazy<Mesh> QuestionMesh = new(() => BuildWallMesh(null));
    // The answer wall's own frame is turned to face the runner, so its digit walls are the same walls turned.
    private static readonly Lazy<Mesh[]> TurnedDigitMeshes = new(() => AnswerMeshes.Value.Select(TurnedHalfway).ToArray());
    private static readonly Lazy<Mesh> TurnedQuestionMesh = new(() => TurnedHalfway(QuestionMesh.Value));
    private static readonly Lazy<Mesh> Block = new(() => Primitives.Cube(BlockSize));

    private static Vector3 BlockSize => new(Width / Columns - 0.03f, Height / Rows - 0.03f, Thickness);

    public WallTemplates(Color wallColor)
    {
        var pieces = BuildPieces("Pieces", wallColor);
        DigitWall = BuildDigitWall(wallColor, pieces);
        AnswerWall = BuildAnswerWall(BuildPieces("Question pieces", QuestionColor));
    }

    /// <summary>A digit wall: its digit is set when it is placed.</summary>
    public SceneObject DigitWall { get; }

    /// <summary>An answer wall showing a question.</summary>
    public SceneObject AnswerWall { get; }

    /// <summary>Index d is the wall of digit d, as a digit wall shows it.</summary>
    public static Mesh[] DigitWallMeshes => DigitMeshes.Value;

    private static SceneObject BuildDigitWall(Color wallColor, SceneObject pieces)
    {
        var root = SceneObject.CreateTemplate("Digit wall");
        AddFloor(root);
        var named = SceneObject.Create("Wall", root.Transform);
        var body = SceneObject.Create("Body", named.Transform);
        body.AddComponent(new MeshRenderer { Mesh = QuestionMesh.Value, SharedMaterial = new Material("Wall", wallColor), FadeNearCamera = NearFade });
        body.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(Width, Height, Thickness + 0.3f), Center = new Vector3(0, Height / 2, 0) });
        body.AddComponent(new ObstacleControl { BrokenWallTemplate = pieces });
        body.AddComponent<SeeThroughWhenPassed>();
        var booster = SceneObject.Create("Booster", named.Transform);
        booster.Tag = Tags.CorrectBooster;
        booster.AddComponent(new BoxCollider
        {
            IsTrigger = true, Size = new Vector3(Width, 2.5f, BoosterLength), Center = new Vector3(0, 1.25f, -BoosterLength / 2 + 0.5f),
        });
        booster.AddComponent<TriggerControl>();
        return root;
    }

    private static SceneObject BuildAnswerWall(SceneObject pieces)
    {
        var root = SceneObject.CreateTemplate("Answer wall");
        AddFloor(root);
        // Turned to face the runner: the pieces of a burst fly against its forward axis, on along the track.
        var wall = SceneObject.Create("Wall", root.Transform);
        wall.Transform.LocalRotation = Rotations.Euler(0, 180, 0);
        var renderer = wall.AddComponent(new MeshRenderer
        {
            Mesh = TurnedQuestionMesh.Value, SharedMaterial = new Material("Answer wall", QuestionColor), FadeNearCamera = NearFade,
        });
        wall.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(Width, Height, Thickness + 0.3f), Center = new Vector3(0, Height / 2, 0) });
        wall.AddComponent<SeeThroughWhenPassed>();
        var question = SceneObject.Create("Question", wall.Transform);
        question.Transform.LocalPosition = new Vector3(0, Height * 0.8f, Thickness / 2 + 0.04f);
        question.Transform.LocalRotation = Rotations.Euler(0, 180, 0);
        var text = question.AddComponent(new Text3D { Text = "?", CharacterSize = 0.55f, Color = Palette.Ink, FadeNearCamera = NearFade });
        question.AddComponent<SeeThroughWhenPassed>();
        var gate = SceneObject.Create("Gate", wall.Transform);
        gate.Transform.LocalPosition = new Vector3(0, 1.25f, GateDistance);
        gate.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(Width, 2.5f, 1f) });
        gate.AddComponent<QuestionGate>();
        var obstacles = new Mesh?[11];
        for (var d = 0; d < 10; d++) obstacles[d] = TurnedDigitMeshes.Value[d];
        obstacles[10] = TurnedQuestionMesh.Value;
        wall.AddComponent(new CheckAnswer
        {
            obstacles = obstacles,
            questionColor = QuestionColor,
            rightColor = RightColor,
            meshRenderer = renderer,
            meshFilter = renderer,
            QuestionObject = question,
            questionText = text,
            BrokenWallTemplate = pieces,
        });
        return root;
    }

    /// <summary>Ground at the road's height around a wall, where its pieces come to rest.</summary>
    private static void AddFloor(SceneObject root)
    {
        var floor = SceneObject.Create("Floor", root.Transform);
        floor.Layer = Layers.Ground;
        floor.AddComponent(new BoxCollider { Size = new Vector3(Width + 0.6f, 0.1f, 16f), Center = new Vector3(0, -0.05f, 6f) });
    }

    /// <summary>The wall as loose blocks, each hidden, kinematic and without gravity until a burst.</summary>
    private static SceneObject BuildPieces(string name, Color color)
    {
        var root = SceneObject.CreateTemplate(name);
        var material = new Material(name, color);
        var size = BlockSize;
        foreach (var centre in BlockCentres())
        {
            var block = SceneObject.Create("Block", root.Transform);
            block.Layer = Layers.Pieces;
            block.Transform.LocalPosition = centre;
            block.AddComponent(new MeshRenderer { Mesh = Block.Value, SharedMaterial = material, Enabled = false, FadeNearCamera = 1f });
            block.AddComponent(new BoxCollider { Size = size });
            block.AddComponent(new Body { IsKinematic = true, UseGravity = false, Mass = 1f });
            block.AddComponent<SeeThroughWhenPassed>();
        }
        return root;
    }

    private static IEnumerable<Vector3> BlockCentres()
    {
        var w = Width / Columns;
        var h = Height / Rows;
        for (var row = 0; row < Rows; row++)
            for (var col = 0; col < Columns; col++)
                yield return new Vector3(-Width / 2 + w * (col + 0.5f), h * (row + 0.5f), 0);
    }

    /// <summary>The blocks in one mesh, and the digit in ink on the runner's side (read from behind, as the runner sees it).</summary>
    private static Mesh BuildWallMesh(int? digit) => BuildWallMesh(digit, Height * 0.7f, Height * 0.14f);

    private static Mesh BuildWallMesh(int? digit, float glyphHeight, float glyphBase)
    {
        var b = new MeshBuilder(digit is { } d ? "Wall " + d : "Question wall");
        var size = BlockSize;
        foreach (var c in BlockCentres()) b.AddBox(c, size);
        if (digit is { } n)
        {
            b.WithColor(Palette.Ink);
            var glyph = DigitGlyphs.Mesh(n, glyphHeight, 0.1f, sides: 8);
            b.AddMesh(glyph, Matrix4x4.CreateTranslation(0, glyphBase, -Thickness / 2 - 0.06f));
        }
        return b.Build();
    }

    private static Mesh TurnedHalfway(Mesh mesh)
    {
        var turn = Matrix4x4.CreateRotationY(MathF.PI);
        var turned = new Mesh(mesh.Name + " (turned)",
            mesh.Vertices.Select(v => Vector3.Transform(v, turn)).ToArray(),
            mesh.Normals.Select(n => Vector3.TransformNormal(n, turn)).ToArray(),
            mesh.Uvs.ToArray(), mesh.Triangles.ToArray())
        {
            Colors = mesh.Colors?.ToArray(),
            SubMeshes = mesh.SubMeshes?.ToArray(),
        };
        return turned;
    }
}
