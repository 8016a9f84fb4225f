using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Chalkrun.Game.Tests.Support;

/// <summary>
/// A real HTTP server (Kestrel) on 127.0.0.1 at a free port: <c>/config</c> answers as the test says,
/// <c>/collect</c> takes analytics batches or refuses, stalls or hangs up, as the test says.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary><see cref="CollectorMode.TakeThenHangUpOnce"/>: the first batch is taken and the connection then
    /// dropped before the answer (the sender cannot know it arrived); later ones are accepted.</summary>
    public enum CollectorMode { Accept, Refuse, Hold, HangUp, TakeThenHangUpOnce }

    private readonly WebApplication _app;
    private readonly CancellationTokenSource _release = new();
    private int _openRequests;

    public LoopbackServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(DispatchAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address);
    }

    public Uri BaseAddress { get; }
    public Uri ConfigUrl => new(BaseAddress, "/config");
    public Uri CollectorUrl => new(BaseAddress, "/collect");

    /// <summary>How <c>/config</c> answers; an empty object unless the test says otherwise.</summary>
    public Func<HttpContext, Task> Config { get; set; } = c => c.Response.WriteAsync("{}");

    public CollectorMode Collector { get; set; } = CollectorMode.Accept;

    /// <summary>The batches the collector took, in order.</summary>
    public ConcurrentQueue<JsonElement> Batches { get; } = new();

    public int ConfigRequests;
    public int CollectorRequests;

    /// <summary>Requests the server is still answering (or holding) now.</summary>
    public int OpenRequests => Volatile.Read(ref _openRequests);

    /// <summary>The events of every batch taken, in order.</summary>
    public List<JsonElement> Events => Batches.SelectMany(b => b.GetProperty("events").EnumerateArray()).ToList();

    /// <summary>An address where nothing listens: a port just freed.</summary>
    public static Uri Vanished()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/config");
    }

    private async Task DispatchAsync(HttpContext context)
    {
        Interlocked.Increment(ref _openRequests);
        try
        {
            switch (context.Request.Path.Value)
            {
                case "/config":
                    Interlocked.Increment(ref ConfigRequests);
                    await Config(context);
                    break;
                case "/collect":
                    Interlocked.Increment(ref CollectorRequests);
                    await CollectAsync(context);
                    break;
                default:
                    context.Response.StatusCode = 404;
                    break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException)
        {
            // The client gave up; that is what some tests are about.
        }
        finally
        {
            Interlocked.Decrement(ref _openRequests);
        }
    }

    private async Task CollectAsync(HttpContext context)
    {
        using var body = new StreamReader(context.Request.Body);
        var text = await body.ReadToEndAsync(context.RequestAborted);
        switch (Collector)
        {
            case CollectorMode.Accept:
                using (var doc = JsonDocument.Parse(text)) Batches.Enqueue(doc.RootElement.Clone());
                context.Response.StatusCode = 200;
                break;
            case CollectorMode.Refuse:
                context.Response.StatusCode = 503;
                break;
            case CollectorMode.Hold:
                using (var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _release.Token))
                    await Task.Delay(Timeout.Infinite, both.Token);
                break;
            case CollectorMode.HangUp:
                context.Abort();
                break;
            case CollectorMode.TakeThenHangUpOnce:
                using (var doc = JsonDocument.Parse(text)) Batches.Enqueue(doc.RootElement.Clone());
                Collector = CollectorMode.Accept;
                context.Abort();
                break;
        }
    }

    /// <summary>Lets every held request go.</summary>
    public void ReleaseHeld() => _release.Cancel();

    public void Dispose()
    {
        _release.Cancel();
        using (var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2))) _app.StopAsync(stopping.Token).GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
