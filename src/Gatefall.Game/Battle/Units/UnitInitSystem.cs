/*
 * Sets up units that still carry NewEntityEvent, and does nothing in a pass without any. Enemies
 * may grow by a random roll, and any unit may grow by a pending enlargement found through its
 * transform; both go through Enlarge, so their effects multiply. Removing the event at the end
 * keeps a unit from being set up twice.
 */
using System.Numerics;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Units;

/// <summary>
/// Finishes every new unit in its first pass: speed bonus, the enemy size roll, the lane goal and
/// an enlargement a gate ordered for it; then it is no longer new.
/// </summary>
public sealed class UnitInitSystem : IEcsRunSystem
{
    public const int SizeRollFaces = 20;

    private readonly World world = null!;
    private readonly Filter<UnitTag, NavMeshComponent, DamageComponent, HealthComponent, AnimatorComponent, NewEntityEvent> units = null!;
    private readonly Filter<LevelComponent> levels = null!;
    private readonly Filter<ScaleNewUnitEvent> pendingEnlargements = null!;
    private readonly Filter<UnitTag> allUnits = null!;
    private readonly RoomAhead room = new();

    // The first pending enlargement of each node, kept up to date pass by pass.
    private readonly EnlargementIndex enlargements = new();

    public void Run()
    {
        if (units.IsEmpty)
        {
            return;
        }

        var random = world.Engine!.Random;
        // Refreshed before the loop, because Find's result is used as an index into
        // pendingEnlargements.
        enlargements.Refresh(pendingEnlargements);
        foreach (var i in units)
        {
            ref var unit = ref units.Get1(i);
            var agent = units.Get2(i).agent;
            ref var damage = ref units.Get3(i);
            ref var health = ref units.Get4(i);
            var player = units.Get5(i).vertexAnimator;
            var hasLevel = levels.Count > 0;

            if (hasLevel)
            {
                agent.Speed += levels.Get1(0).speedBoost;
            }

            if (unit.isEnemy)
            {
                var roll = random.Range(0, SizeRollFaces);
                // 19 doubles the size, 16 to 18 give one and a half, and lower rolls change
                // nothing.
                if (roll == 19)
                {
                    Enlarge(unit, 2f, ref damage, ref health, 4);
                    player.Speed *= 0.5f;
                }
                else if (roll >= 16)
                {
                    Enlarge(unit, 1.5f, ref damage, ref health, 2);
                    player.Speed /= 1.5f;
                }
            }

            if (hasLevel)
            {
                agent.SetDestination(LaneGoal.For(levels.Get1(0), unit.isEnemy));
            }

            var p = enlargements.Find(unit.transform);
            if (p >= 0)
            {
                // Stacks on the roll: after a 19, a scale of 1.5 makes the body 3 times as large,
                // damage and health 8 times, and animation speed a third.
                Enlarge(unit, pendingEnlargements.Get1(p).scale, ref damage, ref health, 2);
                player.Speed /= 1.5f;
            }

            units.GetEntity(i).Del<NewEntityEvent>();
        }

        room.Ensure(world, allUnits.Count);
    }

    private static void Enlarge(in UnitTag unit, float scale, ref DamageComponent damage, ref HealthComponent health, int factor)
    {
        // Only the first child is scaled, not the unit's own transform; a unit without children
        // still gets the stronger stats.
        if (unit.transform.ChildCount > 0)
        {
            var body = unit.transform.GetChild(0);
            body.LocalScale *= new Vector3(scale);
        }

        damage.damage *= factor;
        health.health *= factor;
    }
}
