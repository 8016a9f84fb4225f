using System.Text.Json;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Tests.Support;

namespace Chalkrun.Game.Tests.App;

/// <summary>The analytics journal in the data folder and its collector, a real HTTP server on loopback
/// that takes, refuses, stalls or hangs up.</summary>
public sealed class AnalyticsTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly List<IDisposable> _owned = [];
    private readonly string _dir = Directory.CreateTempSubdirectory("chalkrun-analytics-").FullName;

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
        _server.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private static readonly AnalyticsSettings Quick = new()
    {
        SendTimeout = TimeSpan.FromSeconds(1),
        FirstRetry = TimeSpan.FromMilliseconds(100),
        LastRetry = TimeSpan.FromMilliseconds(400),
    };

    private GameTestHost StartGame(Uri? collector, AnalyticsSettings? settings = null)
    {
        var services = LocalServices.Build(_dir, new ServiceAddresses { AnalyticsCollector = collector }, new HouseAdSettings { Seed = 1 },
            settings ?? Quick);
        var game = new GameTestHost(_dir, startGame: true, services: services);
        _owned.Add(services);
        _owned.Add(game);
        return game;
    }

    private AnalyticsJournal Journal(Uri? collector, AnalyticsSettings? settings = null)
    {
        var journal = new AnalyticsJournal(_dir, (settings ?? Quick) with { Collector = collector });
        _owned.Add(journal);
        return journal;
    }

    private static List<JsonElement> ReadLines(string path) =>
        File.Exists(path) ? File.ReadLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : [];

    private static string Name(JsonElement e) => e.GetProperty("service").GetString() + "/" + e.GetProperty("event").GetString();

    private static readonly string[] LaunchEvents = ["social/initialised", "social/app_activated", "social/activated_app", "game/initialised"];

    private static bool WaitFor(Func<bool> condition, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void A_launch_appends_the_activation_and_the_initialisation_to_the_journal()
    {
        var game = StartGame(null);
        game.Step();
        var journal = ((LocalAnalytics)game.Services!.SocialAnalytics).Journal;
        Assert.True(journal.Flush(TimeSpan.FromSeconds(5)));

        var events = ReadLines(Path.Combine(_dir, AnalyticsJournal.FileName));
        Assert.Equal(LaunchEvents, events.Select(Name));
        Assert.Single(events.Select(e => e.GetProperty("session").GetString()).Distinct());
        Assert.Equal([1, 2, 3, 4], events.Select(e => e.GetProperty("seq").GetInt32()));
        Assert.Equal("540x960", events[3].GetProperty("screen").GetString());
        Assert.False(File.Exists(journal.UnsentPath));
        Assert.DoesNotContain(game.LogLines, l => l.Contains("OnInitComplete Failed"));
    }

    [Fact]
    public void Without_a_folder_for_the_journal_the_social_service_does_not_start_and_says_so()
    {
        var blocked = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocked, "");
        var social = new LocalAnalytics(new AnalyticsJournal(Path.Combine(blocked, "inside")));
        _owned.Add(social);
        using var game = new GameTestHost(Path.Combine(_dir, "game"));
        var manager = game.Engine.Scene.Create("App").AddComponent(new ManagerAnalytics { social = social, gameAnalytics = social });
        game.Step(2);
        Assert.False(social.IsInitialized);
        Assert.Contains("#ManagerAnalytics: OnInitComplete Failed", game.LogLines);
        Assert.Contains(game.LogLines, l => l.StartsWith("#AnalyticsJournal: The analytics folder", StringComparison.Ordinal));
        Assert.NotNull(manager);
    }

    [Fact]
    public void The_collector_gets_the_launch_events_in_a_batch_and_nothing_is_left_waiting()
    {
        var game = StartGame(_server.CollectorUrl);
        var journal = ((LocalAnalytics)game.Services!.SocialAnalytics).Journal;
        Assert.True(game.StepUntilReal(() => _server.Events.Count >= 4));
        Assert.True(WaitFor(() => journal.UnsentCount == 0));

        Assert.Equal(LaunchEvents, _server.Events.Select(Name));
        var batch = _server.Batches.First();
        Assert.Equal(0, batch.GetProperty("dropped").GetInt64());
        Assert.Equal(_server.Events[0].GetProperty("session").GetString(), batch.GetProperty("session").GetString());
        Assert.True(WaitFor(() => File.ReadAllText(journal.UnsentPath) == ""));
        Assert.Equal(4, ReadLines(journal.JournalPath).Count);
    }

    public enum Outage { Refuses, Stalls, HangsUp, Vanished }

    [Theory]
    [InlineData(Outage.Refuses, "it answered 503")]
    [InlineData(Outage.Stalls, "no answer within 1 s")]
    [InlineData(Outage.HangsUp, "it cannot be reached")]
    [InlineData(Outage.Vanished, "it cannot be reached")]
    public void Events_wait_on_disk_through_an_outage_and_go_when_the_collector_answers(Outage outage, string said)
    {
        var collector = outage == Outage.Vanished ? LoopbackServer.Vanished() : _server.CollectorUrl;
        _server.Collector = outage switch
        {
            Outage.Refuses => LoopbackServer.CollectorMode.Refuse,
            Outage.Stalls => LoopbackServer.CollectorMode.Hold,
            _ => LoopbackServer.CollectorMode.HangUp,
        };
        // Only the stalling collector is meant to run into the time-out: the others get one long enough that a
        // busy machine's slow hang-up or refusal is still seen as what it is.
        var settings = outage == Outage.Stalls ? Quick : Quick with { SendTimeout = TimeSpan.FromSeconds(30) };
        var game = StartGame(collector, settings);
        var journal = ((LocalAnalytics)game.Services!.SocialAnalytics).Journal;
        Assert.True(game.StepUntilReal(() => game.LogLines.Any(l => l.StartsWith("#AnalyticsJournal: The analytics collector", StringComparison.Ordinal))));
        // Several more tries go by while the collector is down: still one line.
        if (outage != Outage.Vanished) Assert.True(WaitFor(() => _server.CollectorRequests >= 3));
        game.Step();
        var lines = game.LogLines.Where(l => l.StartsWith("#AnalyticsJournal:", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains(said, lines[0]);
        Assert.Equal(LaunchEvents, ReadLines(journal.UnsentPath).Select(Name));
        Assert.Empty(_server.Batches);

        // The collector is back (a restart of the game, for the one that had vanished).
        _server.Collector = LoopbackServer.CollectorMode.Accept;
        if (outage == Outage.Vanished)
        {
            game.Dispose();
            game = StartGame(_server.CollectorUrl, settings);
            journal = ((LocalAnalytics)game.Services!.SocialAnalytics).Journal;
        }
        var expected = outage == Outage.Vanished ? 8 : 4;
        Assert.True(game.StepUntilReal(() => _server.Events.Count >= expected && journal.UnsentCount == 0));
        Assert.Equal(expected, _server.Events.Count);
        Assert.Equal(expected / 4, _server.Events.Select(e => e.GetProperty("session").GetString()).Distinct().Count());
        if (outage != Outage.Vanished) Assert.True(game.StepUntilReal(() => game.LogLines.Any(l => l.Contains("takes events again"))));
        Assert.True(WaitFor(() => File.ReadAllText(journal.UnsentPath) == ""));
    }

    [Fact]
    public void The_waiting_events_are_capped_with_the_oldest_dropped_counted_and_reported_with_the_next_batch()
    {
        _server.Collector = LoopbackServer.CollectorMode.Refuse;
        var journal = Journal(_server.CollectorUrl, Quick with { MaxUnsent = 10, BatchSize = 4 });
        for (var i = 1; i <= 25; i++) journal.Record("test", "event" + i);
        Assert.True(journal.Flush(TimeSpan.FromSeconds(5)));

        Assert.Equal(10, journal.UnsentCount);
        Assert.Equal(15, journal.DroppedCount);
        Assert.Equal(Enumerable.Range(16, 10).Select(i => "test/event" + i), ReadLines(journal.UnsentPath).Select(Name));
        Assert.Equal("15", File.ReadAllText(Path.Combine(_dir, AnalyticsJournal.DroppedFileName)));
        // The local journal keeps every event.
        Assert.Equal(25, ReadLines(journal.JournalPath).Count);
        var notes = new List<ServiceNote>();
        while (journal.TryTakeNote(out var n)) notes.Add(n);
        Assert.Single(notes, n => n.Message.Contains("the oldest are dropped and counted"));

        _server.Collector = LoopbackServer.CollectorMode.Accept;
        Assert.True(WaitFor(() => journal.UnsentCount == 0 && _server.Events.Count == 10));
        Assert.Equal(15, _server.Batches.First().GetProperty("dropped").GetInt64());
        Assert.All(_server.Batches.Skip(1), b => Assert.Equal(0, b.GetProperty("dropped").GetInt64()));
        Assert.Equal(Enumerable.Range(16, 10).Select(i => "test/event" + i), _server.Events.Select(Name));
        Assert.Equal(3, _server.Batches.Count);
        Assert.True(WaitFor(() => !File.Exists(Path.Combine(_dir, AnalyticsJournal.DroppedFileName))));
    }

    [Fact]
    public void Damaged_waiting_lines_from_an_earlier_run_are_dropped_and_counted_and_the_rest_are_sent()
    {
        File.WriteAllLines(Path.Combine(_dir, AnalyticsJournal.UnsentFileName),
            ["""{"service":"old","event":"kept","seq":1}""", "{\"service\":\"old\",\"ev", "not json", """{"service":"old","event":"kept too","seq":2}"""]);
        var journal = Journal(_server.CollectorUrl);
        Assert.True(WaitFor(() => _server.Events.Count == 2 && journal.UnsentCount == 0));
        Assert.Equal(["old/kept", "old/kept too"], _server.Events.Select(Name));
        Assert.Equal(2, _server.Batches.First().GetProperty("dropped").GetInt64());
    }

    [Fact]
    public void A_batch_sent_again_after_a_dropped_answer_carries_the_same_event_ids_so_the_collector_can_drop_the_repeats()
    {
        _server.Collector = LoopbackServer.CollectorMode.TakeThenHangUpOnce;
        var journal = Journal(_server.CollectorUrl);
        for (var i = 1; i <= 5; i++) journal.Record("test", "event" + i);
        Assert.True(WaitFor(() => journal.UnsentCount == 0 && _server.Batches.Count >= 2));

        var recorded = ReadLines(journal.JournalPath).Select(e => e.GetProperty("id").GetString()!).ToList();
        Assert.Equal(5, recorded.Distinct().Count());
        Assert.All(recorded, id => Assert.Matches("^[0-9a-f]{32}$", id));
        var received = _server.Events.Select(e => e.GetProperty("id").GetString()!).ToList();
        Assert.True(received.Count > 5, "the first batch was not sent again");
        Assert.Equal(recorded, received.Distinct());
    }

    [Fact]
    public void A_send_held_by_the_collector_holds_no_frame()
    {
        _server.Collector = LoopbackServer.CollectorMode.Hold;
        var game = StartGame(_server.CollectorUrl, Quick with { SendTimeout = TimeSpan.FromSeconds(30) });
        Assert.True(game.StepUntilReal(() => _server.OpenRequests == 1));
        var framesBefore = game.Engine.Time.FrameCount;
        game.Step(300);
        Assert.Equal(framesBefore + 300, game.Engine.Time.FrameCount);
        Assert.Equal(1, _server.OpenRequests);
        // The journal still takes events and writes them while the send waits.
        var journal = ((LocalAnalytics)game.Services!.SocialAnalytics).Journal;
        journal.Record("test", "during");
        Assert.True(journal.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(5, ReadLines(journal.JournalPath).Count);
        _server.ReleaseHeld();
    }
}
