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
public static class RangeJobs
{
    private static readonly object Gate = new();
    private static readonly SemaphoreSlim Wake = new(0);
    private static readonly ManualResetEventSlim AllDone = new(false);
    private static int workers = -1;
    private static bool busy;

    private static IRangeJob? job;
    private static int total;
    private static int chunkSize;
    private static int chunkCount;
    private static int nextChunk;
    private static int working;
    private static Exception? failure;

    /// <summary>
    /// The range size most per-unit passes use: about 32 ranges, so the workers share a pass evenly,
    /// each between 64 and 1,024 indices, so a range is worth handing out.
    /// </summary>
    public static int ChunkFor(int count) => Math.Clamp(count / 32, 64, 1024);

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
            failure = null;
            var helpers = Math.Min(workers, chunkCount - 1);
            working = helpers;
            AllDone.Reset();
            Wake.Release(helpers);
            DoChunks();
            AllDone.Wait();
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

        workers = Math.Clamp(Environment.ProcessorCount - 1, 0, 31);

        // The first time a caller has to block on the event, the event makes its lock: waiting once
        // here keeps that out of the frame that first waits for a slow worker (a busy machine's frame).
        AllDone.Wait(1);
        for (var w = 0; w < workers; w++)
        {
            new Thread(Work) { IsBackground = true, Name = "Gatefall range worker" }.Start();
        }

        return workers;
    }

    private static void Work()
    {
        while (true)
        {
            Wake.Wait();
            DoChunks();
            if (Interlocked.Decrement(ref working) == 0)
            {
                AllDone.Set();
            }
        }
    }

    private static void DoChunks()
    {
        var work = job!;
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
        }
    }
}
