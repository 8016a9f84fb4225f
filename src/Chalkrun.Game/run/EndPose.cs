using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Game.Run;

/// <summary>
/// Where the camera rig stands on the end screen: the runner framed whole in the largest part of the window
/// the end card and its buttons leave free (below them on a tall window, beside them on a square or wide one),
/// worked out from the window's shape and the screen's layout, so any shape gets its own pose.
/// </summary>
public static class EndPose
{
    /// <summary>The cheering runner's box in its own space, hat and hop included (metres).</summary>
    public static readonly Vector3 BoxMin = new(-0.5f, 0f, -0.15f), BoxMax = new(0.5f, 1.95f, 0.15f);

    /// <summary>Below the card the camera looks up a little, the sky behind the card; beside it, down a little.</summary>
    public static readonly Vector3 BelowRotation = new(-22, -178, 0), BesideRotation = new(6, -178, 0);

    /// <summary>The runner is never taller than this share of the window.</summary>
    public const float MaxShare = 0.45f;

    /// <summary>The share of a free part's height (and width) the runner takes, the rest a margin around it.</summary>
    private const float Fill = 0.82f;

    public readonly record struct Pose(Vector3 Position, Vector3 Rotation, Rect Runner, bool Beside);

    /// <summary>A pose for a window of <paramref name="width"/> x <paramref name="height"/> pixels whose screen
    /// shows <paramref name="taken"/> (window pixels, origin bottom left) between <paramref name="floor"/> and
    /// <paramref name="ceiling"/> (a banner takes the rest). <paramref name="cameraOffset"/> and
    /// <paramref name="cameraTilt"/> are the camera's place in its rig.</summary>
    public static Pose For(float width, float height, ReadOnlySpan<Rect> taken, float floor, float ceiling, float fieldOfView,
        Vector3 cameraOffset, Quaternion cameraTilt)
    {
        width = MathF.Max(1f, width);
        height = MathF.Max(1f, height);
        floor = Math.Clamp(floor, 0f, height * 0.5f);
        ceiling = Math.Clamp(ceiling, floor + 1f, height);
        var aspect = (BoxMax.X - BoxMin.X) / (BoxMax.Y - BoxMin.Y);

        // Beside: the strip left of everything the screen shows.
        var left = width;
        foreach (var r in taken) left = MathF.Min(left, r.X);
        var best = new Rect(0f, floor, MathF.Max(0f, left), ceiling - floor);
        var bestTall = Tall(best, aspect, height);
        var beside = true;

        // Below (or between): the bands across the whole window that nothing crosses, found bottom up.
        Span<Vector2> spans = stackalloc Vector2[Math.Min(taken.Length, 32)];
        for (var i = 0; i < spans.Length; i++) spans[i] = new Vector2(taken[i].Y, taken[i].Y + taken[i].Height);
        spans.Sort(static (a, b) => a.X.CompareTo(b.X));
        var bottom = floor;
        for (var i = 0; i <= spans.Length; i++)
        {
            var top = i < spans.Length ? MathF.Min(spans[i].X, ceiling) : ceiling;
            if (top > bottom)
            {
                var band = new Rect(0f, bottom, width, top - bottom);
                var room = Tall(band, aspect, height);
                if (room > bestTall) (best, bestTall, beside) = (band, room, false);
            }
            if (i < spans.Length) bottom = MathF.Max(bottom, spans[i].Y);
        }

        var rotation = beside ? BesideRotation : BelowRotation;
        var tall = MathF.Max(bestTall, height * 0.05f);
        var pose = Frame(width, height, best.Center, tall, rotation, fieldOfView, cameraOffset, cameraTilt);
        // Seen at an angle the box is wider than it stands: smaller until it fits its part with the margin.
        for (var i = 0; i < 3; i++)
        {
            var fit = MathF.Min(best.Width * Fill / MathF.Max(1f, pose.Runner.Width), best.Height * Fill / MathF.Max(1f, pose.Runner.Height));
            if (fit >= 0.995f) break;
            tall *= fit;
            pose = Frame(width, height, best.Center, tall, rotation, fieldOfView, cameraOffset, cameraTilt);
        }
        return pose with { Beside = beside };
    }

    private static float Tall(Rect free, float aspect, float height) =>
        free.Width <= 0f || free.Height <= 0f ? 0f : MathF.Min(MathF.Min(free.Height * Fill, free.Width * Fill / aspect), height * MaxShare);

    /// <summary>The rig's pose that shows the runner's box <paramref name="tall"/> pixels high, centred on
    /// <paramref name="centre"/>, looking along <paramref name="rotation"/> (the rig's Euler angles).</summary>
    public static Pose Frame(float width, float height, Vector2 centre, float tall, Vector3 rotation, float fieldOfView,
        Vector3 cameraOffset, Quaternion cameraTilt)
    {
        var rig = Rotations.Euler(rotation);
        var look = rig * cameraTilt;
        var inverse = Quaternion.Inverse(look);
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var ratio = width / height;
        var middle = (BoxMin + BoxMax) / 2f;
        // Start from the aimed point and distance, then correct both for perspective.
        var aim = new Vector2(centre.X / width * 2f - 1f, centre.Y / height * 2f - 1f);
        var depth = (BoxMax.Y - BoxMin.Y) * height / (2f * tan * tall);
        var box = Rect.FromMinMax(Vector2.Zero, Vector2.Zero);
        for (var i = 0; i < 8; i++)
        {
            box = Project(inverse, middle, aim, depth, tan, ratio, width, height);
            if (box.Height <= 0f) break;
            depth *= box.Height / tall;
            aim += new Vector2((centre.X - box.Center.X) / width * 2f, (centre.Y - box.Center.Y) / height * 2f);
        }
        box = Project(inverse, middle, aim, depth, tan, ratio, width, height);
        var camera = middle - Vector3.Transform(new Vector3(aim.X * tan * ratio * depth, aim.Y * tan * depth, depth), look);
        var position = camera - Vector3.Transform(cameraOffset, rig);
        return new Pose(position, rotation, box, false);
    }

    // The box's bounds on screen with the camera placed so the box's middle is `depth` in front along the aimed ray.
    private static Rect Project(Quaternion inverse, Vector3 middle, Vector2 aim, float depth, float tan, float ratio, float width, float height)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var offset = new Vector3(aim.X * tan * ratio * depth, aim.Y * tan * depth, depth);
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? BoxMin.X : BoxMax.X, (c & 2) == 0 ? BoxMin.Y : BoxMax.Y, (c & 4) == 0 ? BoxMin.Z : BoxMax.Z);
            var local = Vector3.Transform(corner - middle, inverse) + offset;
            if (local.Z <= 0.05f) return default;
            var p = new Vector2((local.X / (local.Z * tan * ratio) + 1f) / 2f * width, (local.Y / (local.Z * tan) + 1f) / 2f * height);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }
}
