using Gatefall.Engine.Jobs;

namespace Gatefall.Engine.Tests.Jobs;

/// <summary>
/// The workers are shared by the whole process, and a run started while another goes is done on
/// its caller alone: these cases, which count what the workers did, run when no other test uses them.
/// </summary>
[CollectionDefinition("RangeJobs", DisableParallelization = true)]
public sealed class RangeJobsCollection
{
}

[Collection("RangeJobs")]
public sealed class RangeJobsTests
{
    [Theory]
    [InlineData(1, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 16)]
    [InlineData(10_000, 64)]
    [InlineData(10_000, 1)]
    public void Every_index_is_done_exactly_once(int count, int chunk)
    {
        var job = new Counting(count);
        RangeJobs.Run(job, count, chunk);
        RangeJobs.Run(job, count, chunk);
        Assert.All(job.Done, d => Assert.Equal(2, d));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(200)]
    public void Runs_back_to_back_each_get_their_own_ranges_whether_workers_sleep_or_look_on(int idleSpinMicroseconds)
    {
        // Workers that were still looking, or just going to sleep, when a run ended must not take
        // ranges of the next run for the job they saw.
        var before = RangeJobs.IdleSpin;
        RangeJobs.IdleSpin = TimeSpan.FromMicroseconds(idleSpinMicroseconds);
        try
        {
            var small = new Counting(300);
            var big = new Counting(5_000);
            for (var r = 0; r < 1_000; r++)
            {
                RangeJobs.Run(small, 300, 7);
                RangeJobs.Run(big, 5_000, 64);
                if (r % 100 == 0)
                {
                    // Long enough for every worker to fall asleep.
                    Thread.Sleep(1);
                }
            }

            Assert.All(small.Done, d => Assert.Equal(1_000, d));
            Assert.All(big.Done, d => Assert.Equal(1_000, d));
        }
        finally
        {
            RangeJobs.IdleSpin = before;
        }
    }

    [Fact]
    public void Resting_sends_the_workers_looking_for_a_run_to_sleep_and_the_next_run_wakes_them() => LookingOutForASecond(() =>
    {
        var job = new Counting(5_000);
        for (var r = 0; r < 3; r++)
        {
            RangeJobs.Run(job, 5_000, 64);
            RangeJobs.Rest();

            // Left to look out for a whole second, no worker would be asleep this soon.
            AllAsleepSoon();
        }

        RangeJobs.Run(job, 5_000, 64);
        Assert.All(job.Done, d => Assert.Equal(4, d));
    });

    [Fact]
    public void Stirring_wakes_the_sleeping_workers_when_the_frame_before_handed_them_runs() => LookingOutForASecond(() =>
    {
        var job = new Counting(5_000);
        RangeJobs.Run(job, 5_000, 64);
        RangeJobs.Rest();
        AllAsleepSoon();

        // One woken by the caller wakes the rest, who then look out for the frame's first run.
        RangeJobs.Stir();
        Assert.True(
            SpinWait.SpinUntil(() => RangeJobs.Sleeping == 0, TimeSpan.FromMilliseconds(400)),
            $"{RangeJobs.Sleeping} of {RangeJobs.Workers} workers still asleep");

        // A frame that handed out nothing leaves them asleep through the next one's start.
        RangeJobs.Rest();
        AllAsleepSoon();
        RangeJobs.Stir();
        Thread.Sleep(20);
        Assert.Equal(RangeJobs.Workers, RangeJobs.Sleeping);

        RangeJobs.Run(job, 5_000, 64);
        Assert.All(job.Done, d => Assert.Equal(2, d));
    });

    [Fact]
    public void A_failing_range_fails_the_run_after_the_others_are_done()
    {
        var job = new Counting(5_000) { FailAt = 1_234 };
        var error = Assert.Throws<InvalidOperationException>(() => RangeJobs.Run(job, 5_000, 100));
        Assert.Contains("1234", error.Message, StringComparison.Ordinal);
        Assert.Equal(4_900, job.Done.Count(d => d == 1));

        // The workers are still there for the next run.
        var next = new Counting(5_000);
        RangeJobs.Run(next, 5_000, 100);
        Assert.All(next.Done, d => Assert.Equal(1, d));
    }

    [Fact]
    public void A_failing_range_leaves_the_others_done_when_another_run_holds_the_workers()
    {
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var other = new Thread(() => RangeJobs.Run(new Blocking(holding, release), 2, 1));
        other.Start();
        holding.Wait();
        try
        {
            var job = new Counting(5_000) { FailAt = 1_234 };
            Assert.Throws<InvalidOperationException>(() => RangeJobs.Run(job, 5_000, 100));
            Assert.Equal(4_900, job.Done.Count(d => d == 1));
        }
        finally
        {
            release.Set();
            other.Join();
        }
    }

    [Fact]
    public void Runs_inside_runs_and_side_by_side_all_finish_whole()
    {
        var outer = new Nested();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() => RangeJobs.Run(outer, 64, 4))).ToList();
        threads.ForEach(t => t.Start());
        RangeJobs.Run(outer, 64, 4);
        threads.ForEach(t => t.Join());
        Assert.Equal(5 * 64 * 100, outer.Inner);
    }

    private static void LookingOutForASecond(Action test)
    {
        var before = RangeJobs.IdleSpin;
        RangeJobs.IdleSpin = TimeSpan.FromSeconds(1);
        try
        {
            test();
        }
        finally
        {
            RangeJobs.IdleSpin = before;
        }
    }

    private static void AllAsleepSoon() => Assert.True(
        SpinWait.SpinUntil(() => RangeJobs.Sleeping == RangeJobs.Workers, TimeSpan.FromMilliseconds(400)),
        $"{RangeJobs.Sleeping} of {RangeJobs.Workers} workers asleep");

    private sealed class Counting(int count) : IRangeJob
    {
        public int[] Done { get; } = new int[count];

        public int FailAt { get; init; } = -1;

        public void Run(int from, int to)
        {
            if (FailAt >= from && FailAt < to)
            {
                throw new InvalidOperationException($"range with {FailAt} failed");
            }

            for (var i = from; i < to; i++)
            {
                Interlocked.Increment(ref Done[i]);
            }
        }
    }

    private sealed class Blocking(ManualResetEventSlim holding, ManualResetEventSlim release) : IRangeJob
    {
        public void Run(int from, int to)
        {
            holding.Set();
            release.Wait();
        }
    }

    private sealed class Nested : IRangeJob
    {
        private int inner;

        public int Inner => inner;

        public void Run(int from, int to)
        {
            for (var i = from; i < to; i++)
            {
                var counting = new Counting(100);
                RangeJobs.Run(counting, 100, 10);
                Interlocked.Add(ref inner, counting.Done.Sum());
            }
        }
    }
}
