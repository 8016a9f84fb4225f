using System.Numerics;

namespace Chalkrun.Game.Tutorial;

/// <summary>
/// The demonstration hand's paths of the first three lessons (draw 2, draw 3, draw 6), as fractions
/// of the screen's width and height with y measured upward from the bottom. The shipped digit samples
/// include tracings of them, so what the hand shows is what the recognizer reads.
/// </summary>
public static class TutorialHandPaths
{
    public static readonly Vector2[] twoPath =
        [new(0.35f, 0.29f), new(0.39f, 0.35f), new(0.49f, 0.37f), new(0.59f, 0.35f), new(0.61f, 0.28f), new(0.35f, 0.16f), new(0.64f, 0.16f)];

    public static readonly Vector2[] threePath =
        [new(0.33f, 0.36f), new(0.62f, 0.36f), new(0.48f, 0.29f), new(0.60f, 0.24f), new(0.59f, 0.18f), new(0.49f, 0.15f), new(0.39f, 0.17f), new(0.35f, 0.23f)];

    public static readonly Vector2[] sixPath =
        [new(0.55f, 0.36f), new(0.38f, 0.23f), new(0.43f, 0.16f), new(0.53f, 0.16f), new(0.57f, 0.22f), new(0.51f, 0.26f), new(0.41f, 0.25f)];

    /// <summary>The paths in lesson order, each with the digit it draws.</summary>
    public static IReadOnlyList<(int Digit, Vector2[] Path)> Lessons { get; } = [(2, twoPath), (3, threePath), (6, sixPath)];

    /// <summary>The screen the fractions are drawn for: a tall phone's.</summary>
    public const float DesignWidth = 540, DesignHeight = 960;

    /// <summary>The lowest point of any lesson's path, as a fraction of the design screen's height.</summary>
    public static float Lowest { get; } = Lessons.Min(l => l.Path.Min(p => p.Y));

    /// <summary>
    /// A path in window pixels (z = 0) that keeps the digit's proportions at any window shape: the design
    /// screen scaled to fit the window's height or width, centred across it, and <paramref name="raise"/>
    /// pixels up from the bottom (clear of a banner).
    /// </summary>
    public static Vector3[] InWindow(IReadOnlyList<Vector2> path, float width, float height, float raise = 0f)
    {
        var s = Math.Min(width / DesignWidth, height / DesignHeight);
        var left = (width - DesignWidth * s) / 2f;
        return path.Select(p => new Vector3(left + p.X * DesignWidth * s, raise + p.Y * DesignHeight * s, 0)).ToArray();
    }

    /// <summary>Pixels the paths go up on a window of <paramref name="width"/> by <paramref name="height"/> so that a hand
    /// reaching <paramref name="handDrop"/> pixels below its fingertip stays above a banner of <paramref name="banner"/> pixels.</summary>
    public static float Raise(float width, float height, float banner, float handDrop)
    {
        if (banner <= 0f) return 0f;
        var lowest = Lowest * DesignHeight * Math.Min(width / DesignWidth, height / DesignHeight);
        return MathF.Round(Math.Max(0f, banner + handDrop - lowest));
    }

    /// <summary>A path in screen pixels (z = 0) on a screen of <paramref name="width"/> by <paramref name="height"/>,
    /// stretched to its shape (the recorded tracings of the digit samples).</summary>
    public static Vector3[] InPixels(IReadOnlyList<Vector2> path, float width, float height) =>
        path.Select(p => new Vector3(p.X * width, p.Y * height, 0)).ToArray();
}
