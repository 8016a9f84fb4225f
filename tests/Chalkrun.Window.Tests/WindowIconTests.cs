using Chalkrun.Raylib.Window;

namespace Chalkrun.Window.Tests;

public class WindowIconTests
{
    [Fact]
    public unsafe void The_icon_is_a_framed_board_with_chalk_on_it()
    {
        var image = WindowIcon.Make();
        try
        {
            Assert.Equal((WindowIcon.Size, WindowIcon.Size), (image.Width, image.Height));
            var colors = Raylib_cs.Raylib.LoadImageColors(image);
            var pixels = Enumerable.Range(0, image.Width * image.Height).Select(i => colors[i]).ToList();
            Raylib_cs.Raylib.UnloadImageColors(colors);
            Assert.Contains(pixels, c => c is { R: 47, G: 74, B: 58 });            // the board
            Assert.Contains(pixels, c => c is { R: 176, G: 112, B: 58 });          // its frame
            Assert.True(pixels.Count(c => c is { R: > 240, G: > 240, B: > 230 }) > 100, "the chalk digit");
            Assert.Equal(0, pixels[0].A);                                          // round the frame, see-through
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
