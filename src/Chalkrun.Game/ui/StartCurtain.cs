using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.UI;

/// <summary>
/// Covers the window from the first frame until the first level stands (it is loaded 0.3 s after start),
/// so nobody sees the runner on an empty world, then fades out and hides.
/// </summary>
public sealed class StartCurtain : Component
{
    /// <summary>The curtain's colour; the window shows it before the game is built, so the start is one colour throughout.</summary>
    public static readonly Color Backdrop = Color.FromHex("#2F4A3A");

    public float fadeSeconds = 0.25f;

    [Transient] private readonly List<(UIImage? Image, UIText? Text, Color Color)> _parts = [];
    [Transient] private float _fade = -1f;

    protected override void Awake()
    {
        foreach (var image in SceneObject.GetComponentsInChildren<UIImage>(includeInactive: true)) _parts.Add((image, null, image.Color));
        foreach (var text in SceneObject.GetComponentsInChildren<UIText>(includeInactive: true)) _parts.Add((null, text, text.Color));
    }

    protected override void Update()
    {
        if (_fade < 0f)
        {
            if (CharacterControl.Instance is not { ActiveMap: not null }) return;
            _fade = 0f;
            // Presses reach the screens as soon as there is a level to play.
            foreach (var (image, _, _) in _parts)
                if (image is not null) image.RaycastTarget = false;
        }
        // Unscaled: the curtain lifts at the same pace whatever the game's time scale.
        _fade += Engine.Time.UnscaledDeltaTime;
        var k = Math.Clamp(1f - _fade / Math.Max(fadeSeconds, 1e-3f), 0f, 1f);
        foreach (var (image, text, color) in _parts)
        {
            var faded = color with { A = color.A * k };
            if (image is not null) image.Color = faded;
            if (text is not null) text.Color = faded;
        }
        if (k > 0f) return;
        // The first home screen stands once the curtain is up and the map's walls are built (the camera rig starts in
        // its home pose, so nothing swings into place): the start-up trace's last moment.
        if (CharacterControl.Instance?.ActiveMap?.GetComponent<MapsScript>() is { WallsBuilt: false }) return;
        StartUpTrace.Reached(Engine, "Home screen settled");
        SceneObject.SetActive(false);
    }
}
