/*
 * Checks which text assets GestureSet keeps as samples, which it leaves out and what it logs about
 * them. The damaged cases go through Load with a bad asset between two good ones, so a test sees
 * both the skip and the work going on after it. The last test takes the shipped folder through
 * LoadResources and holds the result against the directory listing. Each test creates its
 * GameTestHost before loading, since the log lines are read from that host's engine.
 */
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tests.Recognition;

public sealed class GestureSetTests
{
    private const string Good = "<Gesture Name = \"{0}\"><Point X = \"0\" Y = \"0\"/><Point X = \"10\" Y = \"-30\"/></Gesture>";

    /// <summary>
    /// Each row gives a label for the failure message, the file's text and words the logged reason
    /// must hold. A comma is no decimal mark: "4,5" is refused and quoted back, not read as 4.5 or
    /// 45.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "no points", "<Gesture Name = \"3\"></Gesture>", "no points" },
        { "all points equal", "<Gesture Name = \"3\"><Point X = \"4\" Y = \"4\"/><Point X = \"4\" Y = \"4\"/></Gesture>", "all points are equal" },
        { "unreadable number", "<Gesture Name = \"3\"><Point X = \"4,5\" Y = \"4\"/><Point X = \"9\" Y = \"4\"/></Gesture>", "not a number: \"4,5\"" },
        { "missing coordinate", "<Gesture Name = \"3\"><Point X = \"4\"/><Point X = \"9\" Y = \"4\"/></Gesture>", "has no Y attribute" },
        { "not finite", "<Gesture Name = \"3\"><Point X = \"NaN\" Y = \"4\"/><Point X = \"9\" Y = \"4\"/></Gesture>", "not a finite number" },
        { "malformed XML", "<Gesture Name = \"3\"><Point X = \"4\" Y = \"4\"/><Point", "" },
        { "empty file", "", "" },
        { "class not a digit", "<Gesture Name = \"seven\"><Point X = \"0\" Y = \"0\"/><Point X = \"9\" Y = \"4\"/></Gesture>", "class \"seven\" is not a digit" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedSampleIsLeftOutWithAnErrorNamingItsFile(string why, string text, string reason)
    {
        using var game = new GameTestHost();
        var assets = new[]
        {
            new TextAsset("a", string.Format(Good, "1"), "/set/a.xml"),
            new TextAsset("b", text, "/set/b.xml"),
            new TextAsset("c", string.Format(Good, "7"), "/set/c.xml"),
        };

        var set = GestureSet.Load(assets);

        // Both neighbours must survive, in the order they were given.
        Assert.Equal(["a", "c"], set.Select(g => g.FileName));
        var line = Assert.Single(game.Engine.Log.Lines, l => l.Level == Chalkrun.Engine.Hosting.LogLevel.Error);
        Assert.StartsWith("#DrawControl: Gesture sample skipped: /set/b.xml: ", line.Line);
        Assert.True(line.Line.Contains(reason), $"{why}: {line.Line}");
    }

    [Fact]
    public void ASampleWithoutAClassIsKeptAsOneThatOnlyRejects()
    {
        using var game = new GameTestHost();

        // The root has no Name at all, which is accepted; a Name that is there but isn't a digit,
        // such as "seven", is refused.
        var set = GestureSet.Load([new TextAsset("n", "<Points><Point X = \"0\" Y = \"0\"/><Point X = \"5\" Y = \"5\"/></Points>", "/set/n.xml")]);

        Assert.Equal("", Assert.Single(set).Name);
        Assert.DoesNotContain(game.Engine.Log.Lines, l => l.Level == Chalkrun.Engine.Hosting.LogLevel.Error);
    }

    [Fact]
    public void TheShippedSetLoadsWholeFromTheResources()
    {
        using var game = new GameTestHost();

        var set = GestureSet.LoadResources(game.Engine.Resources);

        // Equal counts mean that no shipped file was skipped, which the absence of error lines
        // confirms.
        Assert.Equal(Directory.GetFiles(Drawings.ShippedSetFolder).Length, set.Length);
        Assert.DoesNotContain(game.Engine.Log.Lines, l => l.Level == Chalkrun.Engine.Hosting.LogLevel.Error);
        // Every digit, and samples of no digit that refuse the drawings closest to them.
        Assert.Equal(["", .. Enumerable.Range(0, 10).Select(d => d.ToString())], set.Select(g => g.Name).Distinct().Order());
        Assert.All(set, g => Assert.Equal(20, g.Points.Length));
        // The sort runs on names with their extension, and the order matters: "a-b.xml" comes
        // before "a.xml" because '-' sorts before '.', whereas the bare names would come out as
        // "a", "a-b".
        var files = Directory.GetFiles(Drawings.ShippedSetFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(files.Select(Path.GetFileNameWithoutExtension), set.Select(g => g.FileName));
    }
}
