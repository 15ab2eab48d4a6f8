using BenchmarkDotNet.Attributes;
using Gatefall.Engine;
using Gatefall.Game.Audio;

namespace Gatefall.Bench.Audio;

/// <summary>
/// What a host pays at start-up for sound: every sound and tune of the game rendered (on worker
/// threads; the benchmark waits for the mixer to be ready, as a first frame does).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 1)]
public class AudioRenderBenchmarks
{
    private EngineContext engine = null!;

    [IterationSetup]
    public void Setup()
    {
        engine = new EngineContext();
        GameAudio.Register(engine.Audio);
    }

    [Benchmark]
    public long RenderEverything()
    {
        engine.Audio.StartMixing();
        return engine.Audio.SamplesMixed;
    }
}
