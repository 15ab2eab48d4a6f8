using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Gatefall.Engine.Jobs;

namespace Gatefall.Bench.Jobs;

/// <summary>
/// The fixed cost of handing work to the range workers, as a battle frame pays it: seventeen runs
/// of 10,000 light items each, with a little work on the calling thread between them (the frame's
/// serial stretches). IdleSpin is how long a finished worker looks for the next run before it
/// sleeps, in microseconds; zero makes every run wake sleeping threads.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class HandOffBenchmarks
{
    private const int Runs = 17;
    private const int Items = 10_000;
    private readonly Sum job = new(Items);

    [Params(0, 100, 300)]
    public int IdleSpin { get; set; }

    /// <summary>Microseconds of calling-thread work between runs.</summary>
    [Params(10, 60)]
    public int Gap { get; set; }

    [GlobalSetup]
    public void Setup() => RangeJobs.IdleSpin = TimeSpan.FromMicroseconds(IdleSpin);

    [GlobalCleanup]
    public void Cleanup() => RangeJobs.IdleSpin = RangeJobs.DefaultIdleSpin;

    [Benchmark]
    public double Frame()
    {
        var gapTicks = Stopwatch.Frequency * Gap / 1_000_000;
        for (var r = 0; r < Runs; r++)
        {
            RangeJobs.Run(job, Items, RangeJobs.ChunkFor(Items));
            var until = Stopwatch.GetTimestamp() + gapTicks;
            while (Stopwatch.GetTimestamp() < until)
            {
                Thread.SpinWait(10);
            }
        }

        return job.Values[Items - 1];
    }

    /// <summary>A square root an item: about as light as the frame's lightest passes.</summary>
    private sealed class Sum(int count) : IRangeJob
    {
        public double[] Values { get; } = new double[count];

        public void Run(int from, int to)
        {
            for (var i = from; i < to; i++)
            {
                Values[i] = Math.Sqrt(i + Values[i]);
            }
        }
    }
}
