/*
 * Checks that BattleCensus counts standing units per side whether the work is split over threads
 * or done in one piece. The test keeps its own tally while it fills the world, then compares it
 * with the census and with the BattleCounts it publishes in engine.Shared.
 */
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Input;
using Gatefall.Engine.Jobs;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Tests.Battle;

public sealed class BattleCensusTests
{
    [Theory]
    [InlineData(int.MaxValue, false)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void Standing_units_are_counted_per_side_on_one_thread_or_many(int parallelFrom, bool insideAnotherRun)
    {
        // A few chunks and a short last one; some units without an object, some whose object is gone.
        var engine = new EngineContext(new EngineOptions { ParallelFrom = parallelFrom });
        var world = new World(engine);
        var census = new BattleCensus(world);
        int friendly = 0, enemy = 0;
        for (var i = 0; i < 3_333; i++)
        {
            var obj = engine.CreateObject("Unit");
            var gone = i % 7 == 0;
            // The two gaps overlap on purpose of coverage: unit 7 has a destroyed object, unit 11
            // has none, and unit 77 is both. None of them may be counted.
            var bare = i % 11 == 0;
            if (gone)
            {
                obj.Destroy();
            }

            world.NewEntity().Get<UnitTag>() = new UnitTag { transform = bare ? null! : obj.Node, isEnemy = i % 3 == 0 };
            if (!gone && !bare)
            {
                _ = i % 3 == 0 ? enemy++ : friendly++;
            }
        }

        engine.Tick(0.1f, PointerSample.Idle(default));
        census.Take(engine);
        // The second count must replace the first; if it added to it, both sides would come out
        // doubled.
        if (insideAnotherRun)
        {
            // The workers are taken, so the whole count is one range done right here.
            RangeJobs.Run(new Once(() => census.Take(engine)), 2, 1);
        }

        Assert.Equal((friendly, enemy), (census.FriendlyUnits, census.EnemyUnits));
        Assert.Equal(friendly, engine.Shared.Get<BattleCounts>().FriendlyUnits);
        Assert.Equal(enemy, engine.Shared.Get<BattleCounts>().EnemyUnits);
    }

    /// <summary>
    /// The outer run has two ranges of one item and may call Run from two threads. The atomic
    /// exchange lets just the first caller start the nested count.
    /// </summary>
    private sealed class Once(Action action) : IRangeJob
    {
        private int done;

        public void Run(int from, int to)
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
            {
                action();
            }
        }
    }
}
