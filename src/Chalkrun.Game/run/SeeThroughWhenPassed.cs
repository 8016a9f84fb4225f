using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Game.Run;

/// <summary>
/// On a wall, or a piece of one: while it stands between the camera and the runner (the runner has gone
/// through, the camera behind it has not yet), it is drawn faint, so the view never fills with the wall
/// and the runner stays in sight.
/// </summary>
public sealed class SeeThroughWhenPassed : Component
{
    /// <summary>How much of the wall shows while it is between the camera and the runner.</summary>
    public const float PassedOpacity = 0.16f;
    /// <summary>Metres past the wall's middle over which the runner's going through fades it.</summary>
    private const float FadeSpan = 0.9f;
    /// <summary>Farther than this from the runner a wall is on another stretch of the track and left alone.</summary>
    private const float Reach = 14f;
    /// <summary>Metres to the side of the line of sight within which a thing stands in the way.</summary>
    private const float Lateral = 2.2f;

    /// <summary>Metres beyond the runner from which a thing starts to count as in its way: a wall once the
    /// runner is halfway through it; a burst's pieces sooner, as the runner runs on inside their cloud.</summary>
    public float InTheWayFrom = FadeSpan * 0.5f;

    /// <summary>How faint it is drawn while in the way: a cloud of pieces stacks many layers, so each is fainter than a wall.</summary>
    public float FaintOpacity = PassedOpacity;

    /// <summary>Share of it that its own rules show (a fever piece dissolving), under the see-through fade.</summary>
    public float Shown = 1f;

    [Transient] private MeshRenderer? _renderer;
    [Transient] private Text3D? _text;
    [Transient] private float _opacity = 1f;

    /// <summary>How much of this wall shows now (1: all of it).</summary>
    public float Opacity => _opacity;

    protected override void LateUpdate()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        _text ??= GetComponent<Text3D>();
        var shown = _renderer is { Enabled: true } || _text is not null;
        var opacity = (shown ? Between(Transform.Position, InTheWayFrom, FaintOpacity) : 1f) * Shown;
        // The fade is the renderer's, so the colours the wall's rules set (white inside, green after) stay as they are.
        if (_renderer is not null) _renderer.Opacity = opacity;
        if (_text is not null) _text.Opacity = opacity;
        _opacity = opacity;
    }

    /// <summary>How much a thing at <paramref name="position"/> shows, given where the runner and the camera are:
    /// faint when it stands on the line from the camera to the runner, the runner beyond it.</summary>
    public static float Between(Vector3 position) => Between(position, FadeSpan * 0.5f, PassedOpacity);

    private static float Between(Vector3 position, float inTheWayFrom, float faint)
    {
        if (CharacterControl.Instance is not { } runner || Camera.Main is not { } camera) return 1f;
        var runnerAt = runner.Transform.Position;
        if (Vector3.DistanceSquared(runnerAt, position) > Reach * Reach) return 1f;
        var from = camera.Transform.Position;
        var sight = runnerAt - from;
        sight.Y = 0f;
        var length = sight.Length();
        if (length < 0.01f) return 1f;
        sight /= length;
        var offset = position - from;
        offset.Y = 0f;
        var along = Vector3.Dot(offset, sight);
        // Behind the camera, or off to the side of the line of sight: drawn as it is.
        if (along < -0.5f || (offset - sight * along).Length() > Lateral) return 1f;
        var runnerPast = length - along;
        var through = Math.Clamp((runnerPast + inTheWayFrom) / FadeSpan, 0f, 1f);
        return 1f - (1f - faint) * through;
    }
}
