/*
 * Checks the byte arrays that ProceduralTextures.Pixels returns by name, without opening a window:
 * their shades, the arrows' direction and the null for an unknown name.
 */
using Chalkrun.Raylib.Rendering;

namespace Chalkrun.Window.Tests;

public class ProceduralTextureTests
{
    [Theory]
    [InlineData("checker")]
    [InlineData("Stripes")]
    [InlineData("arrows")]
    public void Named_textures_are_drawn_light_on_grey(string name)
    {
        var px = ProceduralTextures.Pixels(name)!;
        // Each texel takes four bytes, so i * 4 samples its first channel only.
        var shades = Enumerable.Range(0, px.Length / 4).Select(i => px[i * 4]).Distinct().ToList();
        Assert.Contains((byte)255, shades);
        Assert.True(shades.Min() >= 120, "dark texels would darken the material colour too much");
    }

    [Fact]
    public void Arrows_point_along_plus_v()
    {
        var px = ProceduralTextures.Pixels("arrows")!;
        // Gives the last row with a 255 texel in a column; Max throws if the column has none,
        // which also fails the test.
        int Row(int col) => Enumerable.Range(0, ProceduralTextures.Size).Where(r => px[(r * ProceduralTextures.Size + col) * 4] == 255).Max();
        // Within one chevron the lit band reaches further along v in the middle than at the sides.
        Assert.True(Row(ProceduralTextures.Size / 2) > Row(ProceduralTextures.Size / 8));
    }

    [Fact]
    public void An_unknown_name_gives_no_texture() => Assert.Null(ProceduralTextures.Pixels("marble"));
}
