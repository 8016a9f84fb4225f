using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chalkrun.Raylib.Window;

/// <summary>The window's icon, drawn in code: a green chalkboard in a wooden frame with a chalk 7 on it.</summary>
public static class WindowIcon
{
    public const int Size = 64;

    public static Image Make()
    {
        var image = GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        ImageDrawRectangle(ref image, 2, 2, Size - 4, Size - 4, new Color(176, 112, 58, 255));
        ImageDrawRectangle(ref image, 7, 7, Size - 14, Size - 14, new Color(47, 74, 58, 255));
        // The 7 as a chalk stroke: round dabs along its two lines.
        Stroke(ref image, new Vector2(17, 18), new Vector2(47, 18));
        Stroke(ref image, new Vector2(47, 18), new Vector2(28, 50));
        return image;
    }

    private static void Stroke(ref Image image, Vector2 from, Vector2 to)
    {
        var steps = (int)MathF.Ceiling(Vector2.Distance(from, to));
        for (var i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            ImageDrawCircle(ref image, (int)MathF.Round(p.X), (int)MathF.Round(p.Y), 3, new Color(245, 245, 240, 255));
        }
    }

    internal static void Apply()
    {
        var image = Make();
        SetWindowIcon(image);
        UnloadImage(image);
    }
}
