/*
 * Picks up castles that still carry NewEntityEvent and removes it at the end, so the upgrade bonus
 * is not added again on the next run. Health is settled first because the label and bar are filled
 * from it.
 */
using System.Globalization;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Battle.Units;

/// <summary>Initialises each castle once: starting health, label, bar, and the link to its <see cref="BaseController"/>.</summary>
public sealed class BaseInitSystem : IEcsRunSystem
{
    public const int HealthPerUpgrade = 10;

    private readonly World world = null!;
    private readonly Filter<BaseComponent, NewEntityEvent> bases = null!;
    private readonly Filter<LevelComponent> levels = null!;

    public void Run()
    {
        foreach (var i in bases)
        {
            ref var castle = ref bases.Get1(i);
            var entity = bases.GetEntity(i);
            if (castle.isEnemyBase)
            {
                // Without a level, the enemy castle keeps the health its component already holds.
                if (levels.Count > 0)
                {
                    castle.health = levels.Get1(0).enemyBaseHealth;
                }
            }
            else
            {
                // Adds to the authored health instead of replacing it: a base of 20 with 3
                // upgrades gives 50.
                castle.health += HealthPerUpgrade * world.Engine!.Prefs.GetInt(PrefKeys.HealthBoost);
            }

            var controller = castle.transform?.SceneObject.GetComponent<BaseController>();
            if (controller is not null)
            {
                // Until this is set, the controller ignores every contact.
                controller.world = world;
                controller.entity = entity;
            }

            if (castle.countText is not null)
            {
                castle.countText.Text = BaseControllerSystem.Shown(castle.health);
            }

            if (castle.healthBar is not null)
            {
                // The starting health becomes the maximum, so the bar begins full and
                // BaseControllerSystem only lowers its value.
                castle.healthBar.MaxValue = castle.health;
                castle.healthBar.Value = castle.health;
            }

            entity.Del<NewEntityEvent>();
        }
    }
}
