using Chalkrun.Engine;

namespace Chalkrun.Game.Platform;

/// <summary>
/// Both analytics services on the local journal: every call becomes one event in
/// <c>analytics.jsonl</c> in the data folder, and goes to the collector when one is configured.
/// </summary>
public sealed class LocalAnalytics : ISocialAnalytics, IGameAnalytics, IServiceNotes, IDisposable
{
    private readonly AnalyticsJournal _journal;
    private bool _socialInitialized;

    public LocalAnalytics(AnalyticsJournal journal) => _journal = journal;

    public AnalyticsJournal Journal => _journal;

    public bool IsInitialized => _socialInitialized;

    public void Init(Action onInitComplete)
    {
        // The journal is the service: without a folder to keep it in there is nothing to start.
        _socialInitialized = _journal.IsUsable;
        if (_socialInitialized) _journal.Record("social", "initialised");
        onInitComplete();
    }

    public void ActivateApp() => _journal.Record("social", "app_activated");

    public void LogAppEvent(string eventName, float? valueToSum = null, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        var fields = new Dictionary<string, object?>();
        if (valueToSum is { } v) fields["value"] = v;
        if (parameters is { Count: > 0 }) fields["params"] = parameters;
        _journal.Record("social", eventName, fields);
    }

    public void Initialize()
    {
        var fields = new Dictionary<string, object?>
        {
            ["os"] = Environment.OSVersion.VersionString,
            ["runtime"] = Environment.Version.ToString(),
        };
        if (EngineContext.HasCurrent)
        {
            var e = EngineContext.Current;
            fields["screen"] = $"{e.Screen.Width}x{e.Screen.Height}";
            fields["quality"] = e.App.QualityLevel;
            fields["memoryMB"] = e.App.SystemMemorySize;
        }
        _journal.Record("game", "initialised", fields);
    }

    public bool TryTakeNote(out ServiceNote note) => _journal.TryTakeNote(out note);

    public void Dispose() => _journal.Dispose();
}
