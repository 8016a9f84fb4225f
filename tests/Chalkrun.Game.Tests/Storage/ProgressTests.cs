using System.Text;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Storage;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.Storage;

/// <summary>The player's progress through damaged and half-written stores, as the game meets them at start.</summary>
public sealed class ProgressTests : IDisposable
{
    private readonly List<string> _dirs = [];

    public void Dispose()
    {
        foreach (var d in _dirs)
        {
            try { Directory.Delete(d, true); }
            catch (IOException) { }
        }
    }

    private string NewDir()
    {
        var d = Directory.CreateTempSubdirectory("chalkrun-progress-").FullName;
        _dirs.Add(d);
        return d;
    }

    /// <summary>Writes entries through the game's own store, in a folder of their own.</summary>
    private string StoreWith(params (string Key, string Value)[] entries)
    {
        var dir = NewDir();
        using var game = new GameTestHost(dir);
        foreach (var (key, value) in entries) SecuredPrefs.SetString(key, value);
        return dir;
    }

    /// <summary>Starts the game on a data folder and runs it past the loading of the level (0.3 s).</summary>
    private static GameTestHost Start(string dir)
    {
        var game = new GameTestHost(dir, startGame: true);
        game.StepGameSeconds(1f);
        return game;
    }

    private const string Level = Global.Keys.Level, Coins = Global.Keys.TotalCoin, Jump = Global.Keys.PlayerExperience,
        League = Global.Keys.LastRewardedLeague;

    /// <summary>Stores that hold some of the four first-start entries (a first start cut short, a damaged
    /// store carried over in part), and what each entry reads after the next start.</summary>
    public static TheoryData<string, string> PartlyWrittenStores => new()
    {
        // kept before the start (key=value,...), after the start (key=value,...)
        { "", "Level=1,TotalCoin=0,PlayerExperience=0,LastRewardedLeague=-1" },
        { "Level=1", "Level=1,TotalCoin=0,PlayerExperience=0,LastRewardedLeague=-1" },
        { "TotalCoin=500,PlayerExperience=0.3003", "Level=1,TotalCoin=500,PlayerExperience=0.3003,LastRewardedLeague=-1" },
        { "Level=37,LastRewardedLeague=2", "Level=37,TotalCoin=0,PlayerExperience=0,LastRewardedLeague=2" },
        { "Level=37,TotalCoin=500,PlayerExperience=0.1001,LastRewardedLeague=2", "Level=37,TotalCoin=500,PlayerExperience=0.1001,LastRewardedLeague=2" },
    };

    private static (string, string)[] Parse(string text) =>
        text.Length == 0 ? [] : text.Split(',').Select(p => p.Split('=')).Select(p => (p[0], p[1])).ToArray();

    [Theory]
    [MemberData(nameof(PartlyWrittenStores))]
    public void EachMissingFirstStartEntryIsWrittenAndNoKeptOneIsReset(string before, string after)
    {
        var dir = StoreWith(Parse(before));

        using var game = Start(dir);

        Assert.Equal(Parse(after), Parse(after).Select(e => (e.Item1, SecuredPrefs.GetString(e.Item1))));
        // The four, and the league panel's first bots.
        Assert.Equal(5, game.Store.ReadAll().Count);
        Assert.Equal("Level " + Parse(after)[0].Item2, CharacterControl.Instance!.LevelText!.Text);
    }

    private static SceneObject SavingWarning(GameTestHost game) => game.Engine.Scene.Find("Canvas/Home/SavingWarning")!;

