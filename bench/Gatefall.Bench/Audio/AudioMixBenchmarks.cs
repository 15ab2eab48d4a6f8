using BenchmarkDotNet.Attributes;
using Gatefall.Bench.Battle;
using Gatefall.Engine;
using Gatefall.Engine.Audio;
using Gatefall.Game.Audio;

namespace Gatefall.Bench.Audio;

/// <summary>
/// The mixer's share of a frame in a 2,000-unit battle four seconds in, both crowds jammed and
/// fighting (every blow asks for a sound): the requests of 60 such frames are recorded once and
/// then played into a mixer frame by frame, as the engine does after a frame's destructions.
/// With <see cref="UnitHealth"/> 10 the jam is cut down in those frames: hundreds of deaths and
/// coins on top of the blows.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class AudioMixBenchmarks
{
    private const int Frames = 60;
    private const float Step = 1f / 60f;

    private AudioRequest[][] frames = null!;
    private EngineContext engine = null!;

    [Params(1_000_000, 10)]
    public int UnitHealth { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var battle = BattleCrowd.Start(2000, linearTargeting: false, seed: 11);
        BattleCrowd.Play(battle, 240);

        var healths = battle.FindScript<Gatefall.Game.Battle.Core.ECSGameController>()!.World!
            .GetFilter<Gatefall.Engine.Ecs.Filter<Gatefall.Game.Battle.Core.Components.HealthComponent>>();
        for (var i = 0; i < healths.Count; i++)
        {
            healths.Get1(i).health = Math.Min(healths.Get1(i).health, UnitHealth);
        }

        battle.Audio.RecordRequests = true;
        var first = battle.Time.FrameCount + 1;
        BattleCrowd.Play(battle, Frames);

        frames = Enumerable.Range(0, Frames)
            .Select(f => battle.Audio.Requests.Where(r => r.Frame == first + f && !r.IsMusic).ToArray())
            .ToArray();
        Console.WriteLine($"// {frames.Average(f => f.Length):0.0} sound requests a frame, at most {frames.Max(f => f.Length)}");

        engine = new EngineContext();
        GameAudio.Register(engine.Audio);
        engine.Audio.StartMixing();
        engine.Audio.PlayMusic(GameMusic.Battle);
        engine.Audio.AddSink(new NullSink());
        for (var i = 0; i < 3; i++)
        {
            MixAll();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void MixFrame() => MixAll();

    private void MixAll()
    {
        var audio = engine.Audio;
        foreach (var frame in frames)
        {
            foreach (var r in frame)
            {
                audio.Play(r.Name, r.Pitch, r.Volume);
            }

            audio.Step(Step);
        }
    }

    private sealed class NullSink : IAudioSink
    {
        public void Write(ReadOnlySpan<short> samples)
        {
        }
    }
}
