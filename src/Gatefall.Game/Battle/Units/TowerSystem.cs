/*
 * Counts down a timer on each tower's component and, once it reaches zero or less, plays the
 * tower's open animation and instantiates its units at its position. Init gives the timers their
 * first value, so it has to run before Run. Timer and growing cooldown both live on the component,
 * so towers keep separate rhythms.
 */
using System.Numerics;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Units;

/// <summary>Releases a wave of units from each tower whenever its timer runs out; waves slow down over the battle.</summary>
public sealed class TowerSystem : IEcsInitSystem, IEcsRunSystem
{
    public const float FirstWaveDelay = 1.0f;

    public const float CooldownGrowth = 0.2f;

    public const string OpenState = "Open";

    private readonly World world = null!;
    private readonly Filter<TowerComponent> towers = null!;
    private readonly Filter<GameComponent> games = null!;

    public void Init()
    {
        foreach (var t in towers)
        {
            towers.Get1(t).timer = FirstWaveDelay;
        }
    }

    public void Run()
    {
        var engine = world.Engine!;
        var deltaTime = engine.Time.DeltaTime;
        foreach (var t in towers)
        {
            ref var tower = ref towers.Get1(t);
            tower.timer -= deltaTime;
            if (tower.timer > 0f)
            {
                continue;
            }

            var position = tower.transform.Position;
            var entity = towers.GetEntity(t);
            if (entity.Has<AnimatorComponent>())
            {
                entity.Get<AnimatorComponent>().animator?.Play(OpenState);
            }

            // The overshoot of the expired timer is dropped on purpose: intervals are cooldown + 0.2 n.
            tower.cooldown += CooldownGrowth;
            // Raised before use: a tower starting at cooldown 3 waits 3.2 after its first wave,
            // then 3.4.
            tower.timer = tower.cooldown;

            // Read only when a wave is due, so a GameComponent must exist by then.
            ref var game = ref games.Get1(0);
            var template = tower.isEnemy ? game.enemyUnits[0] : game.friendlyUnits[0];
            for (var n = 0; n < tower.unitsCount; n++)
            {
                engine.Instantiate(template, position, Quaternion.Identity, game.unitsParent);
            }
        }
    }
}
