using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Gatefall.Engine.Jobs;

/// <summary>Work over a run of indices that can be split into ranges done in any order.</summary>
public interface IRangeJob
{
    /// <summary>Does the indices from <paramref name="from"/> up to, not including, <paramref name="to"/>.</summary>
    void Run(int from, int to);
}

/// <summary>
/// Splits a job into ranges and does them on a few long-lived worker threads and the calling
/// thread at once, returning when all are done. Unlike the library's parallel loops it allocates
/// nothing per run, so a frame that spreads its crowd over the cores leaves no garbage. A run
/// started while another is going (a second game in the process, or a job that runs a job) is
/// done on the calling thread alone; jobs give the same results either way, as they must.
/// </summary>
/// <remarks>
/// A frame hands the workers a dozen runs a few tens to a few hundred microseconds apart, and
/// waking a sleeping thread costs the caller about 10 us each (more on a busy machine), as much
/// as a small run itself. So a worker that finishes stays awake for a while (<see cref="IdleSpin"/>)
/// looking for the next run and joins it on its own, until the caller says its runs are over for
/// now (<see cref="Rest"/>, at a frame's end); only workers that went to sleep are woken, each by
/// its own signal.
/// </remarks>
public static class RangeJobs
{
    // The run's word: its number in the high half, a "closed" bit once all its ranges are done,
    // and how many workers are inside it. A worker joins by raising the count of the very run it
    // saw, so a worker that comes late never takes a range of the next run.
    private const long Closed = 1L << 31;
    private const long ActiveMask = Closed - 1;

    private static readonly object Gate = new();
    private static readonly ManualResetEventSlim AllDone = new(false);
    private static int workers = -1;
    private static bool busy;
    private static long state = Closed;
    private static long idleSpinTicks = DefaultIdleSpin.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
    private static long handOffs;

    // The number of the last run when the caller rested (none yet): looking stops until a newer run.
    private static long restedRun = -1;

    // Whether runs were handed out between the last two rests, and the count at the last one.
    private static bool restedAfterRuns;
    private static long handOffsAtRest;

    // Set for the one sleeper a stir wakes, which then wakes the others.
    private static int stirring;

    private static SemaphoreSlim[] wake = [];
    private static int[] asleep = [];

    private static IRangeJob? job;
    private static int total;
    private static int chunkSize;
    private static int chunkCount;
    private static int nextChunk;
    private static int remaining;
    private static Exception? failure;

    /// <summary>
    /// The range size most per-unit passes use: about 32 ranges, so the workers share a pass evenly,
    /// each between 64 and 1,024 indices, so a range is worth handing out.
    /// </summary>
    public static int ChunkFor(int count) => Math.Clamp(count / 32, 64, 1024);

    /// <summary>How many workers there are (none until the first run that needs them).</summary>
    internal static int Workers => Math.Max(0, Volatile.Read(ref workers));

    /// <summary>How many workers are asleep, waiting to be woken.</summary>
    internal static int Sleeping
    {
        get
        {
            var sleeping = 0;
            for (var w = 0; w < asleep.Length; w++)
            {
                sleeping += Volatile.Read(ref asleep[w]);
            }

            return sleeping;
        }
    }

    /// <summary>How many runs the workers have been given since the process started (runs done inline are not counted).</summary>
    public static long HandOffs => Volatile.Read(ref handOffs);

    /// <summary>
    /// The look-out the workers start with: longer than the gaps between a battle frame's runs,
    /// where the stepping thread works alone (up to ~150 us at 10,000 units), so that they are
    /// still looking when the next run comes; a frame's end sends them to sleep (<see cref="Rest"/>).
    /// </summary>
    public static TimeSpan DefaultIdleSpin => TimeSpan.FromMicroseconds(300);

