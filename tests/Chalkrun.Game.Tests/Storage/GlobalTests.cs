/*
 * Checks the game's static settings and saved records against the store of a test host: defaults,
 * values kept over a restart, JSON records that are partial or unreadable, the low-memory settings
 * and the list of bot names. A GameTestHost comes first in the tests that use the store, because
 * Global and SecuredPrefs are static and work on the host's data. Static values outlive a host, so
 * a test that wants to see a value loaded must first change it by hand or call Global.Initialize.
 */
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Rendering;
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.Storage;

public sealed class GlobalTests
{
    [Fact]
    public void AFreshInstallationReadsTheDefaults()
    {
        using var game = new GameTestHost();
        Assert.Equal(20, Global.sampleResolution);
        Assert.Equal(20, Global.rcSampleResolution);
        Assert.Equal(0, Global.playerLeagueIndex);
        Assert.Equal(0, Global.playerIQ);
        Assert.Equal(0, Global.vibration);
        Assert.True(Global.canShowAd);
        Assert.Null(Global.marketData);
        // Reading these defaults must not write them. The league is left out here because its
        // first read does store a record.
        Assert.Empty(game.Store.ReadAll());
    }

    [Fact]
    public void TheFirstLeagueReadStoresBotsThatLaterReadsReturn()
    {
        using var game = new GameTestHost();
        // This read finds no record, so it generates one and stores it; the next read takes the
        // same names and scores from the store, in a new object.
        var first = Global.leagueInfo;
        Assert.True(SecuredPrefs.HasKey(Global.Keys.League));
        var second = Global.leagueInfo;
        Assert.Equal(first.players, second.players);
        Assert.Equal(first.iqs, second.iqs);
        Assert.NotSame(first, second);

        Assert.Equal(10, first.players.Distinct().Count());
        // The scores run in ascending order with 10 in the last place, so the other nine, each 0
        // to 9, can never pass it.
        Assert.Equal(10, first.iqs[9]);
        Assert.All(first.iqs.Take(9), iq => Assert.InRange(iq, 0, 9));
        Assert.Equal(first.iqs.OrderBy(i => i), first.iqs);
    }

    [Fact]
    public void TheSampleResolutionIsStoredAndAppliedAgainAfterARestart()
    {
        string dir;
        using (var game = new GameTestHost())
        {
            dir = game.DataDir;
            Global.sampleResolution = 32;
            Assert.Equal(32, Global.rcSampleResolution);
        }
        // The static value would still be 32 from the first host. Putting it back to 20 makes the
        // next check prove that the restart loaded it from the same folder.
        Global.rcSampleResolution = 20;
        using var restarted = new GameTestHost(dir);
        Assert.Equal(32, Global.rcSampleResolution);
        Assert.Contains(restarted.LogLines, l => l == "#Global: Width: 540, Height: 960, isOverYPhone: False, isLowMemoryDevice: False");
    }

    [Fact]
    public void SettingTheVibrationSwitchRefreshesItsLookAtOnce()
    {
        // The game must be started, since the setter refreshes an image that belongs to the
        // running Maintainer.
        using var game = new GameTestHost(startGame: true);
        game.Step();
        var maintainer = Maintainer.Instance!;
        Assert.Equal(Global.halfOpacityColor, maintainer.vibrationImage!.Color);
        Global.vibration = 1;
        Assert.Equal(Color.White, maintainer.vibrationImage.Color);
        Assert.True(maintainer.isVibrationON);
    }

    [Fact]
    public void NoGamesPerAdSwitchesAdsOff()
    {
        using var game = new GameTestHost();
        Global.adPerGame = 0;
        Assert.False(Global.canShowAd);
        // Initialize puts the static setting back, which also keeps the zero from reaching later
        // tests.
        Global.Initialize();
        Assert.True(Global.canShowAd);
    }

    [Fact]
    public void TheStoreRecordKeepsItsFormAndTheOrderOfItsLists()
    {
        using var game = new GameTestHost();
        Global.marketData = new Global.DMMarket();
        // The exact text pins the key names, their order and the -1 and empty-list defaults, so
        // renaming a field of DMMarket breaks this check.
        Assert.Equal("{\"usedHat\":-1,\"usedNecklace\":-1,\"ownedHats\":[],\"ownedNecklaces\":[]}", SecuredPrefs.GetString(Global.Keys.Market));
        // The lists are out of order on purpose: sorting them on the way in or out would show.
        Global.marketData = new Global.DMMarket { usedHat = 4, ownedHats = [4, 1, 7], ownedNecklaces = [2, 0] };
        var back = Global.marketData!;
        Assert.Equal([4, 1, 7], back.ownedHats);
        Assert.Equal([2, 0], back.ownedNecklaces);
        Assert.Equal(4, back.usedHat);
        Assert.Equal(-1, back.usedNecklace);
    }

