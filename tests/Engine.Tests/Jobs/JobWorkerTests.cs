using Engine.Jobs;

namespace Engine.Tests.Jobs;

/// <summary>
/// The kept worker threads: every index of every job exactly once however jobs follow each other, a failing batch
/// reported to the caller without spoiling the next job, a job that schedules another from inside, and no garbage.
/// </summary>
public class JobWorkerTests : EngineTestBase
{
    // These cases are about the workers: even jobs quicker on the calling thread are handed out.
    public JobWorkerTests() => JobsUtility.AlwaysHandOut = true;

    public override void Dispose()
    {
        JobsUtility.AlwaysHandOut = false;
        base.Dispose();
    }

    private struct Count : IJobParallelFor
    {
        public int[] Hits;
        public int FailAt;

        public void Execute(int index)
        {
            if (index == FailAt) throw new InvalidOperationException("batch failed at " + index);
            Interlocked.Increment(ref Hits[index]);
        }
    }

    private struct Nested : IJobParallelFor
    {
        public int[] Hits;

        public void Execute(int index)
        {
            // A job scheduled from inside a job runs there and then, on this thread.
            new Count { Hits = Hits, FailAt = -1 }.Schedule(4, 1);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    [InlineData(100, 3)]
    [InlineData(2000, 64)]
    [InlineData(10007, 16)]
    public void EveryIndexOfEveryJobRunsExactlyOnce(int length, int minBatch)
    {
        var hits = new int[length];
        // Many jobs back to back: a worker late from one job must not take a batch of the next.
        for (int round = 1; round <= 200; round++)
        {
            new Count { Hits = hits, FailAt = -1 }.Schedule(length, minBatch);
            for (int i = 0; i < length; i++)
                if (hits[i] != round) Assert.Fail($"round {round}: index {i} ran {hits[i] - round + 1} times");
        }
    }

    [Fact]
    public void Jobs_of_different_sizes_back_to_back_run_each_index_once()
    {
        // A worker still looking at a finished two-batch job must not claim a batch of the next, wider job while
        // that job's sizes are being written: that batch would run twice, and the wider job would end too early.
        var small = new int[3];
        var wide = new int[3000];
        for (int round = 1; round <= 2000; round++)
        {
            new Count { Hits = small, FailAt = -1 }.Schedule(small.Length, 2);
            new Count { Hits = wide, FailAt = -1 }.Schedule(wide.Length, 1);
            if (small.Any(h => h != round) || wide.Any(h => h != round)) Assert.Fail($"round {round}: an index ran a wrong number of times");
        }
    }

    private struct HoldFirst : IJobParallelFor
    {
        public int[] Hits;
        public int[] CaughtUp;

        public void Execute(int index)
        {
            if (index == 0)
            {
                // Held up until every index from a tenth of the job on has run. The thread keeps only the small piece
                // it is in; the rest of its share must be taken by the others, or this waits in vain.
                var hits = Hits;
                CaughtUp[0] = SpinWait.SpinUntil(() => hits.Skip(hits.Length / 10).All(h => h == 1), 5000) ? 1 : 0;
            }
            Interlocked.Increment(ref Hits[index]);
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_held_up_taker_is_caught_up_by_the_others_woken_from_sleep(int workers)
    {
        int saved = JobsUtility.JobWorkerCount;
        JobsUtility.JobWorkerCount = workers;
        try
        {
            // Each time from sleeping workers: the held-up thread cannot finish the job alone, so a wake-up must
            // get through every time, not only the first.
            for (int round = 0; round < 3; round++)
            {
                Thread.Sleep(5);
                var hits = new int[400];
                var caughtUp = new int[1];
                new HoldFirst { Hits = hits, CaughtUp = caughtUp }.Schedule(hits.Length, 1);
                Assert.Equal(1, caughtUp[0]);
                Assert.All(hits, h => Assert.Equal(1, h));
            }
        }
        finally { JobsUtility.JobWorkerCount = saved; }
    }

    [Fact]
    public void A_failing_batch_reaches_the_caller_and_the_next_job_runs_whole()
    {
        var hits = new int[1000];
        var error = Assert.Throws<AggregateException>(() => new Count { Hits = hits, FailAt = 500 }.Schedule(1000, 10));
        Assert.Contains("batch failed at 500", error.InnerException!.Message);

        Array.Clear(hits);
        new Count { Hits = hits, FailAt = -1 }.Schedule(1000, 10);
        Assert.All(hits, h => Assert.Equal(1, h));
    }

    [Fact]
    public void A_job_that_schedules_a_job_from_inside_finishes_both()
    {
        var hits = new int[4];
        new Nested { Hits = hits }.Schedule(300, 10);
        Assert.All(hits, h => Assert.Equal(300, h));
    }

    [Fact]
    public void Scheduling_makes_no_garbage_once_the_workers_are_up()
    {
        // Before, each schedule went through Parallel.For with a closure: about a kilobyte per job, four jobs a frame.
        var hits = new int[2000];
        var job = new Count { Hits = hits, FailAt = -1 };
        for (int i = 0; i < 10; i++) job.Schedule(hits.Length, 64);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) job.Schedule(hits.Length, 64);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(hits, h => Assert.Equal(110, h));
    }

    private struct CheapWhere : IJobParallelFor
    {
        public int[] Threads;

        public void Execute(int index) => Threads[index] = Environment.CurrentManagedThreadId;
    }

    private struct DearWhere : IJobParallelFor
    {
        public int[] Threads;

        public void Execute(int index)
        {
            Thread.SpinWait(50);
            Threads[index] = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void A_job_quicker_alone_runs_on_the_calling_thread_and_one_of_milliseconds_on_the_workers()
    {
        JobsUtility.AlwaysHandOut = false;
        int me = Environment.CurrentManagedThreadId;
        // Its first run is handed out, its next ones tried here; from then on it stays here, but for one run in 64 that
        // tries the workers again (many runs: on a busy machine a run can be slowed down many times over).
        var cheap = new int[500];
        int here = 0;
        for (int i = 0; i < 300; i++)
        {
            new CheapWhere { Threads = cheap }.Schedule(cheap.Length, 1);
            if (i >= 200 && cheap.All(t => t == me)) here++;
        }
        Assert.True(here >= 90, $"{here} of the last 100 runs were on the calling thread alone");
        // The same job grown to milliseconds is handed out at once, whatever its short runs showed.
        var grown = new int[1_000_000];
        new CheapWhere { Threads = grown }.Schedule(grown.Length, 1);
        Assert.True(grown.Distinct().Count() > 1, "a job grown long is shared with the workers");

        var dear = new int[2000];
        for (int i = 0; i < 3; i++) new DearWhere { Threads = dear }.Schedule(dear.Length, 1);
        Assert.True(dear.Distinct().Count() > 1, "a job of milliseconds is shared with the workers");
    }
}
