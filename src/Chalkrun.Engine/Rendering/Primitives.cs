using System.Numerics;

namespace Chalkrun.Engine.Rendering;

/// <summary>Meshes of simple shapes, centred on the origin, one unit across unless sized.
/// Each call builds a fresh mesh; share one where many objects look the same.</summary>
public static class Primitives
{
    public static Mesh Cube(Vector3? size = null)
    {
        var b = new MeshBuilder("Cube");
        b.AddBox(Vector3.Zero, size ?? Vector3.One);
        return b.Build();
    }

    public static Mesh Sphere(int segments = 16, int rings = 10, float radius = 0.5f)
    {
        var b = new MeshBuilder("Sphere");
        b.AddSphere(Vector3.Zero, radius, segments, rings);
        return b.Build();
    }

    public static Mesh Cylinder(int segments = 16, float radius = 0.5f, float height = 1f)
    {
        var b = new MeshBuilder("Cylinder");
        b.AddCylinder(Vector3.Zero, radius, radius, height, segments);
        return b.Build();
    }

    public static Mesh Cone(int segments = 16, float radius = 0.5f, float height = 1f)
    {
        var b = new MeshBuilder("Cone");
        b.AddCylinder(Vector3.Zero, radius, 0.001f, height, segments);
        return b.Build();
    }

    public static Mesh Capsule(int segments = 16, float radius = 0.5f, float height = 2f)
    {
        var b = new MeshBuilder("Capsule");
        var body = Math.Max(0f, height - 2f * radius);
        b.AddCylinder(Vector3.Zero, radius, radius, body, segments);
        b.AddSphere(new Vector3(0, body / 2f, 0), radius, segments, 8);
        b.AddSphere(new Vector3(0, -body / 2f, 0), radius, segments, 8);
        return b.Build();
    }

    /// <summary>A flat square in the x-z plane facing up.</summary>
    public static Mesh Plane(float size = 1f)
    {
        var b = new MeshBuilder("Plane");
        var h = size / 2f;
        b.AddQuad(new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h), Vector3.UnitY);
        return b.Build();
    }

    /// <summary>A flat square in the x-y plane facing -z (towards a camera behind it).</summary>
    public static Mesh Quad(float size = 1f)
    {
        var b = new MeshBuilder("Quad");
        var h = size / 2f;
        b.AddQuad(new Vector3(-h, -h, 0), new Vector3(-h, h, 0), new Vector3(h, h, 0), new Vector3(h, -h, 0), -Vector3.UnitZ);
        return b.Build();
    }
}