    [Fact]
    public void RecordsReadMissingKeysAsDefaultsAndSkipUnknownOnes()
    {
        using var game = new GameTestHost();
        SecuredPrefs.SetString(Global.Keys.Market, "{\"usedHat\":2,\"colour\":\"red\"}");
        var market = Global.marketData!;
        Assert.Equal(2, market.usedHat);
        // An absent number keeps the record's own default of -1, not the 0 of a plain int, and an
        // absent list is empty, not null.
        Assert.Equal(-1, market.usedNecklace);
        Assert.Empty(market.ownedHats);
    }

    /// <summary>
    /// One row for each way to fail: JSON cut short, no JSON, an array where an object belongs, and
    /// a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{\"usedHat\":")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"usedHat\":\"two\"}")]
    public void AnUnreadableStoreRecordCountsAsMissingAndIsLogged(string text)
    {
        using var game = new GameTestHost();
        SecuredPrefs.SetString(Global.Keys.Market, text);
        Assert.Null(Global.marketData);
        Assert.Contains(game.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Line.StartsWith("#Global: Stored \"market\""));
        // The failed read leaves the stored text as it was.
        Assert.Equal(text, SecuredPrefs.GetString(Global.Keys.Market));
    }

    [Fact]
    public void AnUnreadableLeagueRecordIsGeneratedAfresh()
    {
        using var game = new GameTestHost();
        SecuredPrefs.SetString(Global.Keys.League, "{broken");
        var league = Global.leagueInfo;
        Assert.Equal(10, league.players.Count);
        // Equal names on a second read show that the generated league replaced the broken text;
        // otherwise new bots would be drawn.
        Assert.Equal(league.players, Global.leagueInfo.players);
    }

    /// <summary>
    /// Only little memory together with the permission shrinks the screen, by about 1.4 on both
    /// sides: 1080 / 1.4 = 771.4 and 2340 / 1.4 = 1671.4. That row ends at quality 0, the others at
    /// 1, whatever the quality was before.
    /// </summary>
    public static TheoryData<int, int, bool, int, int, int> LowMemoryCases => new()
    {
        // memory, quality before, lower resolution?, expected width, height, quality
        { 1000, 2, true, 771, 1671, 0 },
        { 1000, 2, false, 1080, 2340, 1 },
        { 8000, 0, true, 1080, 2340, 1 },
        { 8000, 1, false, 1080, 2340, 1 },
    };

    [Theory]
    [MemberData(nameof(LowMemoryCases))]
    public void ALowMemoryDeviceMayLowerItsResolution(int memory, int qualityBefore, bool lower, int width, int height, int quality)
    {
        using var game = new GameTestHost(width: 1080, height: 2340, memoryMegabytes: memory);
        game.Engine.App.SetQualityLevel(qualityBefore);
        Global.Initialize();
        // Set after Initialize, which puts static settings back, and before the call that reads
        // it.
        Global.lowerResolutionOnLowMemoryDevice = lower;
        Global.ApplyLowMemorySettings(game.Engine);
        Assert.Equal((width, height, quality), (Global.screenWidth, Global.screenHeight, game.Engine.App.QualityLevel));
        // Only the first row gets here: 1000 is below 1257 and lowering is allowed.
        if (lower && memory < 1257)
            Assert.Contains(game.LogLines, l => l == "#Global: Low Memory Device Detected. New Resolution Setting. Width: 771, Height: 1671");
    }

    [Fact]
    public void BotNamesAreManyDistinctAndNeverTheLabelOfThePlayer()
    {
        Assert.Equal(1182, Global.spBotNames.Count);
        Assert.Equal(1182, Global.spBotNames.Distinct().Count());
        Assert.DoesNotContain("YOU", Global.spBotNames);
        Assert.All(Global.spBotNames, n => Assert.InRange(n.Length, 3, 22));
        // Split counts an empty piece for a doubled or trailing space, so stray spaces can also
        // push a name over three.
        Assert.All(Global.spBotNames, n => Assert.InRange(n.Split(' ').Length, 1, 3));
    }
}
