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
        var opacity = shown ? Between(Transform.Position) : 1f;
        // The fade is the renderer's, so the colours the wall's rules set (white inside, green after) stay as they are.
        if (_renderer is not null) _renderer.Opacity = opacity;
        if (_text is not null) _text.Opacity = opacity;
        _opacity = opacity;
    }

    /// <summary>How much a thing at <paramref name="position"/> shows, given where the runner and the camera are.</summary>
    public static float Between(Vector3 position)
    {
        if (CharacterControl.Instance is not { } runner || Camera.Main is not { } camera) return 1f;
        var runnerAt = runner.Transform.Position;
        if (Vector3.DistanceSquared(runnerAt, position) > Reach * Reach) return 1f;
        var forward = runner.Transform.Forward;
        var runnerPast = Vector3.Dot(runnerAt - position, forward);
        var cameraShort = Vector3.Dot(position - camera.Transform.Position, forward);
        if (runnerPast <= -FadeSpan * 0.5f || cameraShort <= -0.5f) return 1f;
        var through = Math.Clamp((runnerPast + FadeSpan * 0.5f) / FadeSpan, 0f, 1f);
        return 1f - (1f - PassedOpacity) * through;
    }
}
