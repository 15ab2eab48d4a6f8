using Gatefall.Engine.Ecs;
using Gatefall.Game.Audio;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Feel;

namespace Gatefall.Game.Battle.Units;

/// <summary>Lands each scheduled hit when its delay runs out, if the target still lives.</summary>
public sealed class DealDamageSystem : IEcsRunSystem
{
    private readonly World world = null!;
    private readonly Filter<DealDamageEvent> hits = null!;

    public void Run()
    {
        var deltaTime = world.Engine!.Time.DeltaTime;
        foreach (var i in hits)
        {
            ref var hit = ref hits.Get1(i);
            hit.timer -= deltaTime;
            if (hit.timer > 0f)
            {
                continue;
            }

            // Has() before Get(): a target without health must not be given one by the hit.
            if (hit.entity.IsAlive() && hit.entity.Has<HealthComponent>())
            {
                hit.entity.Get<HealthComponent>().health -= hit.damage;
                BattleFeel.Struck(world.Engine!, hit.entity);
                world.Engine!.Audio.Play(GameSounds.Hit);
            }

            hits.GetEntity(i).Destroy();
        }
    }
}
