using System.Numerics;
using Chalkrun.Engine.UI;
using Chalkrun.Raylib.UI;

namespace Chalkrun.Window.Tests;

public class ScreenSpaceTests
{
    [Theory]
    [InlineData(0, 0, 0, 960)]       // window top left is the engine's top left
    [InlineData(0, 960, 0, 0)]       // window bottom is the engine's origin row
    [InlineData(100, 200, 100, 760)]
    [InlineData(539.5f, 0.5f, 539.5f, 959.5f)]
    public void Window_points_become_engine_points_with_y_up(float wx, float wy, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), ScreenSpace.ToEngine(new Vector2(wx, wy), 960));
        Assert.Equal(new Vector2(wx, wy), ScreenSpace.ToWindow(new Vector2(ex, ey), 960));
    }

    [Theory]
    [InlineData(10, 20, 30, 40, 10, 900)]    // near the bottom of the screen: near the bottom of the window
    [InlineData(0, 900, 540, 60, 0, 0)]      // a bar along the top edge
    public void Rects_keep_their_size_and_flip_their_corner(float x, float y, float w, float h, float wx, float wy)
    {
        var r = ScreenSpace.ToWindow(new Rect(x, y, w, h), 960);
        Assert.Equal((wx, wy, w, h), (r.X, r.Y, r.Width, r.Height));
    }
}
