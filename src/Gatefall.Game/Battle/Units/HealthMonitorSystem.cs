using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Units;

/// <summary>Issues a death notice for every entity whose health is below 1.</summary>
public sealed class HealthMonitorSystem : IEcsRunSystem
{
    private readonly World world = null!;
    private readonly Filter<HealthComponent> healths = null!;

    public void Run()
    {
        foreach (var i in healths)
        {
            if (healths.Get1(i).health < 1)
            {
                var dying = healths.GetEntity(i);
                world.NewEntity().Get<DeathEvent>().entityToDie = dying;
            }
        }
    }
}
