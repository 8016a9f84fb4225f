using Chalkrun.Game.Platform;

namespace Chalkrun.Game.Tests.App;

/// <summary>The house ads as data: what is left out, and why.</summary>
public sealed class HouseAdCreativesTests
{
    private const string Good = """{"id":"a","title":"A","background":"#112233","accent":"#445566"}""";

    [Theory]
    [InlineData("[" + Good + "]", 1, null)]
    [InlineData("""[{"id":"b","title":"B","background":"blue","accent":"#445566"}]""", 0, "house ad 'b' left out: Not a colour: 'blue'")]
    [InlineData("""[{"id":"c","background":"#112233","accent":"#445566"}]""", 0, "house ad 'c' left out: \"title\" is missing")]
    [InlineData("""[{"title":"D","background":"#112233","accent":"#445566"}]""", 0, "house ad #1 left out: \"id\" is missing")]
    [InlineData("""[{"id":"e","title":"E","background":"#112233","accent":"#445566","formats":["poster"]}]""", 0, "\"poster\" is not a format")]
    [InlineData("[" + Good + ", null]", 1, "house ad #2 left out: the entry is empty")]
    public void An_ad_that_cannot_be_shown_is_left_out_with_its_reason_and_the_others_stay(string ads, int kept, string? reason)
    {
        var problems = new List<string>();
        var read = HouseAdCreatives.Parse("{\"ads\":" + ads + "}", "test.json", problems);
        Assert.Equal(kept, read.Count);
        if (reason is null) Assert.Empty(problems);
        else Assert.Contains(reason, Assert.Single(problems));
    }

    [Fact]
    public void A_file_that_is_not_json_gives_no_ads_and_says_so()
    {
        var problems = new List<string>();
        Assert.Empty(HouseAdCreatives.Parse("{ads: [", "test.json", problems));
        Assert.StartsWith("test.json is not readable JSON", Assert.Single(problems));
    }

    [Fact]
    public void The_shipped_ads_all_read_and_each_format_has_some()
    {
        var problems = new List<string>();
        var ads = HouseAdCreatives.Load(new Chalkrun.Engine.Storage.TextAssets(Path.Combine(AppContext.BaseDirectory, "assets")), problems);
        Assert.Empty(problems);
        Assert.All(Enum.GetValues<AdFormat>(), f => Assert.Contains(ads, a => a.Formats.Contains(f)));
        Assert.Equal(ads.Count, ads.Select(a => a.Id).Distinct().Count());
    }
}
