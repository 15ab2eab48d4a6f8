using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Units;

/// <summary>
/// Every unit that is not attacking looks for the nearest enemy: it chases one within three times
/// its attack range and asks to attack one within the range. Units whose object is gone leave the world.
/// </summary>
public sealed class UnitsCheckAttackSystem : IEcsRunSystem
{
    public const float EngagementFactor = 3f;

    private readonly Filter<UnitTag, DamageComponent, NavMeshComponent>.Exclude<AttackState> units = null!;
    private readonly Filter<LevelComponent> levels = null!;

    // Scratch rebuilt at the start of every pass; nothing in it carries over between passes.
    private readonly TargetSearch search = new();

    /// <summary>Use the plain scan over every unit instead of the grid (the reference the grid must match).</summary>
    public bool UseLinearSearch { get; init; }

    public void Run()
    {
        // Positions and presence do not change while this system runs, so one snapshot serves every unit.
        var count = units.Count;
        search.Reset(count);
        var largestEngagement = 0f;
        for (var i = 0; i < count; i++)
        {
            ref var u = ref units.Get1(i);
            var exists = u.transform is not null && u.transform.Exists;
            search.Set(i, exists ? u.transform!.Position : default, u.isEnemy, exists);
            largestEngagement = MathF.Max(largestEngagement, EngagementFactor * units.Get2(i).radius);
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
            var engagement = EngagementFactor * damage.radius;
            var target = UseLinearSearch
                ? search.NearestLinear(i, engagement, out var distance)
                : search.NearestGrid(i, engagement, largestEngagement, out distance);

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
}
