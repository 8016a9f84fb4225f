/*
 * Fetches a settings document in the background and leaves its outcome in one slot for the caller
 * to poll. BeginFetch starts at most one task at a time; FetchAsync checks the status, size and
 * JSON shape in turn and makes the expected failures into a failed outcome; TakeOutcome empties
 * the slot. The slot and the running flag are shared between threads, so they are touched only
 * through Volatile and Interlocked.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Chalkrun.Game.Platform;

/// <summary>
/// Fetches a JSON object of settings over HTTP on a background task, within <see cref="RemoteSettingsLimits"/>.
/// No address, a network fault, a time-out, an answer that is not 2xx or not a small JSON object: the
/// outcome says why in one sentence, and no values come.
/// </summary>
public sealed class HttpRemoteSettings : IRemoteSettingsService, IDisposable
{
    private readonly Uri? _address;
    private readonly string? _addressProblem;
    private readonly RemoteSettingsLimits _limits;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private RemoteSettingsOutcome? _outcome;
    /// <summary>
    /// 1 while a fetch is running, otherwise 0.
    /// </summary>
    private int _running;

    public HttpRemoteSettings(Uri? address, RemoteSettingsLimits? limits = null, string? addressProblem = null)
    {
        _address = address;
        _addressProblem = addressProblem;
        _limits = limits ?? new RemoteSettingsLimits();
        _http = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = Math.Max(1, _limits.MaxRedirects),
            ConnectTimeout = _limits.TimeOut,
            AutomaticDecompression = DecompressionMethods.None,
        })
        {
            // The client's own time-out would stop counting once the headers arrive with
            // ResponseHeadersRead; the token in FetchAsync covers the body as well.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = Math.Max(1, _limits.MaxBytes),
        };
    }

    public Uri? Address => _address;

    public void BeginFetch()
    {
        if (_address is null)
        {
            // Without an address the failure is stored at once and no task starts; it counts as
            // configured only when a reason for the unusable address was given.
            Volatile.Write(ref _outcome, RemoteSettingsOutcome.Failed(
                _addressProblem ?? "No remote settings address is configured", configured: _addressProblem is not null));
            return;
        }
        // Exchange returns the old value, so a call that finds 1 leaves the running fetch alone.
        if (Interlocked.Exchange(ref _running, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            var outcome = await FetchAsync(_address, _stop.Token).ConfigureAwait(false);
            // The outcome is stored before the flag is cleared; the other way round, a newer fetch
            // could finish first and be overwritten by this older one.
            Volatile.Write(ref _outcome, outcome);
            Volatile.Write(ref _running, 0);
        });
    }

    public RemoteSettingsOutcome? TakeOutcome() => Interlocked.Exchange(ref _outcome, null);

    private async Task<RemoteSettingsOutcome> FetchAsync(Uri address, CancellationToken stop)
    {
        // This token fires on Dispose or on the time limit; the catch clauses tell the two apart
        // by looking at stop itself.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(_limits.TimeOut);
        var token = timeout.Token;
        try
        {
            using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            // The handler follows redirects itself, so a 3xx seen here is one it did not follow.
            if (code is >= 300 and < 400)
                return Fail($"{address} kept redirecting (more than {_limits.MaxRedirects} redirects, last answer {code})");
            if (!response.IsSuccessStatusCode)
                return Fail($"{address} answered {code} {response.ReasonPhrase}");
            // A declared length over the limit is refused before the body is read; an answer
            // without one is counted by ReadAtMostAsync.
            if (response.Content.Headers.ContentLength is > 0 and var length && length > _limits.MaxBytes)
                return Fail($"{address} sent {length} bytes, more than the {_limits.MaxBytes} a settings document may have");

            var bytes = await ReadAtMostAsync(response, token).ConfigureAwait(false);
            if (bytes is null) return Fail($"{address} sent more than the {_limits.MaxBytes} bytes a settings document may have");

            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = _limits.MaxDepth });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Fail($"{address} sent a JSON {Describe(doc.RootElement.ValueKind)}, not an object of settings");
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            // Clone detaches each value from the document, which is disposed on return. Names are
            // case-sensitive, and the last of a repeated name wins.
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            return new RemoteSettingsOutcome(values, null);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return Fail($"{address} gave no whole answer within {Seconds(_limits.TimeOut)} s");
        }
        catch (OperationCanceledException)
        {
            return Fail("the fetch was stopped");
        }
        catch (JsonException e)
        {
            return Fail($"{address} sent no readable JSON ({e.Message})");
        }
        catch (HttpRequestException e) when (e.InnerException is IOException or HttpIOException)
        {
            return Fail($"the answer from {address} broke off ({e.InnerException.Message})");
        }
        catch (HttpRequestException e)
        {
            return Fail($"{address} cannot be reached ({e.Message})");
        }
        catch (IOException e)
        {
            return Fail($"the answer from {address} broke off ({e.Message})");
        }
    }

    /// <summary>The body, or null when it is longer than the limit (reading stops there).</summary>
    private async Task<byte[]?> ReadAtMostAsync(HttpResponseMessage response, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // The buffer needs no more than one byte over the limit to notice an excess: with MaxBytes
        // 1000 it holds 1001, a body of exactly 1000 passes and the next byte gives null.
        var buffer = new byte[Math.Min(_limits.MaxBytes + 1, 16 * 1024)];
        using var body = new MemoryStream();
        while (true)
        {
            var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) return body.ToArray();
            // Checked before writing, so the collected body never exceeds the limit.
            if (body.Length + n > _limits.MaxBytes) return null;
            body.Write(buffer, 0, n);
        }
    }

    private static RemoteSettingsOutcome Fail(string why) => RemoteSettingsOutcome.Failed(why);

    private static string Describe(JsonValueKind kind) => kind.ToString().ToLowerInvariant();

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        // Cancelling comes first so that a running fetch is told to stop before its client goes.
        _stop.Cancel();
        _http.Dispose();
    }
}
