/*
 * Checks the static helpers of UtilScript: number mapping, device facts, quality level, tagged
 * logging and random picks. Apart from Remap, the tests create a GameTestHost first, as the
 * helpers take no host argument and read the screen, memory, log or random source of the running
 * game.
 */
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.App;

public sealed class UtilScriptTests
{
    /// <summary>
    /// For example 15 in 1..30 is 14/29 of the way, and 0.2 - 0.1 * 14/29 = 0.1517, so a target
    /// range may run downwards. 20 in 0..10 gives 2, beyond the range's end.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 2, 7, 4.5f)]
    [InlineData(15, 1, 30, 0.2f, 0.1f, 0.15172414f)]
    [InlineData(20, 0, 10, 0, 1, 2f)]
    [InlineData(0, 0, 10, 2, 7, 2f)]
    public void RemapIsLinearAndUnclamped(float value, float from1, float to1, float from2, float to2, float expected) =>
        Assert.Equal(expected, UtilScript.Remap(value, from1, to1, from2, to2), 5);

    /// <summary>
    /// Both widths give the same answers at the same proportions (0.474 is not tall, 0.462 is), so
    /// the ratio decides and not the number of pixels.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, true)]
    [InlineData(1080, 2280, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(720, 1520, false)]
    [InlineData(720, 1560, true)]
    public void TallScreensAreThoseNarrowerThanTheRatio(int width, int height, bool tall)
    {
        using var game = new GameTestHost(width: width, height: height);
        Assert.Equal(tall, UtilScript.IsOverYPhone());
        Assert.Equal(tall, Global.isOverYPhone);
    }

    [Theory]
    [InlineData(1256, true)]
    [InlineData(1257, false)]
    public void LowMemoryIsBelow1257Megabytes(int megabytes, bool low)
    {
        using var game = new GameTestHost(memoryMegabytes: megabytes);
        Assert.Equal(low, UtilScript.IsLowMemoryDevice());
        Assert.Contains(game.LogLines, l => l == "#UtilScript: Device Memory: " + megabytes);
    }

    [Fact]
    public void SettingTheQualityLevelLogsTheChange()
    {
        using var game = new GameTestHost();
        UtilScript.SetQualityLevel(0);
        Assert.Equal(0, game.Engine.App.QualityLevel);
        // The line names the level before the change, so it has to be read before the new one is
        // set; the test host starts at 1.
        Assert.Contains(game.LogLines, l => l == "#UtilScript: Current Quality Level: 1, Setting to: 0");
    }

    [Fact]
    public void LogLinesCarryTheirTag()
    {
        using var game = new GameTestHost();
        UtilScript.Log("Maintainer", "hello");
        UtilScript.LogError("DrawControl", "oops");
        Assert.Contains(game.Engine.Log.Lines, l => l is { Level: Chalkrun.Engine.Hosting.LogLevel.Info, Line: "#Maintainer: hello" });
        Assert.Contains(game.Engine.Log.Lines, l => l is { Level: Chalkrun.Engine.Hosting.LogLevel.Error, Line: "#DrawControl: oops" });
    }

    [Fact]
    public void RandomPicksCoverEveryPositionEvenlyAndSkipExclusions()
    {
        // The fixed seed makes the counts repeatable, so the ranges below cannot fail by chance.
        using var game = new GameTestHost(seed: 7);
        int[] list = [3, 3, 5, 8];
        var counts = new int[list.Length];
        var picks = new Dictionary<int, int>();
        for (var i = 0; i < 8000; i++)
        {
            var v = UtilScript.GetRandomElementFromList(list);
            picks[v] = picks.GetValueOrDefault(v) + 1;
        }
        // 3 stands twice, so it comes up about twice as often as 5 or 8.
        Assert.InRange(picks[3], 3700, 4300);
        Assert.InRange(picks[5], 1800, 2200);
        // Exclusion goes by value, so one 3 in the exclusions removes both positions and leaves 8
        // alone.
        for (var i = 0; i < 200; i++) Assert.Equal(8, UtilScript.GetRandomElementFromList(list, [3, 5]));
    }

    [Theory]
    [InlineData(new int[0], new int[0])]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2 })]
    [InlineData(new[] { 4, 4 }, new[] { 4 })]
    public void PickingWhenNothingCanBePickedIsAClearError(int[] list, int[] excluded)
    {
        using var game = new GameTestHost();
        Assert.Throws<ArgumentException>(() => UtilScript.GetRandomElementFromList(list, excluded));
    }
}
