using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Store;

/// <summary>
/// The runner as the store shows it: a lit picture of the carried digit's figure with what it wears,
/// drawn over the store's card (the world behind is dimmed), turning slowly from side to side so the
/// hat and necklace are seen round. A purchase plays the unlock: the figure pops, a ring of light
/// spreads behind it and the item's name rises above it.
/// </summary>
public sealed class StorePreview : Component
{
    /// <summary>How far the figure turns each way, and how long a swing there and back takes.</summary>
    public const float SwingDegrees = 50f;
    public const float SwingSeconds = 6f;
    /// <summary>The turn moves in steps this size, so the pictures of a swing are worked out once.</summary>
    public const float TurnStep = 2f;
    public const float UnlockSeconds = 0.9f;

    /// <summary>The runner's digit figures (the one shown is pictured) and the holder of the worn items.</summary>
    public List<SceneObject> figures = [];
    public SceneObject? worn;
    public UIModel? model;
    public UIImage? ring;
    public UIText? unlockedText;

    [Transient] private float _time;
    [Transient] private float _unlock = -1f;
    [Transient] private Mesh? _mesh;

    /// <summary>The picture shows these meshes, each in its place relative to the figure's feet.</summary>
    public Mesh? Pictured => _mesh;

    public bool Unlocking => _unlock >= 0f;

    protected override void OnEnable()
    {
        Refresh();
        SetUnlock(-1f);
    }

    /// <summary>Pictures the figure as it stands now, with what it wears now.</summary>
    public void Refresh()
    {
        var figure = figures.Find(f => f.ActiveSelf) ?? (figures.Count > 0 ? figures[0] : null);
        if (figure is null || model is null) return;
        if (!Matrix4x4.Invert(figure.Transform.LocalToWorldMatrix, out var toFigure)) return;
        var parts = figure.GetComponentsInChildren<MeshRenderer>();
        if (worn is not null) parts.AddRange(worn.GetComponentsInChildren<MeshRenderer>());
        _mesh = Merge(parts.Where(r => r.SceneObject.ActiveInHierarchy && r.Enabled && r.Mesh is not null), toFigure);
        model.Mesh = _mesh;
    }

    /// <summary>Plays the unlock for an item just bought or unlocked.</summary>
    public void Unlocked(string itemName)
    {
        Refresh();
        if (unlockedText is not null) unlockedText.Text = itemName + "!";
        GameAudio.Play(GameSound.LevelUp);
        SetUnlock(0f);
        Engine.CaptureMoment("store-unlock", UnlockSeconds * 0.4f);
    }

    protected override void Update()
    {
        _time += Engine.Time.UnscaledDeltaTime;
        if (model is null) return;
        var yaw = SwingDegrees * MathF.Sin(_time * MathF.Tau / SwingSeconds);
        model.Rotation = new Vector3(8f, MathF.Round(yaw / TurnStep) * TurnStep, 0f);
        if (_unlock >= 0f) SetUnlock(_unlock + Engine.Time.UnscaledDeltaTime);
    }

    private void SetUnlock(float t)
    {
        _unlock = t >= UnlockSeconds ? -1f : t;
        var k = _unlock < 0f ? 1f : _unlock / UnlockSeconds;
        // A pop that overshoots and settles, like the buttons'.
        var pop = _unlock < 0f ? 1f : 1f + 0.3f * MathF.Sin(MathF.Min(1f, k * 1.6f) * MathF.PI) * (1f - k * 0.5f);
        if (model is not null) model.Transform.LocalScale = new Vector3(pop, pop, 1f);
        if (ring is not null)
        {
            ring.SceneObject.SetActive(_unlock >= 0f);
            var grow = 0.4f + 1.2f * Chalkrun.Engine.Tweening.Easing.Evaluate(Chalkrun.Engine.Tweening.Ease.OutQuad, k);
            ring.Transform.LocalScale = new Vector3(grow, grow, 1f);
            ring.Color = ring.Color with { A = 0.85f * (1f - k) };
        }
        if (unlockedText is not null)
        {
            unlockedText.SceneObject.SetActive(_unlock >= 0f);
            var rect = unlockedText.SceneObject.GetComponent<UIRect>();
            if (rect is not null) rect.AnchoredPosition = new Vector2(0, 30f * k);
            unlockedText.Color = unlockedText.Color with { A = k < 0.7f ? 1f : (1f - k) / 0.3f };
        }
    }

    /// <summary>One mesh of every part, each face in its part's colour, in the figure's space.</summary>
    public static Mesh Merge(IEnumerable<MeshRenderer> parts, Matrix4x4 toFigure)
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        foreach (var part in parts)
        {
            var mesh = part.Mesh!;
            var place = part.Transform.LocalToWorldMatrix * toFigure;
            var materials = part.SharedMaterials;
            var ranges = mesh.SubMeshes ?? [(0, mesh.Triangles.Length)];
            for (var s = 0; s < ranges.Length; s++)
            {
                var material = materials.Length == 0 ? Color.White : materials[Math.Min(s, materials.Length - 1)].Color;
                var (start, count) = ranges[s];
                for (var i = start; i < start + count && i < mesh.Triangles.Length; i++)
                {
                    var v = mesh.Triangles[i];
                    vertices.Add(Vector3.Transform(mesh.Vertices[v], place));
                    colors.Add((mesh.Colors is { } own ? own[v] : Color.White) * material);
                }
            }
        }
        var n = vertices.Count;
        return new Mesh("Store preview", [.. vertices], new Vector3[n], new Vector2[n], Enumerable.Range(0, n).ToArray()) { Colors = [.. colors] };
    }
}
