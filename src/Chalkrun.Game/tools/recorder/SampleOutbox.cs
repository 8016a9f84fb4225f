using System.Text;
using Chalkrun.Game.Platform;

namespace Chalkrun.Game.Tools.Recorder;

/// <summary>
/// The recorded files that have not reached the sample server yet, kept in a list in the data folder
/// so that they survive a failed upload and a restart. Sending runs on a worker, one round at a time:
/// each round sends everything that waits, oldest first, over one connection; a file leaves the list the
/// moment the server has taken it, so nothing is sent twice. What a round did comes back as a
/// <see cref="Report"/> for the main thread to take.
/// </summary>
public sealed class SampleOutbox : IDisposable
{
    /// <summary>The list's file in the data folder: one line a file, "remote name", a tab, "local file name".</summary>
    public const string FileName = "sample-uploads.txt";

    /// <summary>One file to send: its name on the server and its file name in the data folder.</summary>
    public sealed record Entry(string Remote, string Local)
    {
        /// <summary>The sample the file belongs to: the remote name without its extension.</summary>
        public string Stem => Path.GetFileNameWithoutExtension(Remote);
    }

    /// <summary>What one round did. <paramref name="Round"/>: every entry handed over up to the
    /// <see cref="SendAll"/> that returned this number has been tried. <paramref name="Sent"/>: the files the
    /// server took. <paramref name="Finished"/>: samples none of whose files wait any more.
    /// <paramref name="Failure"/> and <paramref name="FailureCause"/>: why the round stopped (the whole
    /// story, and the cause alone for the screen). <paramref name="Problems"/>: entries left out, and why.</summary>
    public sealed record Report(int Round, IReadOnlyList<Entry> Sent, IReadOnlyList<string> Finished, string? Failure, string? FailureCause,
        IReadOnlyList<string> Problems, int WaitingSamples);

    private readonly string _folder;
    private readonly ISampleServer _server;
    private readonly object _lock = new();
    private readonly List<Entry> _entries = [];
    private readonly Queue<Report> _reports = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _worker;
    private int _requested;

    /// <summary>Reads the list left in <paramref name="folder"/>; lines that cannot be used are in <see cref="LoadProblems"/>.</summary>
    public SampleOutbox(string folder, ISampleServer server)
    {
        _folder = folder;
        _server = server;
        LoadProblems = Load();
    }

    public string ListPath => Path.Combine(_folder, FileName);

    /// <summary>Lines of the stored list that were left out, and why.</summary>
    public IReadOnlyList<string> LoadProblems { get; }

    public IReadOnlyList<Entry> Waiting
    {
        get { lock (_lock) return _entries.ToList(); }
    }

    public int WaitingSamples
    {
        get { lock (_lock) return CountSamples(); }
    }

    public bool Sending
    {
        get { lock (_lock) return _worker is not null; }
    }

    /// <summary>Adds files to the list and stores it before anything is sent.</summary>
    public void Add(params Entry[] entries)
    {
        foreach (var e in entries)
            if (!IsPlainName(e.Remote) || !IsPlainName(e.Local)) throw new ArgumentException($"'{e.Remote}' / '{e.Local}' is not a file name");
        lock (_lock)
        {
            _entries.AddRange(entries);
            Store();
        }
    }

    /// <summary>Starts a round unless one runs; a running round takes the new entries too. Returns
    /// the number a <see cref="Report"/> carries once everything waiting now has been tried.</summary>
    public int SendAll()
    {
        lock (_lock)
        {
            _requested++;
            if (_worker is null && !_stop.IsCancellationRequested) _worker = Task.Run(RunAsync);
            return _requested;
        }
    }

    /// <summary>The next report of a finished round, for the main thread.</summary>
    public bool TryTakeReport(out Report report)
    {
        lock (_lock) return _reports.TryDequeue(out report!);
    }

