using Chalkrun.Engine.Storage;

namespace Chalkrun.Engine.Tests;

public sealed class TextAssetTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("chalkrun-assets-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void AssetsUnderAPathComeInOrdinalOrderWithTheirNames()
    {
        var set = Path.Combine(_root, "GestureSet");
        Directory.CreateDirectory(Path.Combine(set, "extra"));
        foreach (var name in new[] { "b.xml", "B.xml", "a10.xml", "a2.xml", "é.xml", "extra/z.xml", ".hidden" })
            File.WriteAllText(Path.Combine(set, name), "text of " + name);
        File.WriteAllText(Path.Combine(_root, "outside.xml"), "");

        var assets = new TextAssets(_root);
        var all = assets.LoadAll("GestureSet/");
        Assert.Equal(["B", "a10", "a2", "b", "z", "é"], all.Select(a => a.Name));
        Assert.Equal("text of a2.xml", all[2].Text);
        Assert.Equal(all.Select(a => a.Name), assets.LoadAll("GestureSet").Select(a => a.Name));
        Assert.Empty(assets.LoadAll("Missing"));

        Assert.Equal("text of extra/z.xml", assets.Load("GestureSet/extra/z")!.Text);
        Assert.Null(assets.Load("GestureSet/nothing"));
    }
}
