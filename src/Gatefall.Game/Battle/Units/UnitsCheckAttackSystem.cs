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

    private float[] ranges = [];
    private int[] targets = [];
    private float[] distances = [];
    private float answerCellHint;

    /// <summary>Use the plain scan over every unit instead of the grid (the reference the grid must match).</summary>
    public bool UseLinearSearch { get; init; }

    /// <summary>From this many units on, the grid's answers are worked out over worker threads.</summary>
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
        }

        var largestEngagement = 0f;
        for (var i = 0; i < count; i++)
        {
            ref var u = ref units.Get1(i);
            var exists = u.transform is not null && u.transform.Exists;
            search.Set(i, exists ? u.transform!.Position : default, u.isEnemy, exists);
            ranges[i] = EngagementFactor * units.Get2(i).radius;
            largestEngagement = MathF.Max(largestEngagement, ranges[i]);
        }

        if (!UseLinearSearch && count > 0)
        {
            // Every answer reads only the snapshot, so they can all be worked out first, on as
            // many threads as there are, and come out the same.
            search.BuildGrid(largestEngagement);
            if (count >= ParallelFrom)
            {
                AnswerInParallel(count, largestEngagement);
            }
            else
            {
                Answer(0, count, largestEngagement);
            }
        }

        var hasLevel = levels.Count > 0;
        foreach (var i in units)
        {
            ref var unit = ref units.Get1(i);
            var entity = units.GetEntity(i);
            if (unit.transform is null || !unit.transform.Exists)
            {
                entity.Destroy();
                continue;
            }

            var damage = units.Get2(i);
            var agent = units.Get3(i).agent;
            var (target, distance) = UseLinearSearch
                ? (search.NearestLinear(i, ranges[i], out var linearDistance), linearDistance)
                : (targets[i], distances[i]);

            if (target < 0)
            {
                if (unit.isStuck)
                {
                    unit.isStuck = false;
                    if (hasLevel)
                    {
                        agent.SetDestination(LaneGoal.For(levels.Get1(0), unit.isEnemy));
                    }

                    agent.IsStopped = false;
                }

                continue;
            }

            var targetPosition = search.PositionOf(target);
            unit.isStuck = true;
            agent.SetDestination(targetPosition);
            if (distance <= damage.radius)
            {
                ref var attack = ref entity.Get<AttackEvent>();
                attack.entityToAttack = units.GetEntity(target);
                attack.damage = damage.damage;
                attack.duration = damage.cooldown;
                attack.direction = targetPosition;
            }
        }
    }

    private void AnswerInParallel(int count, float cellHint)
    {
        answerCellHint = cellHint;
        RangeJobs.Run(this, count, Math.Clamp(count / 32, 64, 1024));
    }

    void IRangeJob.Run(int from, int to) => Answer(from, to, answerCellHint);

    private void Answer(int from, int to, float cellHint)
    {
        for (var i = from; i < to; i++)
        {
            targets[i] = search.IsPresent(i) ? search.NearestGrid(i, ranges[i], cellHint, out distances[i]) : -1;
        }
    }
}
