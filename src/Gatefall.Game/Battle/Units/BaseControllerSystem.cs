using System.Globalization;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Audio;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Feel;

namespace Gatefall.Game.Battle.Units;

/// <summary>
/// Every arrival costs the castle one point; the castle whose health reaches 0 decides the battle.
/// Units still arriving after that keep counting down (the rules see a negative health), but the
/// label stops at 0: a fallen castle has nothing left to lose.
/// </summary>
public sealed class BaseControllerSystem : IEcsRunSystem
{
    public const string DamageState = "Damage";

    public const float ArrivalDelay = 0.2f;

    private readonly World world = null!;
    private readonly Filter<ReachBaseEvent> arrivals = null!;
    private readonly Filter<BaseComponent, AnimatorComponent> bases = null!;

    /// <summary>What a castle's label reads for a health value.</summary>
    public static string Shown(int health) => Math.Max(0, health).ToString(CultureInfo.InvariantCulture);

    public void Run()
    {
        foreach (var a in arrivals)
        {
            var arrival = arrivals.Get1(a);
            foreach (var b in bases)
            {
                ref var castle = ref bases.Get1(b);
                if (castle.isEnemyBase != arrival.isEnemyBase)
                {
                    continue;
                }

                bases.Get2(b).animator?.Play(DamageState);
                castle.health -= 1;
                BattleFeel.CastleHit(world.Engine!, in castle);
                if (castle.health >= 0)
                {
                    // Arrivals at a castle already fallen make no further sound.
                    world.Engine?.Audio.Play(castle.health == 0 ? GameSounds.CastleFallen : GameSounds.CastleHit);
                }
                if (castle.countText is not null)
                {
                    castle.countText.Text = Shown(castle.health);
                }

                if (castle.health >= 1)
                {
                    if (castle.healthBar is not null)
                    {
                        castle.healthBar.Value = castle.health;
                    }
                }
                else if (castle.health == 0)
                {
                    castle.healthBar?.SceneObject.SetActive(false);
                    world.NewEntity().Get<WinLoseEvent>().win = castle.isEnemyBase;
                    BattleFeel.CastleFell(world.Engine!, castle.transform, castle.isEnemyBase);
                }

                break;
            }

            ref var order = ref world.NewEntity().Get<DelayDestroyEvent>();
            order.transform = arrival.transform;
            order.delay = ArrivalDelay;
            order.actDestroy = false;
            arrivals.GetEntity(a).Destroy();
        }
    }
}
