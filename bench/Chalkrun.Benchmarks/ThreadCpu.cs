using System.Runtime.InteropServices;

namespace Chalkrun.Benchmarks;

/// <summary>The processor time the calling thread has been given so far (Linux's clock of the thread).</summary>
internal static partial class ThreadCpu
{
    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds()
    {
        if (ClockGetTime(ThreadCpuClock, out var time) != 0) throw new InvalidOperationException("the thread's clock cannot be read");
        return time.Seconds * 1e3 + time.Nanoseconds / 1e6;
    }
}