    /// <summary>
    /// Tells the workers that no run follows soon (a frame's end): those still looking for one go to
    /// sleep now instead of spinning out <see cref="IdleSpin"/>. The next run wakes them as usual.
    /// </summary>
    public static void Rest()
    {
        var runs = Volatile.Read(ref handOffs);
        restedAfterRuns = runs != handOffsAtRest;
        handOffsAtRest = runs;
        Volatile.Write(ref restedRun, Volatile.Read(ref state) >> 32);
    }

    /// <summary>
    /// Tells the workers a frame begins (after <see cref="Rest"/>): if the last one handed them
    /// runs, the sleepers are woken now, so that they are looking when its first run comes. The
    /// caller wakes one, which wakes the others while the caller goes on with its own work.
    /// </summary>
    public static void Stir()
    {
        if (!restedAfterRuns || Volatile.Read(ref workers) <= 0)
        {
            return;
        }

        Volatile.Write(ref restedRun, -1);
        Volatile.Write(ref stirring, 1);
        for (var w = 0; w < asleep.Length; w++)
        {
            if (Volatile.Read(ref asleep[w]) == 1 && Interlocked.CompareExchange(ref asleep[w], 0, 1) == 1)
            {
                wake[w].Release();
                return;
            }
        }

        Volatile.Write(ref stirring, 0);
    }

    /// <summary>How long a worker that has finished keeps looking for the next run before it sleeps (zero: sleep at once).</summary>
    public static TimeSpan IdleSpin
    {
        get => TimeSpan.FromSeconds((double)Volatile.Read(ref idleSpinTicks) / Stopwatch.Frequency);
        set => Volatile.Write(ref idleSpinTicks, (long)(Math.Clamp(value.TotalSeconds, 0, 1) * Stopwatch.Frequency));
    }

    /// <summary>Runs <paramref name="work"/> over 0 to <paramref name="count"/> in ranges of <paramref name="chunk"/> indices.</summary>
    public static void Run(IRangeJob work, int count, int chunk)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (count <= 0)
        {
            return;
        }

        chunk = Math.Max(1, chunk);
        if (count <= chunk)
        {
            work.Run(0, count);
            return;
        }

        if (!Monitor.TryEnter(Gate))
        {
            RunHere(work, count, chunk);
            return;
        }

        // The lock is reentrant: a job that runs a job on the calling thread gets here too.
        if (busy || EnsureWorkers() == 0)
        {
            try
            {
                RunHere(work, count, chunk);
            }
            finally
            {
                Monitor.Exit(Gate);
            }

            return;
        }

