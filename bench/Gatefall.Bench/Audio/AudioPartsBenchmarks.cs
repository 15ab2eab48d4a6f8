/*
 * Times rendering one tune, or all sounds together, and returns the output length so the work is
 * used.
 */
using BenchmarkDotNet.Attributes;
using Gatefall.Engine.Audio;
using Gatefall.Game.Audio;

namespace Gatefall.Bench.Audio;

[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class AudioPartsBenchmarks
{
    [Params("menu", "battle", "victory", "sounds")]
    public string What { get; set; } = "";

    [Benchmark]
    public int Render()
    {
        if (What == "sounds")
        {
            var n = 0;
            foreach (var (_, d) in GameSounds.All)
            {
                n += Synthesizer.Render(d).Length;
            }

            return n;
        }

        // Single throws unless exactly one tune has the name, so parameters must match
        // GameMusic.All.
        return MusicRenderer.Render(GameMusic.All.Single(t => t.Name == What).Track).Length;
    }
}
