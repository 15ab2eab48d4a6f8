using System.Runtime.CompilerServices;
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
    private bool[] stuck = [];

    // The widest engagement range and the spread of the positions of each run of the snapshot
    // (both come out the same however the runs are split, so they are taken while the units are read).
    private float[] runLargest = [];
    private UnitSpread[] runSpreads = [];
    private int snapshotChunk;

    // Each unit's answer by the place it was answered at (cell order on the grid, filter order on
    // the plain scan), so a thread writes only its own run of places; strikes by filter index.
    private int[] targetAt = [];
    private float[] distanceAt = [];
    private bool[] strikes = [];
    private bool hasLevel;
    private bool linear;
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
            stuck = new bool[size];
            targetAt = new int[size];
            distanceAt = new float[size];
            strikes = new bool[size];
        }

        var parallel = count >= ParallelFrom;
        snapshotChunk = parallel ? RangeJobs.ChunkFor(count) : Math.Max(1, count);
        var runs = Math.Max(1, (count + snapshotChunk - 1) / snapshotChunk);
        if (runLargest.Length < runs)
        {
            runLargest = new float[Math.Max(runs, runLargest.Length * 2)];
            runSpreads = new UnitSpread[runLargest.Length];
        }

        if (parallel)
        {
            RangeJobs.Run(snapshot, count, snapshotChunk);
        }
        else
        {
            runLargest[0] = Read(0, count, out runSpreads[0]);
        }

        var largestEngagement = 0f;
        var spread = UnitSpread.Empty;
        for (var r = 0; r < runs; r++)
        {
            largestEngagement = MathF.Max(largestEngagement, runLargest[r]);
            spread.Add(runSpreads[r]);
        }

        // Every answer reads only the snapshot, so they can all be worked out first, on as many
        // threads as there are, and come out the same.
        linear = UseLinearSearch || count == 0;
        answerCellHint = largestEngagement;
        if (!linear)
        {
            search.BuildGrid(largestEngagement, spread, parallel);
        }

        if (parallel && !linear)
        {
            // Small ranges: the units in a jam's cells cost many times the rest, and they come together in cell order.
            RangeJobs.Run(this, count, Math.Clamp(count / 128, 32, 256));
        }
        else
        {
            Answer(0, count);
        }

        // Each unit then steers its own agent (chase, or back to its lane), which touches nothing
        // of anyone else's, so a big crowd does it over worker threads too, in filter order (the
        // units' components lie in that order); only the world's changes (attacks asked for,
        // units whose object is gone) are made afterwards, in filter order, on this thread.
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
                var target = targetAt[linear ? i : search.PlaceOf(i)];
                var damage = units.Get2(i);
                ref var attack = ref units.GetEntity(i).Get<AttackEvent>();
                attack.entityToAttack = units.GetEntity(target);
                attack.damage = damage.damage;
                attack.duration = damage.cooldown;
                attack.direction = search.PositionOf(target);
            }
        }
    }

    void IRangeJob.Run(int from, int to) => Answer(from, to);

    /// <summary>Answers places <paramref name="from"/> to <paramref name="to"/>.</summary>
    // Compiled once, fully optimised, and never taken into a caller: left to the runtime's
    // profile-guided recompiling, the workers' copy of this loop came out about three times
    // slower in some whole runs (depending on which job the workers' loop had seen most early on).
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private void Answer(int from, int to)
    {
        // On the grid in cell order: neighbours read the same cells one after another.
        for (var k = from; k < to; k++)
        {
            var target = -1;
            var distance = float.PositiveInfinity;
            if (!linear)
            {
                target = search.NearestAt(k, ranges[search.InCellOrder(k)], answerCellHint, out distance);
            }
            else if (search.IsPresent(k))
            {
                target = search.NearestLinear(k, ranges[k], out distance);
            }

            targetAt[k] = target;
            distanceAt[k] = distance;
        }
    }

    /// <summary>Units <paramref name="from"/> to <paramref name="to"/> act on their answers.</summary>
    private void Steer(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            var at = linear ? i : search.PlaceOf(i);
            strikes[i] = Steer(i, targetAt[at], distanceAt[at]);
        }
    }

    /// <summary>Unit <paramref name="i"/> acts on its answer, changing only its own tag and agent; true when it strikes.</summary>
    private bool Steer(int i, int target, float distance)
    {
        // Most units have nobody in reach and nothing to undo: the snapshot says so without
        // touching their components.
        if ((target < 0 && !stuck[i]) || !search.IsPresent(i))
        {
            return false;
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
            return false;
        }

        unit.isStuck = true;
        agent.SetDestination(search.PositionOf(target));
        return distance <= units.Get2(i).radius;
    }

    /// <summary>Takes units <paramref name="from"/> to <paramref name="to"/> into the snapshot; each reads only its own components.</summary>
    /// <param name="spread">Where the present ones of them stand, for the grid.</param>
    /// <returns>The widest of their engagement ranges (zero for none).</returns>
    private float Read(int from, int to, out UnitSpread spread)
    {
        var largest = 0f;
        var taken = UnitSpread.Empty;
        for (var i = from; i < to; i++)
        {
            ref var u = ref units.Get1(i);
            var exists = u.transform is not null && u.transform.Exists;
            var position = exists ? u.transform!.Position : default;
            search.Set(i, position, u.isEnemy, exists);
            if (exists)
            {
                taken.Add(position);
            }

            stuck[i] = u.isStuck;
            var range = EngagementFactor * units.Get2(i).radius;
            ranges[i] = range;
            largest = MathF.Max(largest, range);
        }

        spread = taken;
        return largest;
    }

    private sealed class SnapshotJob(UnitsCheckAttackSystem system) : IRangeJob
    {
        public void Run(int from, int to)
        {
            var run = from / system.snapshotChunk;
            system.runLargest[run] = system.Read(from, to, out system.runSpreads[run]);
        }
    }

    private sealed class SteerJob(UnitsCheckAttackSystem system) : IRangeJob
    {
        public void Run(int from, int to) => system.Steer(from, to);
    }
}
