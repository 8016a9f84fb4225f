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

    /// <summary>A path in screen pixels (z = 0) on a screen of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static Vector3[] InPixels(IReadOnlyList<Vector2> path, float width, float height) =>
        path.Select(p => new Vector3(p.X * width, p.Y * height, 0)).ToArray();
}
