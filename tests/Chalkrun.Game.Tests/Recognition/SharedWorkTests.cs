/*
 * Checks SharedWork.For, which spreads numbered items over the calling thread and its helpers
 * until all are done, one returns false or one throws. Each test makes the call through
 * OnOwnThread and then looks at what the items recorded. Items run at the same time, so they
 * record through Interlocked, Volatile or a concurrent collection.
 */
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tests.Recognition;

public sealed class SharedWorkTests
{
    // Off the pool, as the game's thread calls it, so that helpers join.
    private static void OnOwnThread(Action action)
    {
        // An exception that escapes a plain thread would end the whole test process. It is kept
        // here and thrown again after the join, on the test's thread, where xUnit or
        // Assert.ThrowsAny can see it.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw failure;
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(5000, 3)]
    [InlineData(5000, 0)]
    public void EveryItemRunsOnceAndAllHaveRunWhenTheCallReturns(int count, int helpers)
    {
        // The first array counts starts, so an item run twice shows as 2. The second is set last,
        // after the spin, so an item still under way shows as 0.
        var runs = new int[count];
        var finished = new int[count];
        OnOwnThread(() =>
        {
            SharedWork.For(count, helpers, i =>
            {
                Interlocked.Increment(ref runs[i]);
                Thread.SpinWait(50);
                Volatile.Write(ref finished[i], 1);
                return true;
            });
            // Read at once on return: an item still running on a helper would show here.
            Assert.DoesNotContain(0, finished);
        });

        Assert.All(runs, r => Assert.Equal(1, r));
    }

    [Fact]
    public void NoItemStartsLongAfterOneHasSaidStop()
    {
        var started = new System.Collections.Concurrent.ConcurrentBag<int>();
        OnOwnThread(() => SharedWork.For(10_000, 3, i =>
        {
            started.Add(i);
            return i < 100;
        }));

        // Each of the four threads may have taken one more item before it saw the stop.
        Assert.True(started.Max() <= 100 + 4, $"item {started.Max()} started");
        Assert.Equal(started.Count, started.Distinct().Count());
    }

    [Fact]
    public void AFailingItemReachesTheCallerAfterTheOthersHaveStopped()
    {
        // Goes up as an item enters and down in the finally block, so the failing item is counted
        // out too. Zero at the end means no item was still running when the exception reached the
        // caller.
        var running = 0;
        var failure = Assert.ThrowsAny<InvalidOperationException>(() => OnOwnThread(() => SharedWork.For(10_000, 3, i =>
        {
            Interlocked.Increment(ref running);
            try
            {
                if (i == 500) throw new InvalidOperationException("item 500");
                Thread.SpinWait(20);
                return true;
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        })));

        Assert.Equal("item 500", failure.Message);
        Assert.Equal(0, Volatile.Read(ref running));
    }
}
