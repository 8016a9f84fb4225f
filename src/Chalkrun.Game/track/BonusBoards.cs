using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Tweening;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;
using Chalkrun.Game.Scene;

namespace Chalkrun.Game.Track;

/// <summary>A number board of the bonus map: reached, it turns to face the runner; carried its digit, it pays coins and goes.</summary>
public sealed class BonusNumberControl : Component
{
    public const string logTag = "BonusNumberControl";

    public SceneObject? destroyParticle;
    public int number;
    public int Coin = 5;
    public bool isActivated;
    public Text3D? text;

    public void SetValue(int Number)
    {
        number = Number;
        if (text is not null) text.Text = Number.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Number) || Transform.ChildCount == 0) return;
        var face = Transform.GetChild(0);
        face.TweenLocalRotation(Quaternion.Identity, 0.3f)
            .OnUpdate(() => face.SceneObject.SetActive(true))
            .OnComplete(() => isActivated = true);
        Engine.CaptureMoment("board-turning", 0.12f);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!isActivated || !other.CompareTag(Tags.Number) || CharacterControl.Instance is not { } c) return;
        if (c.ActiveNumber != number) return;
        c.CollectCoin(Coin);
        isActivated = false;
        c.ShowTextMessage(true);
        Transform.TweenLocalScale(Vector3.Zero, 0.2f).OnComplete(() => SceneObject.Destroy(SceneObject));
        if (destroyParticle is not null) SceneObject.Instantiate(destroyParticle, Transform.Position, Quaternion.Identity);
        c.AddBonusFillValue();
        UtilScript.Log(logTag, "Board " + number.ToString(CultureInfo.InvariantCulture) + " paid " + Coin.ToString(CultureInfo.InvariantCulture));
        Engine.CaptureMoment("board-paid", 0.1f);
    }
}

/// <summary>Deals the digits to a bonus map's boards when the map is made: up to ten boards get ten different digits.</summary>
public sealed class BonusNumbersParent : Component
{
    public List<int> array = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    public List<int> list = [];

    protected override void Awake()
    {
        var boards = Transform.Children.Select(t => t.SceneObject.GetComponent<BonusNumberControl>()).ToList();
        CharacterControl.Instance?.CountBonusBoards(boards.Count);
        foreach (var board in boards) board?.SetValue(GetUniqueRandomNumber());
    }

    public int GetUniqueRandomNumber()
    {
        if (list.Count == 0) list.AddRange(array);
        var index = Engine.Random.Range(0, list.Count);
        var digit = list[index];
        list.RemoveAt(index);
        return digit;
    }
}

/// <summary>A wall after the finish line: the thrown runner bursts it, its pieces flying sideways away.</summary>
public sealed class BonusWallControl : Component
{
    public const string logTag = "BonusWallControl";

    [Transient] public MeshRenderer? parentMeshRenderer;
    public int BrokenLayer = Layers.Mask(Layers.Pieces);

    protected override void Start() => parentMeshRenderer = GetComponentInParent<MeshRenderer>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Number)) return;
        Maintainer.Instance?.Vibrate(true);
        if (parentMeshRenderer is not null)
        {
            parentMeshRenderer.Enabled = false;
            // What the wall paid goes with it.
            foreach (var label in parentMeshRenderer.SceneObject.GetComponentsInChildren<Text3D>()) label.Enabled = false;
        }
        var c = CharacterControl.Instance;
        var fever = c?.isFeverActive == true;
        var runnerX = c?.Transform.Position.X ?? other.Transform.Position.X;
        var random = Engine.Random;
        foreach (var piece in Engine.Physics.OverlapSphere(other.Transform.Position, 3f, BrokenLayer))
        {
            var side = runnerX > piece.Transform.Position.X ? -0.5f : 0.5f;
            WallPieces.Throw(piece, fever, new Vector3(side, 0.5f, 1f) * random.Range(10, 250));
        }
        Engine.CaptureMoment("bonus-wall", 0.25f);
    }
}

/// <summary>Lays out the row of bonus walls from a first mark, along the world's z axis.</summary>
public sealed class BonusWallParent : Component
{
    public SceneObject? BonusWallTemplate;
    public int WallCount = 1;
    public SceneObject? firstWallReferance;
    public float wallPositionOffset = 1.5f;
    /// <summary>Write what each wall pays ("+1", "+2", ...) on its label.</summary>
    public bool labelPays;
    /// <summary>A colour for each wall in turn (its blocks and pieces), when given.</summary>
    public List<Color> wallColors = [];

    protected override void Awake()
    {
        if (BonusWallTemplate is null || firstWallReferance is null) return;
        var mark = firstWallReferance.Transform;
        for (var i = 0; i < WallCount; i++)
        {
            var wall = SceneObject.Instantiate(BonusWallTemplate, mark.Position + new Vector3(0, 0, wallPositionOffset * i), mark.Rotation, Transform);
            if (labelPays && wall.GetComponentInChildren<Text3D>() is { } label)
                label.Text = "+" + Rewards.LandingCoins(i).ToString(CultureInfo.InvariantCulture);
            if (i < wallColors.Count)
                foreach (var renderer in wall.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                    if (renderer.Material is { } m) m.Color = wallColors[i];
        }
        SceneObject.Destroy(firstWallReferance);
    }
}

/// <summary>A coin on the track: one coin for the runner that touches it.</summary>
public sealed class Coin : Component
{
    public ParticleEffect? particle;
    public MeshRenderer? coinMesh;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Number)) return;
        CharacterControl.Instance?.CollectCoin(1);
        particle?.Play();
        if ((coinMesh ?? GetComponentInChildren<MeshRenderer>()) is { } mesh) mesh.Enabled = false;
    }
}

/// <summary>Holds a map's coins and shows them all again when the map starts.</summary>
public sealed class CollectablesParent : Component
{
    public int ObjectCount;

    protected override void Awake()
    {
        ObjectCount = Transform.ChildCount;
        ResetCollectables();
    }

    public void ResetCollectables()
    {
        for (var i = 0; i < ObjectCount && i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).SceneObject.GetComponent<Coin>() is { coinMesh: { } mesh }) mesh.Enabled = true;
    }
}

/// <summary>Turns its object about its up axis, as coins spin.</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = 120f;

    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Engine.Time.DeltaTime * MathF.PI / 180f);
}
