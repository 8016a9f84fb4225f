using System.Runtime.ExceptionServices;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// Work shared by the calling thread and a few pool threads that join it if they start in time. The caller
/// works too and never waits for a helper that has not begun (on a busy machine one may start late or not at
/// all before the work is done), only for those still at an item.
/// </summary>
internal static class SharedWork
{
    /// <summary>Runs <paramref name="body"/>(i) once for each i from 0 to <paramref name="count"/> − 1, in rising
    /// order of start, until one returns false (the items after it are then left); returns when no item runs.</summary>
    public static void For(int count, int helpers, Func<int, bool> body)
    {
        var work = new Work(count, body);
        for (var h = 0; h < Math.Min(helpers, count - 1); h++) ThreadPool.UnsafeQueueUserWorkItem(static w => w.Help(), work, preferLocal: false);
        try
        {
            work.Run();
        }
        finally
        {
            // Also after a failure here: no helper may still be at an item when the caller moves on.
            work.Finish();
        }
    }

    private sealed class Work(int count, Func<int, bool> body)
    {
        private int _next = -1;
        private int _active;
        private int _done;
        private int _stopped;
        private ExceptionDispatchInfo? _failure;

        public void Run()
        {
            try
            {
                for (var i = Interlocked.Increment(ref _next); i < count && Volatile.Read(ref _stopped) == 0; i = Interlocked.Increment(ref _next))
                    if (!body(i)) Volatile.Write(ref _stopped, 1);
            }
            catch
            {
                // The others stop too, for the failure to reach the caller soon.
                Volatile.Write(ref _stopped, 1);
                throw;
            }
        }

        public void Help()
        {
            // Counted as at work before looking whether the work is over: the caller, having ended it, waits for it.
            Interlocked.Increment(ref _active);
            try
            {
                if (Volatile.Read(ref _done) == 0) Run();
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);
            }
            finally
            {
                Interlocked.Decrement(ref _active);
            }
        }

        public void Finish()
        {
            Interlocked.Exchange(ref _done, 1);
            var spin = new SpinWait();
            while (Volatile.Read(ref _active) > 0) spin.SpinOnce(sleep1Threshold: -1);
            _failure?.Throw();
        }
    }
}
