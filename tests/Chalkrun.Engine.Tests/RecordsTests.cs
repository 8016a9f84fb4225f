using System.Text.Json;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Storage;

namespace Chalkrun.Engine.Tests;

public class MarketRecord
{
    public int usedHat = -1;
    public string owner = "nobody";
    public List<int> ownedHats = [];
    public float ratio = 0.5f;
    public bool upgraded;
    public LeagueRecord? league;
}

public sealed class LeagueRecord
{
    public List<string> players = [];
    public int[] iqs = [];
}

public class BaseRecord
{
    public int first = 1;
}

public sealed class DerivedRecord : BaseRecord
{
    public int second = 2;
    public int Doubled => second * 2;
}

public sealed class RecordsTests
{
    [Fact]
    public void ARecordIsWrittenCompactlyFieldByFieldInDeclarationOrder()
    {
        var record = new MarketRecord
        {
            usedHat = 2, owner = "Zoë \"Z\"", ownedHats = [0, 2], ratio = 1.25f, upgraded = true,
            league = new LeagueRecord { players = ["Ann"], iqs = [90] },
        };
        Assert.Equal("""{"usedHat":2,"owner":"Zo\u00EB \u0022Z\u0022","ownedHats":[0,2],"ratio":1.25,"upgraded":true,"league":{"players":["Ann"],"iqs":[90]}}""",
            JsonRecords.ToJson(record));
        var back = JsonRecords.FromJson<MarketRecord>(JsonRecords.ToJson(record))!;
        Assert.Equal(("Zoë \"Z\"", 1.25f), (back.owner, back.ratio));
        Assert.Equal([0, 2], back.ownedHats);
        Assert.Equal(["Ann"], back.league!.players);
    }

    [Fact]
    public void InheritedFieldsComeFirstAndPropertiesAreNotFields()
    {
        Assert.Equal("""{"first":1,"second":2}""", JsonRecords.ToJson(new DerivedRecord()));
    }

    [Theory]
    [InlineData("""{"owner":"Ann"}""", -1, "Ann")]
    [InlineData("""{"usedHat":3,"unknown":{"deep":[1,{"x":null}]},"alsoUnknown":"x"}""", 3, "nobody")]
    [InlineData("""{}""", -1, "nobody")]
    public void MissingKeysKeepTheDefaultsAndUnknownKeysAreIgnored(string json, int usedHat, string owner)
    {
        var record = JsonRecords.FromJson<MarketRecord>(json)!;
        Assert.Equal((usedHat, owner, 0.5f), (record.usedHat, record.owner, record.ratio));
        Assert.Empty(record.ownedHats);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptyTextGivesNoRecord(string? json) => Assert.Null(JsonRecords.FromJson<MarketRecord>(json));

    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("""{"usedHat":"three"}""")]
    public void TextThatIsNotTheRecordRaisesAJsonError(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonRecords.FromJson<MarketRecord>(json));
}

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

public sealed class RandomTests
{
    [Fact]
    public void IntegerRangesExcludeTheMaximumAndFloatRangesIncludeBothEnds()
    {
        var random = new EngineRandom(11);
        var ints = Enumerable.Range(0, 5000).Select(_ => random.Range(0, 10)).ToArray();
        Assert.Equal(Enumerable.Range(0, 10), ints.Distinct().Order());
        var floats = Enumerable.Range(0, 5000).Select(_ => random.Range(-1f, 1f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, -1f, 1f));
        Assert.True(floats.Min() < -0.99f && floats.Max() > 0.99f);
        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
    }

    [Fact]
    public void TheSameSeedGivesTheSameDraws()
    {
        var a = new EngineRandom(42);
        var b = new EngineRandom(42);
        var drawsA = Enumerable.Range(0, 50).Select(_ => (a.Range(0, 100), a.Range(0f, 1f))).ToArray();
        Assert.Equal(drawsA, Enumerable.Range(0, 50).Select(_ => (b.Range(0, 100), b.Range(0f, 1f))));
        a.Reseed(42);
        Assert.Equal(drawsA[0], (a.Range(0, 100), a.Range(0f, 1f)));
        var other = new EngineRandom(43);
        Assert.NotEqual(drawsA, Enumerable.Range(0, 50).Select(_ => (other.Range(0, 100), other.Range(0f, 1f))));
    }
}
