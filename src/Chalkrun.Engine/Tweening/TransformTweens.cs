using System.Numerics;
using Chalkrun.Engine.Paths;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Engine.Tweening;

/// <summary>Tweens as calls on the transform they move, run by the engine the transform lives in.</summary>
public static class TransformTweens
{
    private static TweenManager TweensOf(Transform t) => (t.SceneObject.Scene?.Engine ?? EngineContext.Current).Tweens;

    public static Tween TweenPosition(this Transform t, Vector3 to, float duration) =>
        TweensOf(t).To(() => t.Position, v => t.Position = v, to, duration, t);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        TweensOf(t).To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, t);

    /// <summary>Turns the local rotation to Euler angles in degrees, the shortest way.</summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        t.TweenLocalRotation(Rotations.Euler(eulerDegrees), duration);

    public static Tween TweenLocalRotation(this Transform t, Quaternion to, float duration) =>
        TweensOf(t).To(() => t.LocalRotation, q => t.LocalRotation = q, to, duration, t);

    public static Tween TweenLocalScale(this Transform t, Vector3 to, float duration) =>
        TweensOf(t).To(() => t.LocalScale, v => t.LocalScale = v, to, duration, t);

    /// <summary>
    /// Moves the object in world space along a Catmull-Rom curve from where it stands when the tween
    /// begins through <paramref name="waypoints"/>. <paramref name="resolution"/> is the number of
    /// samples per segment used to measure the curve; the object moves at an even speed along it.
    /// With speed-based timing, <paramref name="durationOrSpeed"/> is in units per second.
    /// </summary>
    public static Tween TweenPath(this Transform t, IReadOnlyList<Vector3> waypoints, float durationOrSpeed,
        int resolution = 10, bool speedBased = false)
    {
        var points = waypoints.ToArray();
        var tween = new Tween(t, durationOrSpeed, self =>
        {
            var all = new Vector3[points.Length + 1];
            all[0] = t.Position;
            points.CopyTo(all, 1);
            var curve = CatmullRom.Sample(all, Math.Max(1, resolution));
            if (self.IsSpeedBased) self.Duration = durationOrSpeed > 0 ? curve.Length / durationOrSpeed : 0f;
            return e => t.Position = curve.PointAt(e * curve.Length);
        });
        if (speedBased) tween.SetSpeedBased();
        return TweensOf(t).Add(tween);
    }

    /// <summary>Moves a UI element's pivot to <paramref name="to"/>, its offset from the parent's pivot in
    /// canvas units (<see cref="UIRect.LocalPosition"/>). Its target is the element's transform.</summary>
    public static Tween TweenLocalPosition(this UIRect r, Vector2 to, float duration) =>
        TweensOf(r.Transform).To(() => new Vector3(r.LocalPosition, 0), v => r.LocalPosition = new Vector2(v.X, v.Y),
            new Vector3(to, 0), duration, r.Transform);

    /// <summary>Moves a UI element's pivot to an absolute point of its canvas (canvas units), wherever its parent is.</summary>
    public static Tween TweenPivotPosition(this UIRect r, Vector2 to, float duration) =>
        TweensOf(r.Transform).To(() => new Vector3(r.PivotPosition, 0), v => r.LocalPosition += new Vector2(v.X, v.Y) - r.PivotPosition,
            new Vector3(to, 0), duration, r.Transform);
}
