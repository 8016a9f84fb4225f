/*
 * Checks single pixels and small areas in screenshots of one rendered scene, which the class
 * fixture shares between the tests. World positions from the scene's layout are projected to the
 * screen with Expected, and the colour found there is compared within a tolerance. Most tests read
 * the "exit" shot; the one about changing data also reads "before".
 */
using System.Numerics;
using Chalkrun.Window.Tests.Support;
using static Chalkrun.Window.Tests.TestScenes.Layout;

namespace Chalkrun.Window.Tests;

/// <summary>Meshes: culling, materials per triangle range, vertex colours, lighting, textures, and a
/// mesh whose data changes while it is drawn.</summary>
public sealed class MeshDrawingTests(MeshScene meshes) : IClassFixture<MeshScene>
{
    private Picture Exit => meshes.Shot("exit");

    /// <summary>The pixel under a world point, <paramref name="dx"/> metres to its right.</summary>
    private static Rgb At(Picture p, Vector3 world, float dx = 0)
    {
        // The offset is added in world space before projecting, so it stays the same distance on
        // the mesh at whatever depth it stands.
        var s = Expected(world + new Vector3(dx, 0, 0));
        return p.Engine(s.X, s.Y);
    }

    [WindowFact]
    public void Faces_towards_the_camera_are_drawn_and_faces_away_are_not()
    {
        Assert.True(At(Exit, FrontQuad).DistanceTo(new Rgb(255, 136, 0)) < 30, $"front face {At(Exit, FrontQuad)}");
        var behind = At(Exit, BackQuad);
        // The sky is sampled at the quad's own height, so a sky that varies from top to bottom
        // would not upset the comparison.
        var skyBeside = Exit.Engine(Width / 2f, Expected(BackQuad).Y);
        Assert.True(behind.DistanceTo(skyBeside) < 30, $"a face turned away shows {behind} over the sky {skyBeside}");
    }

    [WindowFact]
    public void Each_triangle_range_takes_its_own_material()
    {
        Assert.True(At(Exit, TwoMaterials, -0.5f).DistanceTo(new Rgb(0, 204, 0)) < 30, $"left half {At(Exit, TwoMaterials, -0.5f)}");
        Assert.True(At(Exit, TwoMaterials, 0.5f).DistanceTo(new Rgb(136, 0, 204)) < 30, $"right half {At(Exit, TwoMaterials, 0.5f)}");
    }

    [WindowFact]
    public void Vertex_colours_tint_the_material() =>
        Assert.True(At(Exit, VertexColored).DistanceTo(new Rgb(255, 0, 0)) < 30, $"{At(Exit, VertexColored)}");

    [WindowFact]
    public void A_face_turned_from_the_light_is_darker_than_one_facing_it()
    {
        var facing = At(Exit, LitFacing);
        var turned = At(Exit, LitTurned, 0.1f);
        // Only the difference in brightness counts, by a margin of 30, not either face's exact
        // shade.
        Assert.True(facing.Luma > turned.Luma + 30, $"facing {facing}, turned {turned}");
    }

    [WindowFact]
    public void A_named_texture_is_drawn_on_the_surface()
    {
        var c = Expected(Checker);
        // Takes 0.8 metres either side of the centre, converted to pixels at the checker's own
        // depth.
        var half = 0.8f * PixelsPerMetre(Checker.Z);
        var shades = Exit.EngineArea(c.X - half, c.Y - half, c.X + half, c.Y + half).Select(p => p.C.Luma).ToList();
        // Both shades must each cover over a quarter of the samples, so a surface drawn in one
        // flat colour fails one of the two checks.
        Assert.True(shades.Count(l => l > 240) > shades.Count / 4, "no light squares");
        Assert.True(shades.Count(l => l is > 170 and < 225) > shades.Count / 4, "no grey squares");
    }

    [WindowFact]
    public void A_mesh_is_drawn_anew_when_its_data_changes()
    {
        var before = meshes.Shot("before");
        static bool White(Rgb c) => c is { R: > 240, G: > 240, B: > 240 };
        // White must be on the left only before the change and on the right only after it; testing
        // both sides rules out a mesh that is white all over.
        Assert.True(White(At(before, Changing, -1.5f)) && !White(At(before, Changing, 1.5f)), "before the change");
        Assert.True(!White(At(Exit, Changing, -1.5f)) && White(At(Exit, Changing, 1.5f)), "after the change");
    }
}
