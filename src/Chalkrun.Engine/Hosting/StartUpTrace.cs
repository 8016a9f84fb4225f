using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Chalkrun.Engine.Hosting;

/// <summary>Where start-up time goes: each step of the start marks when it ended, and the trace tells the time
/// since the process started, what the step took on the main thread, and how much of the whole went to the
/// just-in-time compiler (methods compiled) and to loading assemblies. Cheap enough to mark always; written to the
/// log only when asked for.</summary>
public static class StartUpTrace
{
    private readonly record struct Mark(string Step, long Timestamp, TimeSpan Jit, long Methods, int Assemblies, int Collections);

    private static readonly List<Mark> Marks = [];
    private static readonly object Gate = new();

    /// <summary>Marks the end of a start-up step (any thread; a worker's step names itself).</summary>
    public static void Step(string step)
    {
        var mark = new Mark(step, Stopwatch.GetTimestamp(), JitInfo.GetCompilationTime(), JitInfo.GetCompiledMethodCount(),
            AppDomain.CurrentDomain.GetAssemblies().Length, GC.CollectionCount(0));
        lock (Gate) Marks.Add(mark);
    }

    /// <summary>Whether the trace is written: with the frame statistics (<c>CHALKRUN_FRAME_STATS=1</c>) or a verbose run.</summary>
    public static bool Wanted(EngineContext engine) =>
        Environment.GetEnvironmentVariable("CHALKRUN_FRAME_STATS") is "1" || engine.Options.LogInformationToConsole;

    /// <summary>Logs, when the trace is wanted, that a moment of the start came after the first frame (where the steps
    /// are written): "<paramref name="moment"/> N ms after the process started."</summary>
    public static void Reached(EngineContext engine, string moment)
    {
        if (Wanted(engine)) engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{moment} {SinceProcessStart():0} ms after the process started."));
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>The steps so far, one a line: "at T ms (+D ms): step; jit J ms over M methods, A assemblies, G gen0".</summary>
    public static IEnumerable<string> Lines()
    {
        Mark[] marks;
        lock (Gate) marks = [.. Marks];
        var now = Stopwatch.GetTimestamp();
        var sinceStart = SinceProcessStart();
        var lastAt = 0.0;
        var lastJit = TimeSpan.Zero;
        long lastMethods = 0;
        foreach (var m in marks.OrderBy(m => m.Timestamp))
        {
            var at = sinceStart - Stopwatch.GetElapsedTime(m.Timestamp, now).TotalMilliseconds;
            yield return string.Create(CultureInfo.InvariantCulture,
                $"Start-up at {at:0} ms (+{at - lastAt:0}): {m.Step}; jit +{(m.Jit - lastJit).TotalMilliseconds:0} ms over {m.Methods - lastMethods} methods, {m.Assemblies} assemblies, {m.Collections} gen0.");
            lastAt = at;
            lastJit = m.Jit;
            lastMethods = m.Methods;
        }
    }
}
