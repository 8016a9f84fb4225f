/*
 * Starts the game against a loopback server and checks which sample resolution ends up in force. A
 * test that fetches sets the server's Config handler first, because the request goes out with the
 * first frames; it then steps frames in real time until the log shows an outcome. A
 * ManagerRemoteConfig line means that a value arrived, while a failed fetch is told by one
 * RemoteSettingsBinder line. The resolution is read through the static Global and SecuredPrefs,
 * and a second game on the same data folder shows what was stored.
 */
using System.Text;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;
using Chalkrun.Game.Scene;
using Chalkrun.Game.Storage;
using Chalkrun.Game.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Chalkrun.Game.Tests.App;

/// <summary>The remote sample resolution, fetched over real HTTP from a server on loopback into the
/// running game, and every way that fetch can go wrong.</summary>
public sealed class RemoteConfigTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// Holds what StartGame built, in the order of building: the services, then the game that uses
    /// them. A test that relaunches adds a second pair.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Reverse order closes a game before the services it was given, and the server goes last
        // because a game may still have a request open. The relaunch test has already disposed its
        // first game, so GameTestHost has to bear a second Dispose.
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The short limit keeps the cases without a whole answer quick. The expected texts in Failures
    /// quote 1.5 s, so the two change together; the 65536 bytes quoted there are not set here.
    /// </summary>
    private static readonly RemoteSettingsLimits TestLimits = new() { TimeOut = TimeSpan.FromSeconds(1.5) };

    private GameTestHost StartGame(Uri? remote, string? dataDir = null, string? addressProblem = null)
    {
        // Without a folder each game gets a fresh one, so no stored value from another test can
        // reach it. Passing the folder of an earlier game makes this a relaunch.
        var dir = dataDir ?? Directory.CreateTempSubdirectory("chalkrun-remote-").FullName;
        var services = LocalServices.Build(dir, new ServiceAddresses { RemoteConfig = remote, RemoteConfigProblem = addressProblem },
            new HouseAdSettings { Seed = 1 }, remoteLimits: TestLimits);
        var game = new GameTestHost(dir, startGame: true, services: services);
        _owned.Add(services);
        _owned.Add(game);
        return game;
    }

    /// <summary>
    /// The whole line has to match, tag and key included, so this text must follow any change to
    /// the message.
    /// </summary>
    private static bool Retrieved(GameTestHost game) =>
        game.LogLines.Contains("#ManagerRemoteConfig: Remote Config Retrieved. Key rcSampleResolution");

    /// <summary>
    /// The result is a copied list, so its count stays as it was at the call even if the game logs
    /// more.
    /// </summary>
    private static List<string> BinderLines(GameTestHost game) =>
        game.LogLines.Where(l => l.StartsWith("#" + RemoteSettingsBinder.logTag + ":", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Must be called before the game starts, or the first request meets the old handler. The text
    /// is sent as it is, which lets tests serve broken JSON; the content type is set first because
    /// headers leave with the first bytes of the body.
    /// </summary>
    private void Serve(string json) => _server.Config = c =>
    {
        c.Response.ContentType = "application/json";
        return c.Response.WriteAsync(json);
    };

    [Fact]
    public void A_served_resolution_is_logged_stored_and_given_by_Global_after_a_restart()
    {
        // The second setting is unknown to the game and must pass without a RemoteSettingsBinder
        // line, which the empty check below confirms.
        Serve("""{"rcSampleResolution": 16, "somethingElse": "ignored"}""");
        var game = StartGame(_server.ConfigUrl);
        // The answer comes over a real socket, so the wait is bound to real time and not to a
        // number of frames.
        Assert.True(game.StepUntilReal(() => Retrieved(game)), string.Join("\n", game.LogLines));

        Assert.Equal(16, Global.rcSampleResolution);
        Assert.Equal(16, Global.sampleResolution);
        Assert.Equal(16, SecuredPrefs.GetInt(Global.Keys.SampleRes));
        Assert.Equal(16, SampleResolution.InForce());
        Assert.Empty(BinderLines(game));
        var dir = game.DataDir;
        game.Dispose();

        // The next launch has no network at all: the stored value is in force from the start.
        var restarted = StartGame(null, dir);
        Assert.Equal(16, Global.sampleResolution);
        Assert.Equal(16, Global.rcSampleResolution);
        // The draw control read its digit samples at that resolution as the scene was built.
        var samples = DrawControl.Instance!.trainingSet;
        Assert.NotEmpty(samples);
        Assert.All(samples, g => Assert.Equal(16, g.Points.Length));
        restarted.Step();
        Assert.Equal(["#RemoteSettingsBinder: No remote settings address is configured; the stored settings stay"], BinderLines(restarted));
    }

    [Fact]
    public void Every_arrival_logs_and_stores_even_an_unchanged_value()
    {
        // With no address there is no fetch, so the two assignments below are the only arrivals.
        var game = StartGame(null);
        var config = Chalkrun.Engine.EngineContext.Current.Scene.FindObjectOfType<ManagerRemoteConfig>()!;
        // The count is taken before the assignments so that lines logged during the start are left
        // out.
        var before = game.LogLines.Count();
        config.rcSampleResolution = 20;
        config.rcSampleResolution = 20;
        Assert.Equal(2, game.LogLinesSince(before).Count(l => l == "#ManagerRemoteConfig: Remote Config Retrieved. Key rcSampleResolution"));
        Assert.True(SecuredPrefs.HasKey(Global.Keys.SampleRes));
    }

    /// <summary>
    /// Served value, then stored value. Both ends of the range are here with their outer
    /// neighbours: 8 and 64 stay, 7 becomes 8 and 65 becomes 64.
    /// </summary>
    public static TheoryData<int, int> Clamps => new()
    {
        { 8, 8 },
        { 64, 64 },
        { 7, 8 },
        { 0, 8 },
        { -5, 8 },
        { 65, 64 },
        { 1_000_000, 64 },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void A_resolution_outside_the_working_range_is_clamped_and_the_clamp_logged(int served, int stored)
    {
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON stay as text: 65 is sent as {"rcSampleResolution": 65}.
        Serve($$"""{"rcSampleResolution": {{served}}}""");
        var game = StartGame(_server.ConfigUrl);
        Assert.True(game.StepUntilReal(() => Retrieved(game)));
        Assert.Equal(stored, Global.sampleResolution);
        Assert.Equal(stored, Global.rcSampleResolution);
        var clampLines = game.LogLines.Where(l => l.Contains("is outside 8..64", StringComparison.Ordinal)).ToList();
        // A value inside the range must leave no clamp line: 64 expects none, 65 expects exactly
        // one.
        Assert.Equal(served == stored ? 0 : 1, clampLines.Count);
    }

    /// <summary>How the server (or its absence) fails a fetch, and a piece of the one line that says so.</summary>
    public enum Failure
    {
        /// <summary>
        /// A new name needs a row in Failures to be run at all, and a case in the switch below to
        /// make the server fail that way.
        /// </summary>
        NoAddress, BadAddress, NothingListening, NoAnswer, Status500, Status404, BadJson, NotAnObject, WrongTypeText,
        WrongTypeFraction, WrongTypeBool, WrongTypeObject, MissingKey, ManyMegabytes, ManyMegabytesUnannounced, DeepNesting,
        Trickle, RedirectLoop, ClosesMidAnswer,
    }

    /// <summary>
    /// Each text is a piece looked for inside the one log line. The two large documents differ in
    /// wording because one is refused by its announced length and the other only after too many
    /// bytes have come.
    /// </summary>
    public static TheoryData<Failure, string> Failures => new()
    {
        { Failure.NoAddress, "No remote settings address is configured" },
        { Failure.BadAddress, "is not an http or https address" },
        { Failure.NothingListening, "cannot be reached" },
        { Failure.NoAnswer, "gave no whole answer within 1.5 s" },
        { Failure.Status500, "answered 500" },
        { Failure.Status404, "answered 404" },
        { Failure.BadJson, "sent no readable JSON" },
        { Failure.NotAnObject, "sent a JSON array, not an object of settings" },
        { Failure.WrongTypeText, "is the text \"16\", not a whole number" },
        { Failure.WrongTypeFraction, "is the number 16.5, not a whole number" },
        { Failure.WrongTypeBool, "is true, not a whole number" },
        { Failure.WrongTypeObject, "is an object, not a whole number" },
        { Failure.MissingKey, "have no rcSampleResolution" },
        { Failure.ManyMegabytes, "more than the 65536 a settings document may have" },
        { Failure.ManyMegabytesUnannounced, "sent more than the 65536 bytes" },
        { Failure.DeepNesting, "sent no readable JSON" },
        { Failure.Trickle, "gave no whole answer within 1.5 s" },
        { Failure.RedirectLoop, "kept redirecting" },
        { Failure.ClosesMidAnswer, "broke off" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_is_one_log_line_the_stored_value_stays_and_the_game_plays_on(Failure failure, string said)
    {
        // Each case changes either the address or the server's handler, and all of it has to be in
        // place before StartGame below.
        Uri? address = _server.ConfigUrl;
        string? problem = null;
        switch (failure)
        {
            case Failure.NoAddress: address = null; break;
            case Failure.BadAddress:
                address = null;
                // The reason comes from the real parser, so the test follows its wording. If the
                // address were accepted, the reason would be empty and the expected text would not
                // be found.
                problem = "CHALKRUN_REMOTE_CONFIG: " + (ServiceAddresses.Parse("ftp://example.invalid/x", out var why) is null ? why : "");
                break;
            case Failure.NothingListening: address = LoopbackServer.Vanished(); break;
            // The handler waits until the client gives up and aborts the request, so it does not
            // outlive the fetch.
            case Failure.NoAnswer: _server.Config = c => Task.Delay(Timeout.Infinite, c.RequestAborted); break;
            case Failure.Status500: _server.Config = c => { c.Response.StatusCode = 500; return Task.CompletedTask; }; break;
            case Failure.Status404: _server.Config = c => { c.Response.StatusCode = 404; return Task.CompletedTask; }; break;
            case Failure.BadJson: Serve("""{"rcSampleResolution": 16"""); break;
            case Failure.NotAnObject: Serve("[16]"); break;
            case Failure.WrongTypeText: Serve("""{"rcSampleResolution": "16"}"""); break;
            case Failure.WrongTypeFraction: Serve("""{"rcSampleResolution": 16.5}"""); break;
            case Failure.WrongTypeBool: Serve("""{"rcSampleResolution": true}"""); break;
            case Failure.WrongTypeObject: Serve("""{"rcSampleResolution": {"value": 16}}"""); break;
            case Failure.MissingKey: Serve("""{"sampleResolution": 16}"""); break;
            case Failure.ManyMegabytes:
                _server.Config = async c =>
                {
                    // 8 << 20 is 8388608 bytes. Announcing it in the header lets the client refuse
                    // before reading the body; the next case sends the same body without a length,
                    // so the client has to count as it reads.
                    c.Response.ContentLength = 8 << 20;
                    await WriteBigDocumentAsync(c, 8 << 20);
                };
                break;
            case Failure.ManyMegabytesUnannounced: _server.Config = c => WriteBigDocumentAsync(c, 8 << 20); break;
            case Failure.DeepNesting:
                // The braces match, so only the depth is at fault. The text is 5000 * 5 + 2 + 5000
                // = 30002 bytes, well under 65536, so the size limit cannot be what stops it.
                Serve(string.Concat(Enumerable.Repeat("{\"a\":", 5000)) + "16" + new string('}', 5000));
                break;
            case Failure.Trickle:
                _server.Config = async c =>
                {
                    // One byte every 100 ms makes the document last about 7 s. Bytes keep arriving
                    // all the while, so only a limit on the whole answer, not one on silence, ends
                    // the fetch at 1.5 s.
                    foreach (var b in Encoding.UTF8.GetBytes("""{"rcSampleResolution": 16, "padding": "................................"}"""))
                    {
                        await c.Response.Body.WriteAsync(new[] { b }, c.RequestAborted);
                        await c.Response.Body.FlushAsync(c.RequestAborted);
                        await Task.Delay(100, c.RequestAborted);
                    }
                };
                break;
            case Failure.RedirectLoop:
                _server.Config = c =>
                {
                    // A new query each time means that no address comes up twice, so the loop
                    // cannot be noticed by comparing addresses.
                    c.Response.Redirect("/config?again=" + Guid.NewGuid().ToString("N"));
                    return Task.CompletedTask;
                };
                break;
            case Failure.ClosesMidAnswer:
                _server.Config = async c =>
                {
                    // Announces 1000 bytes and sends only a few. The flush makes sure they have
                    // left before the connection is cut, and the text ends inside the number, so a
                    // 1 read from it must not be stored.
                    c.Response.ContentLength = 1000;
                    await c.Response.WriteAsync("""{"rcSampleResolution": 1""");
                    await c.Response.Body.FlushAsync();
                    c.Abort();
                };
                break;
        }

        var game = StartGame(address, addressProblem: problem);
        // A value from an earlier launch, which must stay in force (the fetch starts with the first frame).
        Global.sampleResolution = 24;

        // The game does not wait for the fetch: the level loads and a run starts while it is on its way.
        game.StepGameSeconds(0.4f);
        Assert.NotNull(CharacterControl.Instance!.ActiveMap);
        var play = game.Engine.Scene.Find("Canvas/Home/Play")!;
        game.Host.Tap(play.GetComponent<UIRect>()!.ScreenRect.Center);
        Assert.Equal(CharacterControl.UIPanel.InGame, CharacterControl.Instance.ActiveUIPanel);

        Assert.True(game.StepUntilReal(() => BinderLines(game).Count > 0), $"no outcome of the fetch; log:\n{string.Join("\n", game.LogLines)}");
        // One line has been seen; thirty more frames give a second one the chance to appear before
        // the count is checked.
        game.Step(30);
        var lines = BinderLines(game);
        Assert.True(lines.Count == 1, string.Join("\n", lines));
        Assert.Contains(said, lines[0]);
        Assert.Matches("; the stored (value stays|settings stay)$", lines[0]);
        Assert.False(Retrieved(game));
        Assert.Equal(24, Global.sampleResolution);
        Assert.Equal(24, Global.rcSampleResolution);
    }

    [Fact]
    public void A_fetch_held_by_the_server_does_not_hold_a_frame()
    {
        _server.Config = c => Task.Delay(Timeout.Infinite, c.RequestAborted);
        var game = StartGame(_server.ConfigUrl);
        // The frames below count only once the server holds the request; before that they would
        // show nothing about a fetch under way.
        Assert.True(game.StepUntilReal(() => _server.OpenRequests == 1));
        game.Step(120);
        // Two seconds of game played while the server still holds the request (the fetch gives up after 1.5 s of real time).
        Assert.Equal(1, _server.OpenRequests);
        // No line yet means the 1.5 s limit has not run out, so the 120 frames took less real time
        // than that. A frame that waited for the fetch would have brought the time-out line.
        Assert.Empty(BinderLines(game));
        Assert.Equal(CharacterControl.UIPanel.Home, CharacterControl.Instance!.ActiveUIPanel);
    }

    /// <summary>
    /// Writes a well-formed document of at most size bytes, so that only its length can be refused.
    /// The 2 in the loop's condition keeps room for the closing quote and brace: for 8388608 that
    /// gives 39 + 127 * 65536 + 2 = 8323113 bytes. Going past an announced length would make the
    /// server throw.
    /// </summary>
    private static async Task WriteBigDocumentAsync(HttpContext c, int size)
    {
        var head = Encoding.UTF8.GetBytes("{\"rcSampleResolution\": 16, \"padding\": \"");
        await c.Response.Body.WriteAsync(head, c.RequestAborted);
        var chunk = Encoding.UTF8.GetBytes(new string('x', 64 * 1024));
        for (var written = head.Length; written + chunk.Length + 2 <= size; written += chunk.Length)
            await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
        await c.Response.Body.WriteAsync("\"}"u8.ToArray(), c.RequestAborted);
    }
}
