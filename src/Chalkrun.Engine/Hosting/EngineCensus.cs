using System.Globalization;

namespace Chalkrun.Engine.Hosting;

/// <summary>
/// What a running engine holds at one moment: the scene's objects and components, the tweens, scheduled
/// calls and routines waiting to run, the registered trigger volumes, and the process's memory. Cheap
/// enough to take once a level (one walk of the scene, no forced collection): a long session whose counts
/// climb from one level to the next is leaking. The managed heap is read as it stands, garbage included,
/// so it rises and falls between collections; its low points are what to compare. With the environment
/// variable <c>CHALKRUN_CENSUS_COLLECT=1</c> each census first runs a full collection and reads the live heap
/// alone: exact, but a pause of some milliseconds, so only for soak runs.
/// </summary>
public readonly record struct EngineCensus(
    int Objects,
    int Components,
    int Tweens,
    int ScheduledCalls,
    int Routines,
    int Colliders,
    long ManagedHeapBytes,
    int FullCollections,
    long WorkingSetBytes)
{
    private static readonly bool CollectFirst = Environment.GetEnvironmentVariable("CHALKRUN_CENSUS_COLLECT") == "1";

    public static EngineCensus Take(EngineContext engine)
    {
        var objects = 0;
        var components = 0;
        foreach (var o in engine.Scene.AllObjects())
        {
            objects++;
            components += o.Components.Count;
        }
        return new EngineCensus(objects, components, engine.Tweens.Count, engine.Scheduler.Count, engine.Routines.Count,
            engine.Physics.ColliderCount, GC.GetTotalMemory(CollectFirst), GC.CollectionCount(2), Environment.WorkingSet);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Objects} objects, {Components} components, {Tweens} tweens, {ScheduledCalls} scheduled calls, {Routines} routines, " +
        $"{Colliders} trigger volumes; managed heap {Megabytes(ManagedHeapBytes)} MB ({FullCollections} full collections), " +
        $"working set {Megabytes(WorkingSetBytes)} MB");

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
}
