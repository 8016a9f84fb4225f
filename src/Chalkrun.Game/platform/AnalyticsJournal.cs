using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Chalkrun.Game.Platform;

/// <summary>
/// The local analytics log. Every event is one JSON line appended to <c>analytics.jsonl</c> in the data
/// folder, with an id of its own (32 hex digits) that stays with it through every resend. With a collector, events also wait in <c>analytics-unsent.jsonl</c> until the collector has
/// taken them in a batch; a collector that refuses, stalls or is gone keeps them there for a later try
/// (also after a restart), at most <see cref="AnalyticsSettings.MaxUnsent"/> of them, the oldest dropped
/// and counted beyond that. The main thread only queues lines: files and the network are worked off it.
/// </summary>
public sealed class AnalyticsJournal : IDisposable
{
    public const string logTag = "AnalyticsJournal";
    public const string FileName = "analytics.jsonl";
    public const string UnsentFileName = "analytics-unsent.jsonl";
    public const string DroppedFileName = "analytics-unsent.dropped";

    private readonly AnalyticsSettings _settings;
    private readonly string _journalPath, _unsentPath, _droppedPath;
    private readonly string _session = Guid.NewGuid().ToString("N");
    private readonly ConcurrentQueue<string> _queue = new();
    private readonly ConcurrentQueue<TaskCompletionSource> _flushes = new();
    private readonly ConcurrentQueue<ServiceNote> _notes = new();
    private readonly SemaphoreSlim _writeSignal = new(0);
    private readonly SemaphoreSlim _sendSignal = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly HttpClient? _http;
    private readonly Task _writer;
    private readonly Task? _sender;
    private long _sequence;

    // Shared by the two workers, under the lock.
    private readonly object _unsentLock = new();
    private readonly List<(long Id, string Line)> _unsent = [];
    private long _nextUnsentId;
    private long _dropped;
    private bool _dropNoted;

    // The sender's own.
    private bool _failing;
    private long _sent;

    private readonly HashSet<string> _fileFaults = [];