    [Fact]
    public void TheHomeScreenSaysProgressIsNotSavedOnlyWhileItIsNot()
    {
        var broken = NewDir();
        Directory.CreateDirectory(Path.Combine(broken, "prefs.db"));
        using (var game = Start(broken))
        {
            var warning = SavingWarning(game);
            Assert.Equal("Progress will not be saved: prefs.db is a folder, not a file.",
                warning.Transform.Find("Text")!.SceneObject.GetComponent<UIText>()!.Text);
            Assert.True(warning.Transform.Find("Backdrop")!.SceneObject.ActiveSelf);
        }

        using (var game = Start(NewDir()))
        {
            var warning = SavingWarning(game);
            Assert.Equal("", warning.Transform.Find("Text")!.SceneObject.GetComponent<UIText>()!.Text);
            Assert.False(warning.Transform.Find("Backdrop")!.SceneObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACharacterChangedInsideAnEncipheredValueIsDamageNotAResetToTheDefault(bool withCheckValues)
    {
        var dir = StoreWith((Level, "37"), (Coins, "500"), (Global.Keys.IQ, "12"));
        var path = Path.Combine(dir, "prefs.db");
        var password = BuildSettingAttribute.Get("StorePassword");
        var coinsName = SecuredPrefs.Encrypt(Coins, password);
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // A store written before the check values came has only its entries.
            cmd.CommandText = (withCheckValues ? "" : "DROP TABLE checks; ") + "SELECT value FROM entries WHERE name = $n";
            cmd.Parameters.AddWithValue("$n", coinsName);
            var value = (string)cmd.ExecuteScalar()!;
            var i = value.Length - 6;
            var changed = value[..i] + (value[i] == 'A' ? 'B' : 'A') + value[(i + 1)..];
            cmd.CommandText = "UPDATE entries SET value = $v WHERE name = $n";
            cmd.Parameters.AddWithValue("$v", changed);
            cmd.ExecuteNonQuery();
        }
        var damaged = File.ReadAllBytes(path);

        using var game = Start(dir);

        Assert.Equal(37, SecuredPrefs.GetInt(Level));
        Assert.Equal(12, SecuredPrefs.GetInt(Global.Keys.IQ));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var error = Assert.Single(game.Engine.Log.Lines, l => l.Level == Engine.Hosting.LogLevel.Error).Line;
        Assert.Contains("is damaged", error);
        Assert.Contains(withCheckValues ? "do not match their check values" : "do not read as their kind", error);
    }

    // ---- a store with progress cut short at many lengths ----

    /// <summary>A store as a player of some levels leaves it: every entry written many times over.</summary>
    private string StoreWithProgress()
    {
        var dir = NewDir();
        using var game = new GameTestHost(dir);
        for (var level = 1; level <= 37; level++)
        {
            SecuredPrefs.SetInt(Level, level);
            SecuredPrefs.SetInt(Coins, level * 13);
            SecuredPrefs.SetInt(Global.Keys.IQ, level * 3);
        }
        for (var step = 1; step <= 3; step++) SecuredPrefs.SetFloat(Jump, step * 0.1001f);
        SecuredPrefs.SetInt(League, 2);
        Global.vibration = 1;
        Global.playerLeagueIndex = 3;
        _ = Global.leagueInfo;
        Global.marketData = new Global.DMMarket { usedHat = 2, ownedHats = [0, 2] };
        return dir;
    }

    /// <summary>The entries whose whole row (name and value side by side) is still in the bytes.</summary>
    internal static List<(string Name, string Value)> StillInBytes(byte[] bytes, IEnumerable<(string Name, string Value)> entries) =>
        entries.Where(e => bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(e.Name + e.Value)) >= 0).ToList();

    [Fact]
    public void AStoreCutShortAtAnyLengthKeepsEveryEntryThatSurvivedAndIsKeptAside()
    {
        var source = Path.Combine(StoreWithProgress(), "prefs.db");
        var bytes = File.ReadAllBytes(source);
        List<(string Name, string Value)> entries;
        using (var s = SqliteKeyValueStore.Open(source)) entries = s.ReadAll();
        var size = bytes.Length;
        var page = 4096;
        // The edges of the header and of each page, and lengths in between.
        var lengths = new SortedSet<int> { 0, 1, 99, 100, 101, size - 35, size - 1, size };
        for (var p = page; p < size; p += page) lengths.UnionWith([p - 1, p, p + 1]);
        for (var l = 0; l < size; l += 331) lengths.Add(l);

        var password = BuildSettingAttribute.Get("StorePassword");
        var levelName = SecuredPrefs.Encrypt(Level, password);
        foreach (var length in lengths)
        {
            var dir = NewDir();
            var cut = bytes[..length];
            File.WriteAllBytes(Path.Combine(dir, "prefs.db"), cut);
            var surviving = StillInBytes(cut, entries);
            string shownLevel;
            using (var game = Start(dir))
                shownLevel = CharacterControl.Instance!.LevelText!.Text;

            var after = SqliteKeyValueStore.ReadEntries(Path.Combine(dir, "prefs.db")).ToDictionary(e => e.Name, e => e.Value);
            foreach (var (name, value) in surviving)
                Assert.True(after.TryGetValue(name, out var now) && now == value, $"length {length}: an entry that survived was lost or changed");
            Assert.Equal(surviving.Any(e => e.Name == levelName) ? "Level 37" : "Level 1", shownLevel);
            var aside = Directory.GetFiles(dir, "prefs.db.damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToList();
            // An empty file is a store never written, and the whole file is not damaged.
            if (length is 0 || length == size) Assert.Empty(aside);
            else
            {
                Assert.True(aside.Count == 1, $"length {length} of {size}: {aside.Count} files kept aside");
                Assert.Equal(cut, File.ReadAllBytes(aside[0]));
            }
        }
    }
}
