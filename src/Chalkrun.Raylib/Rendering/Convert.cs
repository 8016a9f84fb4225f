using EngineColor = Chalkrun.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Chalkrun.Raylib.Rendering;

internal static class Convert
{
    public static RlColor ToRaylib(this EngineColor c) =>
        new(MeshPacking.ToByte(c.R), MeshPacking.ToByte(c.G), MeshPacking.ToByte(c.B), MeshPacking.ToByte(c.A));

    public static System.Numerics.Vector3 Rgb(this EngineColor c) => new(c.R, c.G, c.B);

    public static System.Numerics.Vector4 Rgba(this EngineColor c) => new(c.R, c.G, c.B, c.A);
}
