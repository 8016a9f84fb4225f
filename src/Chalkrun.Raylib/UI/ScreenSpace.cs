using System.Numerics;
using Chalkrun.Engine.UI;

namespace Chalkrun.Raylib.UI;

/// <summary>
/// The one place where the engine's screen (origin bottom left, y up) meets Raylib's window
/// (origin top left, y down). Both use pixels of the same surface.
/// </summary>
public static class ScreenSpace
{
    /// <summary>An engine screen point of a window point.</summary>
    public static Vector2 ToEngine(Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);

    /// <summary>A window point of an engine screen point.</summary>
    public static Vector2 ToWindow(Vector2 engine, int windowHeight) => new(engine.X, windowHeight - engine.Y);

    /// <summary>A window rectangle (top-left corner, y down) of an engine rectangle (bottom-left corner, y up).</summary>
    public static Raylib_cs.Rectangle ToWindow(Rect engine, int windowHeight) =>
        new(engine.X, windowHeight - (engine.Y + engine.Height), engine.Width, engine.Height);
}
