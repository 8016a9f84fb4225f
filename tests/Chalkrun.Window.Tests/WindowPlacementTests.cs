using Chalkrun.Raylib.Window;

namespace Chalkrun.Window.Tests;

public class WindowPlacementTests
{
    private static readonly MonitorArea Main = new(0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new(1920, 0, 1280, 1024);

    public static TheoryData<string, WindowPlacement?, (int, int)?, MonitorArea[], WindowPlacement> Cases => new()
    {
        { "first start: the default size, centred", null, null, [Main], new(690, 60, 540, 960, false) },
        { "remembered, on its screen", new(100, 50, 800, 600, false), null, [Main, Right], new(100, 50, 800, 600, false) },
        { "remembered on the second screen", new(2000, 100, 600, 800, true), null, [Main, Right], new(2000, 100, 600, 800, true) },
        { "its screen is gone: centred on the first", new(2000, 100, 600, 800, false), null, [Main], new(660, 140, 600, 800, false) },
        { "asked for: that size, in a window", new(100, 50, 800, 600, true), (1280, 720), [Main], new(100, 50, 1280, 720, false) },
        { "larger than the screen: shrunk, same shape", null, (4000, 2000), [Main], new(48, 84, 1824, 912, false) },
        { "zero: the default size", null, (0, 0), [Main], new(690, 60, 540, 960, false) },
        { "negative: the default size", null, (-800, 600), [Main], new(690, 60, 540, 960, false) },
        { "tiny: the minimum size", null, (100, 50), [Main], new(780, 360, 360, 360, false) },
        { "partly off the right edge: pulled back on", new(1500, 50, 540, 960, false), null, [Main], new(1380, 50, 540, 960, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_on_a_screen_at_a_sane_size(string why, WindowPlacement? remembered, (int, int)? asked, MonitorArea[] monitors,
        WindowPlacement expected)
    {
        Assert.True(expected == WindowPlacement.Choose(remembered, asked, monitors, out _), why);
    }

    [Fact]
    public void A_size_that_cannot_be_used_is_said_in_one_note()
    {
        WindowPlacement.Choose(null, (0, 0), [Main], out var zero);
        WindowPlacement.Choose(null, (4000, 2000), [Main], out var big);
        WindowPlacement.Choose(null, (800, 600), [Main], out var fine);
        Assert.Contains("cannot be opened", zero);
        Assert.Contains("does not fit", big);
        Assert.Null(fine);
    }

    [Theory]
    [InlineData("{\"x\": 5, \"y\": 6, \"width\": 700, \"height\": 500, \"fullScreen\": true}", true)]
    [InlineData("{\"x\": 5, \"y\": 6, \"width\": 0, \"height\": 500}", false)]
    [InlineData("{\"x\": 5, \"wid", false)]
    [InlineData("[1, 2, 3]", false)]
    [InlineData("", false)]
    [InlineData("{\"width\": \"wide\", \"height\": 500}", false)]
    public void A_damaged_settings_file_reads_as_none_with_the_reason(string text, bool readable)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, text);
            var placement = WindowPlacement.Load(path, out var problem);
            Assert.Equal(readable, placement is not null);
            Assert.Equal(readable, problem is null);
            if (readable) Assert.Equal(new WindowPlacement(5, 6, 700, 500, true), placement);
            new WindowPlacement(1, 2, 640, 480, false).Save(path);
            Assert.Equal(new WindowPlacement(1, 2, 640, 480, false), WindowPlacement.Load(path, out _));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("a link to another file")]
    [InlineData("a FIFO")]
    public async Task A_save_replaces_whatever_is_left_under_the_temporary_name(string left)
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var path = Path.Combine(dir, WindowPlacement.FileName);
            var other = Path.Combine(dir, "other.txt");
            File.WriteAllText(other, "someone else's");
            if (left == "a FIFO")
                System.Diagnostics.Process.Start("mkfifo", path + ".new")!.WaitForExit();
            else
                File.CreateSymbolicLink(path + ".new", other);

            // Opening a FIFO for writing waits for a reader that never comes: the guard only ends a hung test.
            await Task.Run(() => new WindowPlacement(1, 2, 640, 480, false).Save(path)).WaitAsync(TimeSpan.FromMinutes(1));

            Assert.Equal(new WindowPlacement(1, 2, 640, 480, false), WindowPlacement.Load(path, out _));
            Assert.Equal("someone else's", File.ReadAllText(other));
            Assert.False(File.Exists(path + ".new"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
