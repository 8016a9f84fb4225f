/*
 * Draws each icon as a handful of filled Raylib shapes. Draw centres a square in the given
 * rectangle, wraps it with the colour in a Box and passes that to the method for the icon, which
 * works in unit coordinates that Box turns into pixels and shades. Shapes paint in call order,
 * later over earlier, so the order of statements is part of a picture. UIRenderer calls Draw both
 * for the window and to fill its icon textures, and checks Names before it considers a texture.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chalkrun.Raylib.UI;

/// <summary>
/// The named vector icons of the UI, drawn with Raylib shapes into the largest square that fits the
/// rectangle. Each is laid out on a unit square (y down, as the window is) in the icon's colour, with
/// darker or lighter shades of it for detail.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// A new icon needs an entry here and a case in Draw. UIRenderer searches this list with the
    /// exact spelling, while Draw ignores case, so "Coin" is drawn but never from a texture.
    /// </summary>
    public static readonly string[] Names =
        ["coin", "vibration", "play", "hand", "star", "lock", "cart", "trophy", "gear", "arrow", "check", "close", "home", "video", "podium", "pause", "sound"];

    /// <summary>Draws the icon; false when the name is not one of <see cref="Names"/>.</summary>
    public static bool Draw(string name, Rectangle rect, Color color)
    {
        // The shorter side sets the size and the slack is split evenly: a 100 by 40 rectangle at
        // (0, 0) gives a square of 40 at (30, 0).
        var s = MathF.Min(rect.Width, rect.Height);
        var box = new Box(new Vector2(rect.X + (rect.Width - s) / 2f, rect.Y + (rect.Height - s) / 2f), s, color);
        // Invariant lower case keeps the match independent of the machine's language; the name
        // must not be null.
        switch (name.ToLowerInvariant())
        {
            case "coin": Coin(box); break;
            case "vibration": Vibration(box); break;
            case "play": Play(box); break;
            case "hand": Hand(box); break;
            case "star": Star(box, box.C); break;
            case "lock": Lock(box); break;
            case "cart": Cart(box); break;
            case "trophy": Trophy(box); break;
            case "gear": Gear(box); break;
            case "arrow": Arrow(box); break;
            case "check": Check(box); break;
            case "close": Close(box); break;
            case "home": Home(box); break;
            case "video": Video(box); break;
            case "podium": Podium(box); break;
            case "pause": Pause(box); break;
            case "sound": Sound(box); break;
            // Nothing has been drawn at this point, so UIRenderer can log the name once and draw
            // its own ring instead.
            default: return false;
        }
        return true;
    }

    /// <summary>A unit square on screen: P maps (0..1, 0..1) into it, L scales a length.</summary>
    private readonly record struct Box(Vector2 Origin, float Size, Color C)
    {
        public Vector2 P(float x, float y) => Origin + new Vector2(x, y) * Size;
        public float L(float v) => v * Size;
        /// <summary>
        /// Takes two opposite corners, not a corner and a size.
        /// </summary>
        public Rectangle R(float x0, float y0, float x1, float y1) => new(P(x0, y0), L(x1 - x0), L(y1 - y0));
        /// <summary>
        /// Scales the channels towards black, so a smaller k is darker; alpha is kept. A k above 1
        /// could exceed the byte range.
        /// </summary>
        public Color Dark(float k = 0.72f) => new((byte)(C.R * k), (byte)(C.G * k), (byte)(C.B * k), C.A);
        /// <summary>
        /// Moves each channel the share k of its way to 255: 100 at 0.5 becomes 177.5, cut to 177.
        /// </summary>
        public Color Light(float k = 0.45f) =>
            new((byte)(C.R + (255 - C.R) * k), (byte)(C.G + (255 - C.G) * k), (byte)(C.B + (255 - C.B) * k), C.A);
    }

    private static void Coin(Box b)
    {
        DrawCircleV(b.P(0.5f, 0.5f), b.L(0.5f), b.Dark(0.8f));
        DrawCircleV(b.P(0.5f, 0.5f), b.L(0.42f), b.C);
        DrawRing(b.P(0.5f, 0.5f), b.L(0.3f), b.L(0.35f), 0, 360, 36, b.Dark(0.88f));
        DrawRectangleRounded(b.R(0.44f, 0.28f, 0.56f, 0.72f), 1f, 6, b.Light(0.55f));
    }

    private static void Vibration(Box b)
    {
        DrawRectangleRoundedLinesEx(b.R(0.34f, 0.16f, 0.66f, 0.84f), 0.35f, 6, b.L(0.07f), b.C);
        DrawCircleV(b.P(0.5f, 0.74f), b.L(0.04f), b.C);
        ReadOnlySpan<float> radii = [0.3f, 0.42f];
        foreach (var r in radii)
        {
            // Angles are in degrees from the right and grow clockwise, as y points down: 150 to
            // 210 is centred on the left, -30 to 30 on the right. The outer wave ends at 0.48,
            // just inside the square.
            DrawRing(b.P(0.5f, 0.5f), b.L(r), b.L(r + 0.06f), 150, 210, 10, b.C);
            DrawRing(b.P(0.5f, 0.5f), b.L(r), b.L(r + 0.06f), -30, 30, 10, b.C);
        }
    }

    private static void Play(Box b) => Triangle(b.C, b.P(0.3f, 0.16f), b.P(0.3f, 0.84f), b.P(0.86f, 0.5f));

    private static void Hand(Box b)
    {
        // A pointing hand: an outline in a dark shade first, the hand over it, so it reads on any background.
        var ink = new Color((byte)40, (byte)42, (byte)60, b.C.A);
        HandShape(b, ink, 0.045f);
        HandShape(b, b.C, 0f);
    }

    private static void HandShape(Box b, Color c, float grow)
    {
        // Moves all four edges outwards, so 0.045 adds 0.09 to width and height. The palm then
        // ends at 0.985, still within the square.
        Rectangle R(float x0, float y0, float x1, float y1) => b.R(x0 - grow, y0 - grow, x1 + grow, y1 + grow);
        DrawRectangleRounded(R(0.36f, 0.06f, 0.52f, 0.62f), 1f, 8, c);     // index finger
        DrawRectangleRounded(R(0.5f, 0.36f, 0.64f, 0.62f), 1f, 8, c);      // folded fingers
        DrawRectangleRounded(R(0.62f, 0.4f, 0.75f, 0.64f), 1f, 8, c);
        DrawRectangleRounded(R(0.73f, 0.45f, 0.84f, 0.66f), 1f, 8, c);
        DrawRectangleRounded(R(0.18f, 0.5f, 0.4f, 0.66f), 1f, 8, c);       // thumb
        DrawRectangleRounded(R(0.3f, 0.5f, 0.84f, 0.94f), 0.45f, 8, c);    // palm
    }

    private static void Star(Box b, Color c)
    {
        // Twelve points: the centre, ten alternating tips and notches, and the first tip again to
        // close the fan.
        Span<Vector2> pts = stackalloc Vector2[12];
        // Below the middle because the lower tips reach down less than the top one reaches up: the
        // star spans about 0.04 to 0.94.
        var center = b.P(0.5f, 0.54f);
        pts[0] = center;
        for (var i = 0; i <= 10; i++)
        {
            // Starts straight up and steps 36 degrees: i = 0 is the top tip at radius 0.5, i = 1 a
            // notch at -54 degrees and radius 0.21.
            var a = (-90f + 36f * i) * MathF.PI / 180f;
            var r = b.L(i % 2 == 0 ? 0.5f : 0.21f);
            pts[i + 1] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        Fan(pts, c);
    }

    private static void Lock(Box b)
    {
        DrawRing(b.P(0.5f, 0.42f), b.L(0.15f), b.L(0.23f), 180, 360, 16, b.C);
        // The legs are as wide as the ring's band (0.5 - 0.23 to 0.5 - 0.15) and run into the
        // body, which starts at 0.48, so no gap shows.
        DrawRectangleRec(b.R(0.27f, 0.41f, 0.35f, 0.5f), b.C);
        DrawRectangleRec(b.R(0.65f, 0.41f, 0.73f, 0.5f), b.C);
        DrawRectangleRounded(b.R(0.2f, 0.48f, 0.8f, 0.92f), 0.25f, 6, b.C);
        DrawCircleV(b.P(0.5f, 0.65f), b.L(0.07f), b.Dark(0.55f));
        DrawRectangleRec(b.R(0.47f, 0.66f, 0.53f, 0.8f), b.Dark(0.55f));
    }

    private static void Cart(Box b)
    {
        Quad(b.C, b.P(0.24f, 0.28f), b.P(0.9f, 0.28f), b.P(0.8f, 0.62f), b.P(0.32f, 0.62f));
        Polyline(b, 0.065f, (0.06f, 0.16f), (0.2f, 0.16f), (0.32f, 0.62f), (0.34f, 0.7f), (0.82f, 0.7f));
        DrawCircleV(b.P(0.38f, 0.83f), b.L(0.08f), b.C);
        DrawCircleV(b.P(0.74f, 0.83f), b.L(0.08f), b.C);
    }

    private static void Trophy(Box b)
    {
        DrawRing(b.P(0.24f, 0.3f), b.L(0.08f), b.L(0.14f), 90, 270, 12, b.C);
        DrawRing(b.P(0.76f, 0.3f), b.L(0.08f), b.L(0.14f), -90, 90, 12, b.C);
        DrawRectangleRec(b.R(0.22f, 0.1f, 0.78f, 0.3f), b.C);
        // 0 to 180 is the lower half; radius 0.28 matches the half width of the rectangle above
        // it, so the sides run on smoothly.
        DrawCircleSector(b.P(0.5f, 0.3f), b.L(0.28f), 0, 180, 16, b.C);
        DrawRectangleRec(b.R(0.45f, 0.55f, 0.55f, 0.76f), b.C);
        DrawRectangleRounded(b.R(0.28f, 0.75f, 0.72f, 0.9f), 0.4f, 6, b.C);
        // A smaller Box nested in this one lets Star be reused unchanged, here covering 0.38 to
        // 0.62 across.
        Star(new Box(b.P(0.38f, 0.14f), b.L(0.24f), b.C), b.Light(0.6f));
    }

    private static void Gear(Box b)
    {
        var center = b.P(0.5f, 0.5f);
        // The negative y origin pushes each tooth away from the pivot, from 0.26 to 0.48 of the
        // size, before it turns in steps of 45 degrees. Its base lies under the ring, which ends
        // at 0.34.
        for (var i = 0; i < 8; i++)
            DrawRectanglePro(new Rectangle(center, b.L(0.17f), b.L(0.22f)), new Vector2(b.L(0.085f), -b.L(0.26f)), i * 45f, b.C);
        // A ring rather than a disc and a dot: the hole shows whatever is behind the icon.
        DrawRing(center, b.L(0.13f), b.L(0.34f), 0, 360, 32, b.C);
    }

    private static void Arrow(Box b)
    {
        // The shaft runs 0.06 into the head, which hides the seam.
        DrawRectangleRec(b.R(0.1f, 0.4f, 0.58f, 0.6f), b.C);
        Triangle(b.C, b.P(0.52f, 0.16f), b.P(0.52f, 0.84f), b.P(0.92f, 0.5f));
    }

    private static void Check(Box b) => Polyline(b, 0.14f, (0.16f, 0.52f), (0.4f, 0.76f), (0.86f, 0.26f));

    private static void Close(Box b)
    {
        Polyline(b, 0.14f, (0.2f, 0.2f), (0.8f, 0.8f));
        Polyline(b, 0.14f, (0.8f, 0.2f), (0.2f, 0.8f));
    }

    private static void Home(Box b)
    {
        Triangle(b.C, b.P(0.5f, 0.1f), b.P(0.08f, 0.5f), b.P(0.92f, 0.5f));
        DrawRectangleRec(b.R(0.2f, 0.48f, 0.8f, 0.9f), b.C);
        DrawRectangleRec(b.R(0.42f, 0.62f, 0.58f, 0.9f), b.Dark(0.55f));
    }

    private static void Video(Box b)
    {
        DrawRectangleRounded(b.R(0.08f, 0.22f, 0.92f, 0.78f), 0.3f, 6, b.C);
        Triangle(b.Dark(0.45f), b.P(0.42f, 0.36f), b.P(0.42f, 0.64f), b.P(0.64f, 0.5f));
    }

    private static void Podium(Box b)
    {
        // The steps share the base line at 0.9 and differ in their tops; gaps of 0.02 keep them
        // apart.
        DrawRectangleRec(b.R(0.36f, 0.2f, 0.64f, 0.9f), b.C);
        DrawRectangleRec(b.R(0.08f, 0.42f, 0.34f, 0.9f), b.C);
        DrawRectangleRec(b.R(0.66f, 0.56f, 0.92f, 0.9f), b.C);
    }

    private static void Pause(Box b)
    {
        DrawRectangleRounded(b.R(0.22f, 0.16f, 0.42f, 0.84f), 0.3f, 6, b.C);
        DrawRectangleRounded(b.R(0.58f, 0.16f, 0.78f, 0.84f), 0.3f, 6, b.C);
    }

    private static void Sound(Box b)
    {
        // A speaker and two waves.
        DrawRectangleRec(b.R(0.12f, 0.38f, 0.3f, 0.62f), b.C);
        // Starts at 0.28, inside the box that ends at 0.3, so the two join.
        Quad(b.C, b.P(0.28f, 0.38f), b.P(0.5f, 0.18f), b.P(0.5f, 0.82f), b.P(0.28f, 0.62f));
        ReadOnlySpan<float> radii = [0.16f, 0.3f];
        foreach (var r in radii)
            DrawRing(b.P(0.5f, 0.5f), b.L(r), b.L(r + 0.07f), -45, 45, 12, b.C);
    }

    // A span: icons are drawn every frame, and a params array would be made for each.
    private static void Polyline(Box b, float thickness, params ReadOnlySpan<(float X, float Y)> points)
    {
        // Fewer than two points give no segment; a single point still gets its dot below.
        for (var i = 0; i + 1 < points.Length; i++)
            DrawLineEx(b.P(points[i].X, points[i].Y), b.P(points[i + 1].X, points[i + 1].Y), b.L(thickness), b.C);
        // Round joints and ends.
        foreach (var (x, y) in points) DrawCircleV(b.P(x, y), b.L(thickness) / 2f, b.C);
    }

    private static void Triangle(Color c, Vector2 a, Vector2 b, Vector2 d) => DrawTriangle(a, b, d, c);

    private static void Quad(Color c, Vector2 a, Vector2 b, Vector2 d, Vector2 e)
    {
        // Splits along the diagonal from a to d, so the corners must come in order round a convex
        // outline.
        DrawTriangle(a, b, d, c);
        DrawTriangle(a, d, e, c);
    }

    private static unsafe void Fan(ReadOnlySpan<Vector2> points, Color c)
    {
        // Pins the span while the native call reads it. The first point is shared by all
        // triangles, so 12 points make 10.
        fixed (Vector2* p = points) DrawTriangleFan(p, points.Length, c);
    }
}
