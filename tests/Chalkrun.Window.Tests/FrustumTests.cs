using System.Numerics;
using Chalkrun.Raylib.Rendering;

namespace Chalkrun.Window.Tests;

public class FrustumTests
{
    private static readonly Frustum Seen = new(
        ViewProjection.View(Vector3.Zero, Quaternion.Identity) * ViewProjection.Projection(60f, 9f / 16f, 0.3f, 200f));

    /// <summary>The camera at the origin looks along +z. A unit cube is kept when any of it could show.</summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]          // straight ahead
    [InlineData(0f, 0f, -10f, false)]        // behind
    [InlineData(40f, 0f, 10f, false)]        // far off to the side
    [InlineData(3.3f, 0f, 10f, true)]        // its corner pokes in at the side edge
    [InlineData(0f, 0f, 200.5f, true)]       // straddles the far plane
    [InlineData(0f, 0f, 203f, false)]        // beyond it
    [InlineData(0f, 6.6f, 10f, true)]        // its corner pokes in at the top edge
    public void A_mesh_is_left_out_only_when_none_of_it_can_show(float x, float y, float z, bool kept)
    {
        var cube = (new Vector3(-0.5f), new Vector3(0.5f));
        Assert.Equal(kept, Seen.Sees(cube, Matrix4x4.CreateTranslation(x, y, z)));
    }

    [Fact]
    public void A_scaled_mesh_is_judged_by_its_scaled_size()
    {
        var cube = (new Vector3(-0.5f), new Vector3(0.5f));
        Assert.False(Seen.Sees(cube, Matrix4x4.CreateTranslation(12f, 0f, 10f)));
        Assert.True(Seen.Sees(cube, Matrix4x4.CreateScale(10f) * Matrix4x4.CreateTranslation(12f, 0f, 10f)));
    }
}