    public AnalyticsJournal(string dataDirectory, AnalyticsSettings? settings = null, HttpMessageHandler? handler = null)
    {
        _settings = settings ?? new AnalyticsSettings();
        var folder = Path.GetFullPath(dataDirectory);
        _journalPath = Path.Combine(folder, FileName);
        _unsentPath = Path.Combine(folder, UnsentFileName);
        _droppedPath = Path.Combine(folder, DroppedFileName);
        try
        {
            Directory.CreateDirectory(folder);
            IsUsable = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Note($"The analytics folder {folder} cannot be made ({e.Message}); no events are kept", error: true);
        }
        if (_settings.CollectorProblem is { } problem) Note(problem, error: true);
        if (_settings.Collector is not null && IsUsable)
        {
            _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = _settings.SendTimeout })
            {
                Timeout = Timeout.InfiniteTimeSpan,
            };
            LoadUnsent();
            _sender = Task.Run(SendLoopAsync);
        }
        _writer = Task.Run(WriteLoopAsync);
    }

    /// <summary>Whether events can be kept at all (the data folder exists or could be made).</summary>
    public bool IsUsable { get; }

    public string JournalPath => _journalPath;
    public string UnsentPath => _unsentPath;

    public int UnsentCount
    {
        get { lock (_unsentLock) return _unsent.Count; }
    }

    /// <summary>Events dropped from the waiting list and not yet reported to the collector.</summary>
    public long DroppedCount
    {
        get { lock (_unsentLock) return _dropped; }
    }

    public long SentCount => Interlocked.Read(ref _sent);

    /// <summary>Queues an event; the call returns at once.</summary>
    public void Record(string service, string name, IReadOnlyDictionary<string, object?>? fields = null)
    {
        if (!IsUsable || _stop.IsCancellationRequested) return;
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // A batch is sent again when its answer is lost: the id lets a collector drop what it already has.
            w.WriteString("id", Guid.NewGuid().ToString("N"));
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("session", _session);
            w.WriteNumber("seq", Interlocked.Increment(ref _sequence));
            w.WriteString("service", service);
            w.WriteString("event", name);
            if (fields is not null)
            {
                foreach (var (key, value) in fields)
                {
                    w.WritePropertyName(key);
                    JsonSerializer.Serialize(w, value, value?.GetType() ?? typeof(object));
                }
            }
            w.WriteEndObject();
        }
        _queue.Enqueue(Encoding.UTF8.GetString(buffer.WrittenSpan));
        _writeSignal.Release();
    }

    /// <summary>Waits until every event recorded so far is on disk; false when that took longer than the time-out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        if (_writer.IsCompleted) return _queue.IsEmpty;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _flushes.Enqueue(done);
        _writeSignal.Release();
        return done.Task.Wait(timeout);
    }

    public bool TryTakeNote(out ServiceNote note) => _notes.TryDequeue(out note);

    private void Note(string message, bool error = false) => _notes.Enqueue(new ServiceNote(logTag, message, error));

    // ---- writing, off the main thread ----

    private async Task WriteLoopAsync()
    {
        var stop = _stop.Token;
        while (true)
        {
            // Flushes asked for before this pass cover every event queued before them.
            var flushes = new List<TaskCompletionSource>();
            while (_flushes.TryDequeue(out var f)) flushes.Add(f);
            WriteQueued();
            foreach (var f in flushes) f.TrySetResult();
            if (stop.IsCancellationRequested) break;
            try
            {
                await _writeSignal.WaitAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { }
        }
    }

    private void WriteQueued()
    {
        if (_queue.IsEmpty) return;
        var lines = new List<string>();
        while (_queue.TryDequeue(out var line)) lines.Add(line);
        var text = string.Concat(lines.Select(l => l + "\n"));
        TryFile(_journalPath, () => File.AppendAllText(_journalPath, text));
        if (_settings.Collector is null || _http is null) return;
        lock (_unsentLock)
        {
            foreach (var line in lines) _unsent.Add((_nextUnsentId++, line));
            if (_unsent.Count > _settings.MaxUnsent) DropOldest();
            else TryFile(_unsentPath, () => File.AppendAllText(_unsentPath, text));
        }
        _sendSignal.Release();
    }

    // Under the lock.
    private void DropOldest()
    {
        var extra = _unsent.Count - _settings.MaxUnsent;
        _unsent.RemoveRange(0, extra);
        _dropped += extra;
        SaveUnsent();
        if (_dropNoted) return;
        _dropNoted = true;
        Note($"More than {_settings.MaxUnsent} analytics events wait for the collector: the oldest are dropped and counted " +
             $"({_dropped} so far); the count goes with the next batch", error: true);
    }

    // Under the lock: the waiting list and its dropped count as they stand, each file replaced whole.
    private void SaveUnsent()
    {
        TryFile(_unsentPath, () => WriteWhole(_unsentPath, string.Concat(_unsent.Select(u => u.Line + "\n"))));
        TryFile(_droppedPath, () =>
        {
            if (_dropped == 0) File.Delete(_droppedPath);
            else WriteWhole(_droppedPath, _dropped.ToString(CultureInfo.InvariantCulture));
        });
    }

    private static void WriteWhole(string path, string text)
    {
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Events a previous run left waiting; lines that are not JSON objects cannot be sent and are dropped and counted.</summary>
    private void LoadUnsent()
    {
        lock (_unsentLock)
        {
            TryFile(_droppedPath, () =>
            {
                if (File.Exists(_droppedPath) &&
                    long.TryParse(File.ReadAllText(_droppedPath).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    _dropped = n;
            });
            var bad = 0;
            TryFile(_unsentPath, () =>
            {
                if (!File.Exists(_unsentPath)) return;
                foreach (var line in File.ReadLines(_unsentPath))
                {
                    if (line.Length == 0) continue;
                    if (IsJsonObject(line)) _unsent.Add((_nextUnsentId++, line));
                    else bad++;
                }
            });
            _dropped += bad;
            if (bad > 0) Note($"{bad} damaged lines in {_unsentPath} cannot be sent; they are dropped and counted", error: true);
            if (_unsent.Count > _settings.MaxUnsent) DropOldest();
            else if (bad > 0) SaveUnsent();
        }
    }

    private static bool IsJsonObject(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void TryFile(string path, Action action)
    {
        try
        {
            action();
            lock (_fileFaults) _fileFaults.Remove(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bool first;
            lock (_fileFaults) first = _fileFaults.Add(path);
            if (first) Note($"{path} cannot be written ({e.Message})", error: true);
        }
    }

    // ---- sending, off the main thread ----

    private async Task SendLoopAsync()
    {
        var stop = _stop.Token;
        var retry = _settings.FirstRetry;
        var wait = TimeSpan.Zero;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (wait > TimeSpan.Zero) await Task.Delay(wait, stop).ConfigureAwait(false);
                if (UnsentCount == 0) await _sendSignal.WaitAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            var failure = await SendBatchAsync(stop).ConfigureAwait(false);
            if (stop.IsCancellationRequested) break;
            if (failure is null)
            {
                retry = _settings.FirstRetry;
                wait = TimeSpan.Zero;
                continue;
            }
            if (!_failing)
            {
                _failing = true;
                Note($"The analytics collector {_settings.Collector} did not take the events ({failure}); " +
                     $"{UnsentCount} wait in {UnsentFileName} for a later try", error: true);
            }
            wait = retry;
            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, _settings.LastRetry.Ticks));
        }
    }

    /// <summary>Posts the oldest waiting events; null when the collector took them (or nothing waited), else why not.</summary>
    private async Task<string?> SendBatchAsync(CancellationToken stop)
    {
        List<(long Id, string Line)> batch;
        long dropped;
        lock (_unsentLock)
        {
            if (_unsent.Count == 0) return null;
            batch = _unsent.Take(Math.Max(1, _settings.BatchSize)).ToList();
            dropped = _dropped;
        }
        var body = new StringBuilder(64 + batch.Sum(b => b.Line.Length + 1));
        body.Append("{\"session\":\"").Append(_session).Append("\",\"dropped\":").Append(dropped.ToString(CultureInfo.InvariantCulture))
            .Append(",\"events\":[").AppendJoin(',', batch.Select(b => b.Line)).Append("]}");

        var failure = await PostAsync(body.ToString(), stop).ConfigureAwait(false);
        if (failure is not null) return failure;

        lock (_unsentLock)
        {
            var ids = batch.Select(b => b.Id).ToHashSet();
            _unsent.RemoveAll(u => ids.Contains(u.Id));
            _dropped = Math.Max(0, _dropped - dropped);
            if (_dropped == 0) _dropNoted = false;
            SaveUnsent();
        }
        Interlocked.Add(ref _sent, batch.Count);
        if (_failing)
        {
            _failing = false;
            Note($"The analytics collector {_settings.Collector} takes events again");
        }
        return null;
    }

    private async Task<string?> PostAsync(string body, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(_settings.SendTimeout);
        try
        {
            using var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            using var response = await _http!.PostAsync(_settings.Collector, content, timeout.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? null : $"it answered {(int)response.StatusCode} {response.ReasonPhrase}";
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return $"no answer within {_settings.SendTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s";
        }
        catch (OperationCanceledException)
        {
            return "the game is closing";
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return $"it cannot be reached: {e.Message}";
        }
    }

    /// <summary>Writes what is queued and stops; a send on its way is given up (its events stay waiting).</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _writeSignal.Release();
        try
        {
            Task.WaitAll([_writer, .. _sender is null ? Array.Empty<Task>() : [_sender]], TimeSpan.FromSeconds(3));
        }
        catch (AggregateException) { }
        _http?.Dispose();
    }
}
