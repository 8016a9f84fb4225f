using System.Text.Json;
using Chalkrun.Engine.Storage;

namespace Chalkrun.Engine.Tests;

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
