/*
 * Counts the runtime's allocation samples per type and thread: Listen creates the single listener,
 * event callbacks fill its dictionary, and Report prints the 25 largest counts, or nothing if
 * Listen was never called.
 */
namespace Chalkrun.Benchmarks;

/// <summary><c>--alloc-types</c>: the runtime's allocation samples (one about every 100 KB) by type and
/// thread, to find what allocates per frame.</summary>
internal sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
{
    private static AllocationTypes? _listener;
    public static bool Wanted;
    /// <summary>
    /// Field initializers run before the base constructor, which can already call
    /// OnEventSourceCreated for existing sources.
    /// </summary>
    private readonly Dictionary<string, int> _samples = [];

    public static void Listen() => _listener ??= new AllocationTypes();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // Matched by prefix because the runtime adds a version suffix, as in GCAllocationTick_V4.
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        var type = e.Payload?[e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
        var key = $"{type} (thread {e.OSThreadId})";
        // Locked because events can arrive on several threads at once; a key's first sample reads
        // 0 and stores 1.
        lock (_samples) _samples[key] = _samples.GetValueOrDefault(key) + 1;
    }

    public static void Report()
    {
        if (_listener is null) return;
        lock (_listener._samples)
            foreach (var (type, n) in _listener._samples.OrderByDescending(kv => kv.Value).Take(25))
                Console.WriteLine($"alloc samples {n,5}  {type}");
    }
}
