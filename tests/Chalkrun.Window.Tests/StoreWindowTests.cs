using Chalkrun.Engine.Hosting;
using Chalkrun.Game.Storage;
using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// The store, the worn items and the league panel in the real window: the store on both tabs with owned,
/// worn and locked slots, the runner wearing a hat and a necklace in the run, and the league's ten rows.
/// </summary>
public sealed class StoreWindowTests : IClassFixture<StoreWindowTests.Runs>
{
    /// <summary>Three hats owned (the top hat worn), one necklace owned and worn (the blue-ribboned medal).</summary>
    private const string Goods = """{"usedHat":1,"usedNecklace":3,"ownedHats":[0,1,2],"ownedNecklaces":[3]}""";

    public sealed class Runs : IDisposable
    {
        // Window pixels from the top left: the store's cart, then the necklace tab, then the hat tab, each once
        // the one before has shown.
        private readonly Lazy<WindowRun> _store = new(() => WindowRun.Game(WindowRun.Until(), dir => Prepare(dir, 3), "--input-script",
            Script("wait home", "0 down 64 810", "2 up 64 810", "wait store", "0 down 375 513", "2 up 375 513",
                "wait store-necklaces", "0 down 165 513", "2 up 165 513", "wait store-hats", "quit")));
        // The store, then its unlock button (the fourth hat) once it has shown.
        private readonly Lazy<WindowRun> _unlock = new(() => WindowRun.Game(WindowRun.Until(), dir => Prepare(dir, 3), "--input-script",
            Script("wait home", "0 down 64 810", "2 up 64 810", "wait store", "20 down 178 810", "22 up 178 810", "wait store-unlock", "quit")));
        private readonly Lazy<WindowRun> _run = new(() => WindowRun.Game(WindowRun.Until("run-start"), dir => Prepare(dir, 3), "--autoplay", "--seed", "8"));
        // The home screen's podium, above the trophy.
        private readonly Lazy<WindowRun> _league = new(() => WindowRun.Game(WindowRun.Until("league"), dir => Prepare(dir, 3), "--input-script",
            Script("wait home", "0 down 476 710", "2 up 476 710")));

        public WindowRun Store => _store.Value;
        public WindowRun Run => _run.Value;
        public WindowRun Unlock => _unlock.Value;
        public WindowRun League => _league.Value;

        public void Dispose()
        {
            foreach (var run in new[] { _store, _run, _league, _unlock })
                if (run.IsValueCreated) run.Value.Dispose();
        }
    }

    private static void Prepare(string dataDir, int level) => HeadlessSetup.PrepareStore(dataDir, () =>
    {
        SecuredPrefs.SetInt(Global.Keys.Level, level);
        SecuredPrefs.SetInt(Global.Keys.TotalCoin, 900);
        SecuredPrefs.SetInt(Global.Keys.IQ, 4);
        SecuredPrefs.SetString(Global.Keys.Market, Goods);
    });

    private static string Script(params string[] lines)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("chalkrun-script-").FullName, "input.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private readonly Runs _runs;

    public StoreWindowTests(Runs runs) => _runs = runs;

    /// <summary>Slot <paramref name="i"/> of a tab (four to a row) as fractions of the window, less its rim.</summary>
    private static (float L, float T, float R, float B) Slot(int i)
    {
        var x = 102f + 112f * (i % 4);
        var y = 607f + 112f * (i / 4);
        return ((x - 42) / 540f, (y - 42) / 960f, (x + 42) / 540f, (y + 42) / 960f);
    }

    /// <summary>The green rim of the worn slot, just inside its edge.</summary>
    private static int WornRim(Picture shot, int i)
    {
        var x = 102f + 112f * (i % 4);
        var y = 607f + 112f * (i / 4);
        return shot.Area((x - 50) / 540f, (y - 50) / 960f, (x + 50) / 540f, (y - 44) / 960f).Count(p => IsGood(p.C));
    }

    private static bool IsGood(Rgb c) => c.G > 180 && c.R < 120 && c.B > 110 && c.B < 190;

    private static int Count(Picture shot, (float L, float T, float R, float B) box, Func<Rgb, bool> what) =>
        shot.Area(box.L, box.T, box.R, box.B).Count(p => what(p.C));

    /// <summary>Ink of a drawn item or a lock: clearly darker than a slot's light ground.</summary>
    private static bool Drawn(Rgb c) => c.Luma < 170;

    [WindowFact]
    public void The_hat_tab_shows_its_owned_hats_the_worn_one_marked_and_the_rest_locked()
    {
        _runs.Store.AssertSucceeded();
        var shot = _runs.Store.Shot("store-hats");
        // The top hat in slot 1 is worn: its slot has the green rim, the others none.
        Assert.True(WornRim(shot, 1) > 150, $"no rim on the worn slot in {shot}");
        foreach (var i in new[] { 0, 2, 3, 5 }) Assert.True(WornRim(shot, i) < 20, $"slot {i} is marked in {shot}");
        // Owned slots show their hat in colour: the red cap, the black top hat, the brown cowboy hat.
        Assert.True(Count(shot, Slot(0), c => c.R > 180 && c.G < 90 && c.B < 100) > 400, $"no red cap in {shot}");
        Assert.True(Count(shot, Slot(1), c => c.Luma < 60) > 600, $"no top hat in {shot}");
        Assert.True(Count(shot, Slot(2), c => c.R > 120 && c.R > c.G + 30 && c.G > c.B + 15) > 400, $"no cowboy hat in {shot}");
        // Locked slots: grey ground, a grey shape and a lock, no colour.
        for (var i = 3; i < 8; i++)
        {
            Assert.True(Count(shot, Slot(i), c => c.Saturation > 0.4f && c.Luma > 60) < 60, $"slot {i} is in colour in {shot}");
            Assert.True(Count(shot, Slot(i), Drawn) > 150, $"slot {i} shows no lock in {shot}");
        }
        Assert.Contains("#CharacterControl: Level 3 on", _runs.Store.Log);
    }

