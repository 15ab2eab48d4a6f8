using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Gates;

/// <summary>
/// Runs the stash refill timer and asks for a random gate figure each time it runs out. It keeps
/// running after the battle ends; at most one figure is asked for per pass, however long the frame.
/// </summary>
public sealed class GateSpawnTimerSystem : IEcsRunSystem
{
    public const float MinInterval = 1f;
    public const float MaxInterval = 3f;

    private World world = null!;
    private Filter<PlayerTag> players = null!;

    public void Run()
    {
        var engine = world.Engine;
        if (engine is null)
        {
            return;
        }

        foreach (var i in players)
        {
            ref var player = ref players.Get1(i);
            player.gateTimer -= engine.Time.DeltaTime;
            if (player.gateTimer > 0f)
            {
                continue;
            }

            player.gateTimer = engine.Random.Range(MinInterval, MaxInterval);
            world.NewEntity().Get<SpawnGateFigureEvent>().random = true;
        }
    }
}
