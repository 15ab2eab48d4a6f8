using Gatefall.Engine.Ecs;
using Gatefall.Engine.Jobs;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Units;

/// <summary>
/// Every unit that is not attacking looks for the nearest enemy: it chases one within three times
/// its attack range and asks to attack one within the range. Units whose object is gone leave the world.
/// </summary>
public sealed class UnitsCheckAttackSystem : IEcsRunSystem, IRangeJob
{
    public const float EngagementFactor = 3f;

    private readonly Filter<UnitTag, DamageComponent, NavMeshComponent>.Exclude<AttackState> units = null!;
    private readonly Filter<LevelComponent> levels = null!;

    // Scratch rebuilt at the start of every pass; nothing in it carries over between passes.
    private readonly TargetSearch search = new();
    private readonly SnapshotJob snapshot;
    private readonly SteerJob steer;

    private float[] ranges = [];
    private int[] targets = [];
    private float[] distances = [];
    private bool[] stuck = [];
    private bool[] strikes = [];
    private bool hasLevel;
    private float answerCellHint;

    public UnitsCheckAttackSystem()
    {
        snapshot = new SnapshotJob(this);
        steer = new SteerJob(this);
    }

    /// <summary>Use the plain scan over every unit instead of the grid (the reference the grid must match).</summary>
    public bool UseLinearSearch { get; init; }

    /// <summary>From this many units on, the snapshot, the grid's answers and the units' steering are worked out over worker threads.</summary>
    internal int ParallelFrom { get; set; } = 2048;

    public void Run()
    {
        // Positions and presence do not change while this system runs, so one snapshot serves every unit.
        var count = units.Count;
        search.Reset(count);
        if (ranges.Length < count)
        {
            var size = Math.Max(count, ranges.Length * 2);
            ranges = new float[size];
            targets = new int[size];
            distances = new float[size];
            stuck = new bool[size];
            strikes = new bool[size];
        }

        var parallel = count >= ParallelFrom;
        if (parallel)
        {
            RangeJobs.Run(snapshot, count, RangeJobs.ChunkFor(count));
        }
        else
        {
            Read(0, count);
        }

        var largestEngagement = 0f;
        for (var i = 0; i < count; i++)
        {
            largestEngagement = MathF.Max(largestEngagement, ranges[i]);
        }

        if (!UseLinearSearch && count > 0)
        {
            // Every answer reads only the snapshot, so they can all be worked out first, on as
            // many threads as there are, and come out the same.
            search.BuildGrid(largestEngagement, parallel);
            if (parallel)
            {
                answerCellHint = largestEngagement;
                RangeJobs.Run(this, count, RangeJobs.ChunkFor(count));
            }
            else
            {
                Answer(0, count, largestEngagement);
            }
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                targets[i] = search.IsPresent(i) ? search.NearestLinear(i, ranges[i], out distances[i]) : -1;
            }
        }

        // Each unit then steers its own agent (chase, or back to its lane), which touches nothing
        // of anyone else's, so a big crowd does it over worker threads too; only the world's
        // changes (attacks asked for, units whose object is gone) are made in filter order.
        hasLevel = levels.Count > 0;
        if (parallel)
        {
            RangeJobs.Run(steer, count, RangeJobs.ChunkFor(count));
        }
        else
        {
            Steer(0, count);
        }

        foreach (var i in units)
        {
            if (!search.IsPresent(i))
            {
                units.GetEntity(i).Destroy();
            }
            else if (strikes[i])
            {
                var target = targets[i];
                var damage = units.Get2(i);
                ref var attack = ref units.GetEntity(i).Get<AttackEvent>();
                attack.entityToAttack = units.GetEntity(target);
                attack.damage = damage.damage;
                attack.duration = damage.cooldown;
                attack.direction = search.PositionOf(target);
            }
        }
    }

    /// <summary>Units <paramref name="from"/> to <paramref name="to"/> act on their answers: each changes only its own tag and agent.</summary>
    private void Steer(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            // Most units have nobody in reach and nothing to undo: the snapshot says so without
            // touching their components.
            var target = targets[i];
            strikes[i] = false;
            if ((target < 0 && !stuck[i]) || !search.IsPresent(i))
            {
                continue;
            }

            ref var unit = ref units.Get1(i);
            var agent = units.Get3(i).agent;
            if (target < 0)
            {
                unit.isStuck = false;
                if (hasLevel)
                {
                    agent.SetDestination(LaneGoal.For(levels.Get1(0), unit.isEnemy));
                }

                agent.IsStopped = false;
                continue;
            }

            unit.isStuck = true;
            agent.SetDestination(search.PositionOf(target));
            strikes[i] = distances[i] <= units.Get2(i).radius;
        }
    }

    void IRangeJob.Run(int from, int to) => Answer(from, to, answerCellHint);

    /// <summary>Takes units <paramref name="from"/> to <paramref name="to"/> into the snapshot; each reads only its own components.</summary>
    private void Read(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            ref var u = ref units.Get1(i);
            var exists = u.transform is not null && u.transform.Exists;
            search.Set(i, exists ? u.transform!.Position : default, u.isEnemy, exists);
            stuck[i] = u.isStuck;
            ranges[i] = EngagementFactor * units.Get2(i).radius;
        }
    }

    private void Answer(int from, int to, float cellHint)
    {
        // In cell order: neighbours read the same cells one after another.
        for (var k = from; k < to; k++)
        {
            var i = search.InCellOrder(k);
            targets[i] = search.IsPresent(i) ? search.NearestGrid(i, ranges[i], cellHint, out distances[i]) : -1;
        }
    }

    private sealed class SnapshotJob(UnitsCheckAttackSystem system) : IRangeJob
    {
        public void Run(int from, int to) => system.Read(from, to);
    }

    private sealed class SteerJob(UnitsCheckAttackSystem system) : IRangeJob
    {
        public void Run(int from, int to) => system.Steer(from, to);
    }
}