    [WindowFact]
    public void The_necklace_tab_shows_the_worn_medal_and_seven_locked_slots()
    {
        var shot = _runs.Store.Shot("store-necklaces");
        Assert.True(WornRim(shot, 3) > 150, $"no rim on the worn necklace in {shot}");
        Assert.True(WornRim(shot, 0) < 20, $"slot 0 is marked in {shot}");
        // The medal's blue ribbon and its warm gold and red disc.
        Assert.True(Count(shot, Slot(3), c => c.B > 200 && c.R < 110) > 100, $"no blue ribbon in {shot}");
        Assert.True(Count(shot, Slot(3), c => c.R > 100 && c.R > c.B + 60) > 20, $"no medal in {shot}");
        foreach (var i in new[] { 0, 1, 2, 4, 5, 6, 7 })
            Assert.True(Count(shot, Slot(i), c => c.Saturation > 0.4f && c.Luma > 60) < 60, $"necklace {i} is in colour in {shot}");
        // The unlock price counts the one necklace owned.
        Assert.Contains("SelectednecklaceNo : 3", _runs.Store.Log);
    }

    /// <summary>The runner's picture over the card: its lit disc, above the card and not under the dimming.</summary>
    private static readonly (float L, float T, float R, float B) Stage = (0.3f, 0.14f, 0.7f, 0.37f);

    [WindowFact]
    public void The_store_shows_the_runner_lit_above_its_card_in_the_worn_top_hat_and_plays_the_unlock()
    {
        _runs.Unlock.AssertSucceeded();
        var shot = _runs.Unlock.Shot("store");
        // The pale disc behind the figure is drawn at full light: the dimmed world is far darker.
        Assert.True(Count(shot, Stage, c => c.R > 235 && c.G > 225 && c.B > 190) > 4000, $"no lit stage above the card in {shot}");
        // The figure in its own colours, and the black top hat it wears.
        Assert.True(Count(shot, Stage, c => c.Saturation > 0.45f && c.Luma > 90) > 1500, $"no runner in colour on the stage in {shot}");
        Assert.True(Count(shot, Stage, c => c.Luma < 50) > 300, $"no top hat on the stage in {shot}");
        // The card's own white starts below the stage, not over it.
        Assert.True(Count(shot, (0.1f, 0.14f, 0.25f, 0.3f), c => c.Luma > 245) < 50, $"the card covers the stage in {shot}");

        // Bought: the gold ring spreads behind the figure and the hat's name rises over it.
        var unlocked = _runs.Unlock.Shot("store-unlock");
        var gold = Count(unlocked, (0.2f, 0.08f, 0.8f, 0.4f), c => c.R > 200 && c.G > 150 && c.B < 120);
        Assert.True(gold > 1500, $"{gold} gold pixels of the unlock in {unlocked}");
        Assert.Contains("Bought hat 3 for", _runs.Unlock.Log);
    }

    [WindowFact]
    public void In_the_run_the_runner_wears_the_top_hat_and_the_medal()
    {
        _runs.Run.AssertSucceeded();
        var shot = _runs.Run.Shot("run-start");
        // Seen from behind: the black top hat over the runner's head, the blue ribbon round its middle.
        var hat = shot.Area(0.3f, 0.38f, 0.7f, 0.6f, step: 2).Count(p => p.C.Luma < 55);
        var ribbon = shot.Area(0.25f, 0.58f, 0.75f, 0.72f, step: 2).Count(p => p.C.B > 190 && p.C.R < 110 && p.C.G < 170);
        Assert.True(hat > 1500, $"{hat} dark pixels of the hat in {shot}");
        Assert.True(ribbon > 200, $"{ribbon} blue pixels of the ribbon in {shot}");
    }

    [WindowFact]
    public void The_league_panel_lists_the_player_among_nine_bots()
    {
        _runs.League.AssertSucceeded();
        var shot = _runs.League.Shot("league");
        // The player's row is white among darker rows on the league's card.
        var rows = Enumerable.Range(0, 40).Select(i => 0.2f + i * 0.016f)
            .Select(y => shot.Area(0.15f, y, 0.85f, y + 0.005f).Count(p => p.C.Luma > 235)).ToList();
        Assert.Contains(rows, r => r > 300);
        Assert.True(rows.Count(r => r < 40) > 20, $"the card is not mostly dark rows in {shot}");
        Assert.Contains("Player Index: ", _runs.League.Log);
    }
}