    private async Task RunAsync()
    {
        while (true)
        {
            int round;
            List<Entry> batch;
            lock (_lock)
            {
                round = _requested;
                batch = _entries.ToList();
            }
            var sent = new List<Entry>();
            var finished = new List<string>();
            var problems = new List<string>();
            (string Message, string Cause)? failure;
            try
            {
                failure = await SendAsync(batch, sent, finished, problems).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                failure = ("the recorder closed before the upload ended", "the recorder closed");
            }
            catch (Exception e)
            {
                // Whatever went wrong, the files stay listed and the round ends with its cause; only the
                // kind of fault is told, since a library's text could hold what the server said.
                failure = ($"the upload stopped on a fault of its own ({e.GetType().Name})", "a fault in the upload");
            }
            lock (_lock)
            {
                _reports.Enqueue(new Report(round, sent, finished, failure?.Message, failure?.Cause, problems, CountSamples()));
                if (_requested == round || _stop.IsCancellationRequested)
                {
                    _worker = null;
                    return;
                }
            }
        }
    }

    /// <summary>Sends the batch in order over one session; the first failure, or null.</summary>
    private async Task<(string, string)?> SendAsync(List<Entry> batch, List<Entry> sent, List<string> finished, List<string> problems)
    {
        if (batch.Count == 0) return null;
        if (_server.Problem is { } problem) return (problem, problem);
        var session = _server.OpenSession();
        try
        {
            foreach (var entry in batch)
            {
                var local = Path.Combine(_folder, entry.Local);
                if (!File.Exists(local))
                {
                    // A file that is gone can never be sent: keeping it listed would stop every later sample.
                    problems.Add($"{entry.Local} is no longer in {_folder}; {entry.Remote} is left out");
                    Remove(entry, finished);
                    continue;
                }
                try
                {
                    await session.UploadAsync(entry.Remote, local, _stop.Token).ConfigureAwait(false);
                }
                catch (SampleUploadException e)
                {
                    return (e.Message, e.Cause);
                }
                sent.Add(entry);
                Remove(entry, finished);
            }
        }
        finally
        {
            await session.DisposeAsync().ConfigureAwait(false);
        }
        return null;
    }

    private void Remove(Entry entry, List<string> finished)
    {
        lock (_lock)
        {
            _entries.Remove(entry);
            Store();
            if (!_entries.Any(e => e.Stem == entry.Stem) && !finished.Contains(entry.Stem)) finished.Add(entry.Stem);
        }
    }

    private int CountSamples() => _entries.Select(e => e.Stem).Distinct().Count();

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name == Path.GetFileName(name) && name is not ("." or "..") && !name.Contains('\t') &&
        name.IndexOfAny(['\n', '\r', '/', '\\']) < 0;

    private List<string> Load()
    {
        var problems = new List<string>();
        string[] lines;
        try
        {
            if (!File.Exists(ListPath)) return problems;
            lines = File.ReadAllLines(ListPath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{ListPath} cannot be read ({e.Message}); files listed there are not sent");
            return problems;
        }
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var parts = line.Split('\t');
            if (parts.Length != 2 || !IsPlainName(parts[0]) || !IsPlainName(parts[1]))
            {
                problems.Add($"line {i + 1} of {ListPath} is not \"remote name<TAB>local file name\"; it is left out");
                continue;
            }
            var entry = new Entry(parts[0], parts[1]);
            if (!_entries.Contains(entry)) _entries.Add(entry);
        }
        return problems;
    }

    /// <summary>Writes the list whole and then puts it in place, so a crash leaves the old list or the new one.</summary>
    private void Store()
    {
        var temp = ListPath + ".tmp";
        try
        {
            if (_entries.Count == 0) File.Delete(ListPath);
            else
            {
                File.WriteAllLines(temp, _entries.Select(e => e.Remote + "\t" + e.Local), new UTF8Encoding(false));
                File.Move(temp, ListPath, overwrite: true);
            }
            StoreProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The list in memory still holds the files; only a restart before the next write loses track of them.
            StoreProblem = $"{ListPath} cannot be written ({e.Message})";
        }
    }

    /// <summary>The last failure to store the list, for the main thread to log; null when it was stored.</summary>
    public string? StoreProblem { get; private set; }

    /// <summary>Lets a round under way finish for a few seconds, then stops it: what is not sent stays listed.</summary>
    public void Dispose()
    {
        Task? worker;
        lock (_lock) worker = _worker;
        if (worker is not null && !worker.Wait(TimeSpan.FromSeconds(5)))
        {
            _stop.Cancel();
            worker.Wait(TimeSpan.FromSeconds(2));
        }
        _stop.Cancel();
    }
}
