using System.Globalization;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Track;

/// <summary>
/// One digit wall: the character carrying its digit passes (white while inside, green after, the fever
/// bar fills); any other digit crashes through it and bursts it around the point of impact.
/// </summary>
public sealed class ObstacleControl : Component
{
    public const string logTag = "ObstacleControl";

    [Transient] public Material? material;
    public Color startColor = Color.White;
    /// <summary>The wall's digit.</summary>
    public new int Name;
    public int BrokenLayer = Layers.Mask(Layers.Pieces);
    [Transient] public MeshRenderer? parentMeshRenderer;
    public SceneObject? BrokenWallTemplate;
    [Transient] public SceneObject? BrokenWall;

    /// <summary>Seconds a passed wall takes to fade away: it stands between the camera and the runner
    /// once the runner is through, and would hide it as the camera comes up to it.</summary>
    public const float PassedFadeSeconds = 0.2f;

    /// <summary>Fades a passed wall out, and takes the pass's picture once it has gone.</summary>
    internal static void FadeAway(Component wall, MeshRenderer? body, string moment)
    {
        if (body is not null) wall.Engine.Tweens.To(() => body.Opacity, v => body.Opacity = v, 0f, PassedFadeSeconds, body);
        wall.Engine.CaptureMoment(moment, PassedFadeSeconds + 0.05f);
    }

    protected override void Awake()
    {
        parentMeshRenderer = GetComponentInParent<MeshRenderer>();
        material = parentMeshRenderer?.Material;
        startColor = material?.Color ?? startColor;
    }

    /// <summary>Makes this the wall of digit <paramref name="nameNo"/>.</summary>
    public void SetObstacleMesh(Mesh? mesh, int nameNo)
    {
        Name = nameNo;
        var named = Transform.Parent?.SceneObject;
        if (named is not null) named.Name = nameNo.ToString(CultureInfo.InvariantCulture);
        if (parentMeshRenderer is not null)
        {
            Engine.Tweens.Kill(parentMeshRenderer);
            parentMeshRenderer.Mesh = mesh;
            parentMeshRenderer.Enabled = true;
            parentMeshRenderer.Opacity = 1f;
        }
        if (material is not null) material.Color = startColor;
        if (BrokenWall is not null) SceneObject.Destroy(BrokenWall);
        BrokenWall = BrokenWallTemplate is null ? null : SceneObject.Instantiate(BrokenWallTemplate, Transform.Parent);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Number) || CharacterControl.Instance is not { } c) return;
        if (c.isFeverActive)
        {
            BrokeTheWall(other);
            UtilScript.Log(logTag, "Wall burst in fever");
            Engine.CaptureMoment("fever-burst", 0.15f);
            return;
        }
        DrawControl.Instance?.CutShort();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(Tags.Number) || CharacterControl.Instance is not { } c) return;
        if (c.ActiveNumber == Name && !c.isFeverActive && material is not null) material.Color = Color.White;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Tags.Number) || CharacterControl.Instance is not { } c || c.isFeverActive) return;
        DrawControl.Instance?.WallMet(Name, c.ActiveNumber);
        if (c.ActiveNumber == Name)
        {
            if (material is not null) material.Color = Palette.Passed;
            GameAudio.Play(GameSound.RightAnswer);
            c.AddFeverFillValue();
            c.ShowTextMessage(true);
            UtilScript.Log(logTag, "Wall passed with " + Name);
            FadeAway(this, parentMeshRenderer, "wall-passed");
            return;
        }
        c.Crashed();
        c.ShowTextMessage(false);
        BrokeTheWall(other);
        UtilScript.Log(logTag, "Wall burst: " + c.ActiveNumber + " is not " + Name);
        Engine.CaptureMoment("wall-burst", 0.3f);
    }

    /// <summary>Bursts the wall: the pieces near <paramref name="other"/> (the character) fly on along the track.</summary>
    public void BrokeTheWall(Collider other)
    {
        if (parentMeshRenderer is not null) parentMeshRenderer.Enabled = false;
        Maintainer.Instance?.Vibrate(false);
        GameAudio.Play(GameSound.WallBurst);
        var fever = CharacterControl.Instance?.isFeverActive == true;
        RunImpact.Instance?.Burst(fever);
        var random = Engine.Random;
        foreach (var piece in Engine.Physics.OverlapSphere(other.Transform.Position, 3f, BrokenLayer))
            WallPieces.Throw(piece, fever, Transform.Forward * random.Range(200, 500));
    }
}