        try
        {
            busy = true;
            job = work;
            total = count;
            chunkSize = chunk;
            chunkCount = (count + chunk - 1) / chunk;
            nextChunk = -1;
            remaining = chunkCount;
            failure = null;
            AllDone.Reset();
            handOffs++;

            // Opened with nobody inside; the exchange also publishes the fields above to every joiner.
            var opened = unchecked((long)((ulong)state & ~(ulong)uint.MaxValue) + (1L << 32));
            Interlocked.Exchange(ref state, opened);
            WakeSleepers(Math.Min(workers, chunkCount - 1));
            DoChunks(work);
            AllDone.Wait();

            // No worker may still be inside when the next run's fields are written.
            Interlocked.Or(ref state, Closed);
            var spinner = default(SpinWait);
            while ((Volatile.Read(ref state) & ActiveMask) != 0)
            {
                spinner.SpinOnce(sleep1Threshold: -1);
            }

            job = null;
            if (failure is { } error)
            {
                failure = null;
                ExceptionDispatchInfo.Capture(error).Throw();
            }
        }
        finally
        {
            busy = false;
            Monitor.Exit(Gate);
        }
    }

    // Done alone, a run still goes range by range, so a failing range leaves the others done just as
    // it would with the workers: what a job finds afterwards does not depend on who else was running.
    private static void RunHere(IRangeJob work, int count, int chunk)
    {
        Exception? first = null;
        for (var from = 0; from < count; from += chunk)
        {
            try
            {
                work.Run(from, Math.Min(count, from + chunk));
            }
            catch (Exception ex)
            {
                first ??= ex;
            }
        }

        if (first is not null)
        {
            ExceptionDispatchInfo.Capture(first).Throw();
        }
    }

    private static int EnsureWorkers()
    {
        if (workers >= 0)
        {
            return workers;
        }

        var count = Math.Clamp(Environment.ProcessorCount - 1, 0, 31);
        wake = new SemaphoreSlim[count];
        asleep = new int[count];

        // The first time a caller has to block on the event, the event makes its lock: waiting once
        // here keeps that out of the frame that first waits for a slow worker (a busy machine's frame).
        AllDone.Wait(1);
        for (var w = 0; w < count; w++)
        {
            wake[w] = new SemaphoreSlim(0);
            var index = w;
            new Thread(() => Work(index)) { IsBackground = true, Name = "Gatefall range worker" }.Start();
        }

        workers = count;
        return workers;
    }

    /// <summary>Wakes sleeping workers until <paramref name="wanted"/> are awake or all are.</summary>
    private static void WakeSleepers(int wanted)
    {
        var awake = 0;
        for (var w = 0; w < asleep.Length && awake < wanted; w++)
        {
            // A worker still looking joins by itself; one asleep is signalled by whoever takes its flag.
            if (Volatile.Read(ref asleep[w]) == 1 && Interlocked.CompareExchange(ref asleep[w], 0, 1) == 1)
            {
                wake[w].Release();
            }

            awake++;
        }
    }

    private static void Work(int index)
    {
        var seen = Volatile.Read(ref state) >> 32;
        while (true)
        {
            var s = WaitForRun(index, seen);
            seen = s >> 32;
            if (TryJoin(s))
            {
                DoChunks(job!);
                Interlocked.Decrement(ref state);
            }
        }
    }

    /// <summary>The word of an open run newer than <paramref name="seen"/>: looked for a while, then slept for.</summary>
    private static long WaitForRun(int index, long seen)
    {
        while (true)
        {
            var until = Stopwatch.GetTimestamp() + Volatile.Read(ref idleSpinTicks);
            var spinner = default(SpinWait);
            while (true)
            {
                var s = Volatile.Read(ref state);
                if (IsNewOpenRun(s, seen))
                {
                    return s;
                }

                if ((s >> 32) == Volatile.Read(ref restedRun) || Stopwatch.GetTimestamp() >= until)
                {
                    break;
                }

                spinner.SpinOnce(sleep1Threshold: -1);
            }

            // Asleep is said before the last look, and the caller opens a run before it looks at
            // who sleeps: one of the two always sees the other.
            Interlocked.Exchange(ref asleep[index], 1);
            var last = Volatile.Read(ref state);
            if (IsNewOpenRun(last, seen) && Interlocked.Exchange(ref asleep[index], 0) == 1)
            {
                return last;
            }

            // Either still nothing new, or the caller took this worker's flag and signals it.
            wake[index].Wait();
            if (Volatile.Read(ref stirring) == 1 && Interlocked.Exchange(ref stirring, 0) == 1)
            {
                WakeSleepers(asleep.Length);
            }
        }
    }

    private static bool IsNewOpenRun(long s, long seen) => (s >> 32) != seen && (s & Closed) == 0;

    private static bool TryJoin(long seenState)
    {
        var run = seenState >> 32;
        while (true)
        {
            var s = Volatile.Read(ref state);
            if ((s >> 32) != run || (s & Closed) != 0)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref state, s + 1, s) == s)
            {
                return true;
            }
        }
    }

    private static void DoChunks(IRangeJob work)
    {
        while (true)
        {
            var c = Interlocked.Increment(ref nextChunk);
            if (c >= chunkCount)
            {
                return;
            }

            var from = c * chunkSize;
            try
            {
                work.Run(from, Math.Min(total, from + chunkSize));
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref failure, ex, null);
            }

            if (Interlocked.Decrement(ref remaining) == 0)
            {
                AllDone.Set();
            }
        }
    }
}
