/*
 * Checks the process-wide count of running workers that Loom keeps, by starting delegates with
 * Loom.RunAsync and holding them on events while the count is read. The constructor waits for the
 * count to reach zero, since a worker left from an earlier test would shift the exact figures of 1
 * and 100. Each test then releases its workers and polls until the count is back at zero.
 */
using Engine;

namespace Qelvo.Dispatcher.Tests;

/// <summary>Work run on pool threads: the running-worker count and the limit of 100.</summary>
public class WorkerTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly HeadlessHost _host = new();

    public WorkerTests() => Assert.True(Eventually(() => Loom.numThreads == 0), "workers of an earlier test are still running");

    public void Dispose() => _host.Dispose();

    /// <summary>Spins until the condition holds; the bound only keeps a broken build from hanging the run.</summary>
    private static bool Eventually(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void The_limit_is_100_and_reading_it_records_the_processor_count()
    {
        Assert.Equal(100, Loom.maxThreads);
        Assert.Equal(Environment.ProcessorCount, Loom.processorCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_worker_counts_while_it_runs_and_no_longer_once_it_ends_even_when_it_fails(bool fails)
    {
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int ranOn = -1;

        Loom.RunAsync(() =>
        {
            // Written before started is set, so the test thread reads the worker's id after its
            // wait and not the initial -1.
            ranOn = Environment.CurrentManagedThreadId;
            started.Set();
            release.Wait();
            if (fails)
                throw new InvalidOperationException("worker failure");
        });

        Assert.True(started.Wait(Patience));
        // The worker is still blocked on release, so the count cannot drop between the wait and
        // this check.
        Assert.Equal(1, Loom.numThreads);
        Assert.NotEqual(MainThread.Id, ranOn);
        release.Set();
        Assert.True(Eventually(() => Loom.numThreads == 0));
    }

    [Fact]
    public void With_100_workers_running_a_further_start_waits_until_one_of_them_ends()
    {
        var gates = Enumerable.Range(0, 100).Select(_ => new ManualResetEventSlim()).ToArray();
        using var allRunning = new CountdownEvent(gates.Length);
        int concurrent = 0, mostConcurrent = 0;
        void Enter()
        {
            // Keeps the highest count without a lock. With now 7 and seen 5, a rival writing 6
            // makes the exchange fail; the loop reads 6 and tries again. Had the rival written 8,
            // the loop would end.
            int now = Interlocked.Increment(ref concurrent);
            int seen;
            while (now > (seen = Volatile.Read(ref mostConcurrent)) && Interlocked.CompareExchange(ref mostConcurrent, now, seen) != seen)
            {
            }
        }

        try
        {
            foreach (var gate in gates)
            {
                Loom.RunAsync(() =>
                {
                    Enter();
                    allRunning.Signal();
                    gate.Wait();
                    // Counted down before the delegate returns, hence before its slot is free, so
                    // the extra worker cannot push the peak to 101 by mere timing.
                    Interlocked.Decrement(ref concurrent);
                });
            }
            Assert.True(allRunning.Wait(Patience));
            Assert.Equal(100, Loom.numThreads);

            using var extraRan = new ManualResetEventSlim();
            // RunAsync blocks its caller at the limit, so it gets a thread of its own; on the test
            // thread nobody would be left to open a gate.
            var caller = new Thread(() => Loom.RunAsync(() =>
            {
                Enter();
                extraRan.Set();
                Interlocked.Decrement(ref concurrent);
            }));
            caller.Start();

            // A start that did not wait would have returned by now; a waiting one sits in its poll.
            Assert.True(Eventually(() => !caller.IsAlive || (caller.ThreadState & ThreadState.WaitSleepJoin) != 0));
            Assert.True(caller.IsAlive);
            Assert.False(extraRan.IsSet);

            gates[0].Set();
            Assert.True(caller.Join(Patience));
            Assert.True(extraRan.Wait(Patience));
            Assert.Equal(100, Volatile.Read(ref mostConcurrent));
        }
        finally
        {
            // Opened even after a failed assertion, or blocked workers would spoil later tests.
            // The gates are disposed after the count reaches zero, because workers may still be
            // waiting on them.
            foreach (var gate in gates)
                gate.Set();
            Assert.True(Eventually(() => Loom.numThreads == 0));
            foreach (var gate in gates)
                gate.Dispose();
        }
    }
}
