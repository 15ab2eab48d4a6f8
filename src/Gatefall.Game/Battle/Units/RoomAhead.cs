using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Units;

/// <summary>
/// Makes room, whenever the battle's units pass the number it last made room for, for all that
/// twice as many units can have in flight at once: each its attack, its state, the hit on its way,
/// its death and its body's removal (entities and their components, the filters listing them),
/// its turn to strike and its flash. The first fights of a big crowd then allocate nothing, and a
/// battle of a steady size allocates nothing at all.
/// </summary>
/// <remarks>
/// The world grows its storage as it is used, so the room is made by bringing placeholder
/// entities with every such component to life and letting them go again at once: they come after
/// the real members of every filter they join, so a leaving placeholder only ever trades rows
/// with another and the real members keep their order; no system ever sees one.
/// </remarks>
internal sealed class RoomAhead
{
    private const int Smallest = 64;

    private int roomFor;
    private Entity[] placeholders = [];

    public void Ensure(World world, int units)
    {
        if (units <= roomFor || world.Engine is not { } engine)
        {
            return;
        }

        roomFor = Math.Max(Smallest, Math.Max(units, roomFor) * 2);

        // Beside every unit at most one of each at a time: its hit on the way, its death notice,
        // its body's removal order (a fallen unit's own entity is gone by then).
        var count = roomFor;
        if (placeholders.Length < count)
        {
            placeholders = new Entity[count];
        }

        for (var k = 0; k < count; k++)
        {
            var e = world.NewEntity();
            e.Get<UnitTag>();
            e.Get<NavMeshComponent>();
            e.Get<AnimatorComponent>();
            e.Get<DamageComponent>();
            e.Get<AttackEvent>();
            e.Get<AttackState>();
            e.Get<DealDamageEvent>();
            e.Get<DeathEvent>();
            e.Get<DelayDestroyEvent>();
            placeholders[k] = e;
        }

        LetGo(world, count);
        engine.Tweens.ReserveUnheld(roomFor);
        engine.Effects.Touches.Reserve(roomFor);
    }

    private void LetGo(World world, int count)
    {
        // Held while the placeholders go, as the systems hold them while they change their
        // members: the changes waiting for an iteration to end, and the slots held back meanwhile,
        // have room made for them too.
        using var hits = world.GetFilter<Filter<DealDamageEvent>>().GetEnumerator();
        using var deaths = world.GetFilter<Filter<DeathEvent>>().GetEnumerator();
        using var removals = world.GetFilter<Filter<DelayDestroyEvent>>().GetEnumerator();
        using var striking = world.GetFilter<Filter<UnitTag, AnimatorComponent, NavMeshComponent, AttackEvent>>().GetEnumerator();
        using var attacking = world.GetFilter<Filter<UnitTag, NavMeshComponent, AnimatorComponent, AttackState>>().GetEnumerator();
        for (var k = count - 1; k >= 0; k--)
        {
            placeholders[k].Destroy();
        }
    }
}
