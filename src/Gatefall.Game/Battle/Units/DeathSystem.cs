using Gatefall.Engine.Ecs;
using Gatefall.Game.Audio;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Feel;

namespace Gatefall.Game.Battle.Units;

/// <summary>Carries out death notices: the body goes 0.42 s later, a dead enemy pays a coin, the entity goes now.</summary>
public sealed class DeathSystem : IEcsRunSystem
{
    public const float BodyDelay = 0.42f;

    private readonly World world = null!;
    private readonly Filter<DeathEvent> deaths = null!;

    public void Run()
    {
        foreach (var i in deaths)
        {
            var dying = deaths.Get1(i).entityToDie;

            // A notice can outlive its entity (a pass cut short between notice and handling
            // issues a second one); a stale handle must neither pay again nor hit a reused index.
            if (dying.IsAlive())
            {
                if (dying.Has<UnitTag>())
                {
                    var unit = dying.Get<UnitTag>();
                    BattleFeel.UnitFell(world, in unit);
                    world.Engine?.Audio.Play(unit.isEnemy ? GameSounds.EnemyDeath : GameSounds.FriendDeath);
                    ref var order = ref world.NewEntity().Get<DelayDestroyEvent>();
                    order.transform = unit.transform;
                    order.delay = BodyDelay;
                    order.actDestroy = false;
                    if (unit.isEnemy)
                    {
                        world.NewEntity().Get<MoneyEvent>().count = 1;
                    }
                }

                dying.Destroy();
            }

            deaths.GetEntity(i).Destroy();
        }
    }
}
